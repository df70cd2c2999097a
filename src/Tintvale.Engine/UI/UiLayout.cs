/*
 * LayOut empties the element list, sorts the canvases and walks each active outermost one
 * depth-first. Visit places a node, applies its fade group and selectable, appends its graphics,
 * then descends to its children. LayoutState is passed by value, so what a node changes reaches
 * its descendants but not its siblings. Parents precede children in the list, so drawing reads it
 * forwards and HitTest backwards. The walk also writes its results onto the rectangles,
 * selectables and graphics it reaches.
 */
using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// The UI's layout: every canvas in drawing order, flattened into one list of laid-out graphics (screen
/// rectangle, fade, tint, the selectable each belongs to). Hit tests and the draw list both read that list.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    /// <summary>
    /// Only ever grows, so a canvas that is removed and registered again sorts after the others of
    /// equal SortingOrder.
    /// </summary>
    private int _registrations;

    public List<Canvas> Canvases => _canvases;
    public int Count => _elements.Count;
    /// <summary>
    /// The reference points into the list's own storage; don't keep it across a LayOut, which
    /// clears and refills that storage.
    /// </summary>
    public ref readonly UiElement this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_elements)[index];

    public void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Registration = _registrations++;
        _canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The top-most graphic catching presses at a screen point, or -1.</summary>
    public int HitTest(Vector2 p)
    {
        // Runs from the end because the last element is drawn on top. Alpha is not tested, so a
        // fully faded graphic still catches presses while its groups leave Blocks true.
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Blocks && e.Graphic.RaycastTarget && e.Rect.Width > 0 && e.Rect.Height > 0 && e.Rect.Contains(p)) return i;
        }
        return -1;
    }

    /// <summary>The selectable that owns the graphic at a screen point, or null.</summary>
    public Selectable? OwnerAt(Vector2 p)
    {
        // Null means either no hit or a hit on a graphic without a selectable; a caller that must
        // tell them apart uses HitTest.
        int i = HitTest(p);
        return i >= 0 ? _elements[i].Owner : null;
    }

    private struct LayoutState
    {
        public Rect Rect;          // in this level's layout space
        public Vector2 K, O;       // layout space → screen: p * K + O
        public float Alpha, Brightness;
        public bool Interactable, Blocks;
        public Selectable? Owner;
        public float VisK;         // pressed look: logical screen → drawn screen, p * VisK + VisO
        public Vector2 VisO;
    }

    internal struct UiElement
    {
        public Graphic Graphic;
        public Rect Rect;          // logical screen rectangle (what presses test)
        public float Unit;         // screen pixels per canvas unit here
        public float Alpha, Brightness;
        public bool Blocks;
        public Selectable? Owner;
        public float VisK;
        public Vector2 VisO;
    }

    /// <summary>Lays out every canvas for the scene's screen.</summary>
    public void LayOut(Scene scene)
    {
        _elements.Clear();
        SortCanvases();
        var screen = scene.Screen;
        float w = screen.Width, h = screen.Height;
        int frame = scene.Time.FrameCount;
        foreach (var canvas in _canvases)
        {
            // A canvas nested in another is reached through its ancestor's Visit; starting from it
            // here too would list its graphics twice.
            if (!canvas.IsActiveAndEnabled || canvas.Node.Parent?.GetComponentInParent<Canvas>() != null) continue;
            canvas.ApplyScreen(w, h);
            float k = canvas.ScaleFactor;
            var root = new LayoutState
            {
                Rect = new Rect(0, 0, canvas.Size.X, canvas.Size.Y),
                K = new Vector2(k), O = Vector2.Zero,
                Alpha = 1f, Brightness = 1f, Interactable = true, Blocks = true,
                VisK = 1f,
            };
            Visit(canvas.Node, root, isRoot: true, frame);
        }
    }

    private void SortCanvases()
    {
        // PERF: insertion sort in place; the list is tiny and nearly always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Registration < b.Registration;
    }

    private void Visit(Node node, LayoutState s, bool isRoot, int frame)
    {
        RectTransform? rt = null;
        FadeGroup? group = null;
        Selectable? sel = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first live component of each kind wins. A disabled selectable is passed over, so
            // its graphics belong to the nearest enabled selectable above.
            switch (comps[i])
            {
                case { IsDestroyed: true }: break;
                case RectTransform r: rt ??= r; break;
                case FadeGroup g: if (g.Enabled) group ??= g; break;
                case Selectable x: if (x.Enabled) sel ??= x; break;
            }
        }

        var parentK = s.K;
        var parentO = s.O;
        if (rt != null)
        {
            // The root keeps the rectangle and scale LayOut gave it; its own anchors and local
            // scale are not read.
            if (!isRoot)
            {
                var rect = rt.ComputeRect(s.Rect, out var pivot);
                var ls = node.LocalScale;
                // On one axis, scale 0.5, pivot 100, parentK 2 and parentO 0 give O = 100 and K =
                // 1: the pivot stays at screen 200, while a point at 80 moves from 160 to 180.
                var scale = new Vector2(ls.X, ls.Y);
                // Scale about the pivot: screen = parent(pivot + (p - pivot) * scale).
                s.O = parentO + pivot * (Vector2.One - scale) * parentK;
                s.K = parentK * scale;
                s.Rect = rect;
            }
            rt.Rect = s.Rect;
            rt.ParentScale = parentK;
            rt.ParentOffset = parentO;
            rt.OwnScale = s.K;
            rt.OwnOffset = s.O;
            rt.ScreenRect = ToScreen(s.Rect, s.K, s.O);
            rt.LayoutFrame = frame;
        }

        // Done before the selectable so that a group on the same node counts for it. Alphas
        // multiply (0.5 inside 0.5 gives 0.25) and the flags are and-ed, so an inner group cannot
        // re-enable what an outer one stopped.
        if (group != null)
        {
            s.Alpha *= group.Alpha;
            s.Interactable &= group.Interactable;
            s.Blocks &= group.BlocksTouches;
        }

        var screenRect = ToScreen(s.Rect, s.K, s.O);
        if (sel != null)
        {
            sel.GroupsAllowInteraction = s.Interactable;
            sel.LayoutFrame = frame;
            if (!sel.Interactable) s.Brightness *= sel.DisabledBrightness;
            if (sel.PressAmount > 0f)
            {
                float f = MathUtil.Lerp(1f, sel.PressedScale, sel.PressAmount);
                // The centre as currently drawn, including any pressed shrink from above, is the
                // fixed point of the new scale. K and O stay untouched, so the area that takes
                // presses does not shrink under the pointer.
                var c = screenRect.Center * s.VisK + s.VisO;
                s.VisO = c + (s.VisO - c) * f;
                s.VisK *= f;
                s.Brightness *= MathUtil.Lerp(1f, sel.PressedBrightness, sel.PressAmount);
            }
            s.Owner = sel;
        }

        // A second pass, because a graphic may come before the group or selectable on its node and
        // still needs their effect.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || gr.IsDestroyed || !gr.Enabled) continue;
            gr.ScreenRect = screenRect;
            _elements.Add(new UiElement
            {
                Graphic = gr, Rect = screenRect, Unit = (MathF.Abs(s.K.X) + MathF.Abs(s.K.Y)) * 0.5f,
                Alpha = s.Alpha, Brightness = s.Brightness, Blocks = s.Blocks, Owner = s.Owner,
                VisK = s.VisK, VisO = s.VisO,
            });
        }

        // Children follow the node's own graphics and so draw over them. An inactive child is
        // skipped with its whole subtree, whose LayoutFrame values then stay at an older frame.
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, s, isRoot: false, frame);
        }
    }

    /// <summary>
    /// A negative scale swaps the edges, so they are reordered to keep sizes positive: 0 to 100
    /// with k -1 and o 100 gives x 0 and width 100.
    /// </summary>
    private static Rect ToScreen(in Rect r, Vector2 k, Vector2 o)
    {
        float x0 = r.X * k.X + o.X, x1 = r.XMax * k.X + o.X;
        float y0 = r.Y * k.Y + o.Y, y1 = r.YMax * k.Y + o.Y;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}
