using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// The UI of one scene: lays out every canvas, gives each press to the top-most element that takes it,
/// answers <see cref="Scene.IsPointerOverUI"/>, and flattens the UI into a <see cref="UiDrawList"/> for the host.
/// One per scene; <see cref="Of"/> finds it or creates it (canvases do that when enabled).
///
/// Each frame (in its Update) it lays out, then reads the pointer: a touch that begins (or a left mouse
/// press) lands on the last-drawn graphic under it that catches presses (<see cref="Graphic.RaycastTarget"/>,
/// active, under fade groups that block touches). The nearest <see cref="Selectable"/> at or above that
/// graphic takes the press when it is interactable; otherwise the press is swallowed. A release over the
/// same selectable is a click. A group that does not block touches is transparent to presses.
/// </summary>
public sealed class EventSystem : Component, IUpdatable
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly UiDrawList _drawList = new();
    private readonly Func<Vector2, bool> _pointerOverUi;
    private int _registrations;
    private Selectable? _pressed;
    private int _pressFinger = -1;

    public EventSystem() => _pointerOverUi = IsPointerOverUI;

    /// <summary>Seconds the pressed look takes to settle in and out.</summary>
    public float PressInSeconds { get; set; } = 0.05f;
    public float PressOutSeconds { get; set; } = 0.12f;

    /// <summary>The element holding the current press, if any.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>Canvases taking part, in drawing order after the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Graphics laid out by the last layout (drawing order).</summary>
    public int ElementCount => _elements.Count;

    /// <summary>The scene's event system, created on a root node of its own when there is none.</summary>
    public static EventSystem Of(Scene scene)
    {
        // The scene's pointer-over-UI hook points at the live event system; that saves a scene walk per call.
        if (scene.PointerOverUI?.Target is EventSystem cached && !cached.IsDestroyRequested && cached.Node.Scene == scene)
            return cached;
        var es = scene.FindFirst<EventSystem>(includeInactive: true) ?? scene.CreateNode("EventSystem").AddComponent<EventSystem>();
        es.Attach();
        return es;
    }

    /// <summary>The scene's event system if one is running, without searching or creating (hosts call it each frame).</summary>
    public static EventSystem? Find(Scene scene) =>
        scene.PointerOverUI?.Target is EventSystem es && !es.IsDestroyed ? es : null;

    private void Attach() => Scene.PointerOverUI = _pointerOverUi;

    protected override void Awake()
    {
        if (Scene.PointerOverUI?.Target is EventSystem other && other != this && !other.IsDestroyRequested)
        {
            Scene.Log.Warning($"a second EventSystem on '{Node.Name}' stays idle; the scene already has one on '{other.Node.Name}'");
            return;
        }
        Attach();
    }

    protected override void OnDestroy()
    {
        if (Scene.PointerOverUI == _pointerOverUi) Scene.PointerOverUI = null;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Registration = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---- queries ----

    /// <summary>Whether a screen point is over a UI graphic that catches presses (lays out first).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        UpdateLayout();
        return HitTest(screenPoint) >= 0;
    }

    /// <summary>The top-most graphic catching presses at a screen point, or null (lays out first).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UpdateLayout();
        int i = HitTest(screenPoint);
        return i >= 0 ? _elements[i].Graphic : null;
    }

    /// <summary>The selectable a press at a screen point would go to, or null (lays out first).</summary>
    public Selectable? SelectableAt(Vector2 screenPoint)
    {
        UpdateLayout();
        int i = HitTest(screenPoint);
        return i >= 0 ? _elements[i].Owner : null;
    }

    /// <summary>Lays out every canvas for the current screen; rectangles read after it are current.</summary>
    public void UpdateLayout() => Layout(0f);

    /// <summary>Lays out, then flattens the UI into primitives for drawing (the host calls it after the frame).</summary>
    public UiDrawList BuildDrawList()
    {
        Layout(0f);
        _drawList.Clear();
        foreach (var e in _elements) Emit(e);
        return _drawList;
    }

    // ---- frame ----

    void IUpdatable.Update()
    {
        Layout(Time.UnscaledDeltaTime);
        HandlePointer();
    }

    private void HandlePointer()
    {
        var input = Scene.Input;
        if (!ReadPointer(input, out var phase, out var pos, out int finger)) return;

        switch (phase)
        {
            case TouchPhase.Began:
                ReleasePress();
                int hit = HitTest(pos);
                if (hit < 0) return;
                var owner = _elements[hit].Owner;
                if (owner == null || !owner.IsInteractable) return;   // swallowed
                _pressed = owner;
                _pressFinger = finger;
                owner.IsPressed = true;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pressed != null) _pressed.IsPressed = OwnerAt(pos) == _pressed;
                break;
            case TouchPhase.Ended:
                if (_pressed == null) return;
                var target = _pressed;
                ReleasePress();
                if (OwnerAt(pos) == target && target.IsInteractable) target.Click();
                break;
            case TouchPhase.Canceled:
                ReleasePress();
                break;
        }
    }

    /// <summary>The pointer this frame; finger is -1 for the mouse.</summary>
    private bool ReadPointer(IInputSource input, out TouchPhase phase, out Vector2 pos, out int finger)
    {
        // Touches first; the mouse stands in when there are none (hosts may report a mouse as both).
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            bool mine = _pressed != null && _pressFinger >= 0 ? t.FingerId == _pressFinger : t.Phase == TouchPhase.Began || i == 0;
            if (!mine) continue;
            phase = t.Phase;
            pos = t.Position;
            finger = t.FingerId;
            return true;
        }
        pos = input.PointerPosition;
        finger = -1;
        if (input.GetMouseButtonDown(0)) { phase = TouchPhase.Began; return true; }
        if (input.GetMouseButtonUp(0)) { phase = TouchPhase.Ended; return true; }
        if (input.GetMouseButton(0)) { phase = TouchPhase.Moved; return true; }
        phase = TouchPhase.Canceled;
        // A press whose pointer vanished without a release is dropped.
        return _pressed != null;
    }

    private void ReleasePress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _pressFinger = -1;
    }

    private Selectable? OwnerAt(Vector2 p)
    {
        int i = HitTest(p);
        return i >= 0 ? _elements[i].Owner : null;
    }

    private int HitTest(Vector2 p)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.Blocks && e.Graphic.RaycastTarget && e.Rect.Width > 0 && e.Rect.Height > 0 && e.Rect.Contains(p)) return i;
        }
        return -1;
    }

    // ---- layout ----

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

    private struct UiElement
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

    private void Layout(float unscaledDelta)
    {
        _elements.Clear();
        SortCanvases();
        var screen = Scene.Screen;
        float w = screen.Width, h = screen.Height;
        int frame = Time.FrameCount;
        foreach (var canvas in _canvases)
        {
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
            Visit(canvas.Node, root, isRoot: true, frame, unscaledDelta);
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

    private void Visit(Node node, LayoutState s, bool isRoot, int frame, float dt)
    {
        RectTransform? rt = null;
        FadeGroup? group = null;
        Selectable? sel = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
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
            if (!isRoot)
            {
                var rect = rt.ComputeRect(s.Rect, out var pivot);
                var ls = node.LocalScale;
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
            if (dt > 0f)
            {
                float target = sel.IsPressed ? 1f : 0f;
                float speed = dt / MathF.Max(1e-4f, target > sel.PressAmount ? PressInSeconds : PressOutSeconds);
                sel.PressAmount = target > sel.PressAmount ? MathF.Min(target, sel.PressAmount + speed) : MathF.Max(target, sel.PressAmount - speed);
            }
            if (!sel.Interactable) s.Brightness *= sel.DisabledBrightness;
            if (sel.PressAmount > 0f)
            {
                float f = MathUtil.Lerp(1f, sel.PressedScale, sel.PressAmount);
                var c = screenRect.Center * s.VisK + s.VisO;
                s.VisO = c + (s.VisO - c) * f;
                s.VisK *= f;
                s.Brightness *= MathUtil.Lerp(1f, sel.PressedBrightness, sel.PressAmount);
            }
            s.Owner = sel;
        }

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

        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, s, isRoot: false, frame, dt);
        }
    }

    private static Rect ToScreen(in Rect r, Vector2 k, Vector2 o)
    {
        float x0 = r.X * k.X + o.X, x1 = r.XMax * k.X + o.X;
        float y0 = r.Y * k.Y + o.Y, y1 = r.YMax * k.Y + o.Y;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    // ---- drawing ----

    private const float MinAlpha = 1f / 512f;

    private void Emit(in UiElement e)
    {
        if (e.Alpha < MinAlpha) return;
        var r = new Rect(e.Rect.X * e.VisK + e.VisO.X, e.Rect.Y * e.VisK + e.VisO.Y, e.Rect.Width * e.VisK, e.Rect.Height * e.VisK);
        float unit = e.Unit * e.VisK;
        switch (e.Graphic)
        {
            case Image img: EmitImage(img, r, unit, e); break;
            case Text txt: EmitText(txt, r, unit, e); break;
        }
    }

    private void EmitImage(Image img, Rect r, float unit, in UiElement e)
    {
        float radius = MathF.Max(0f, img.CornerRadius) * unit;
        if (img.ShadowColor.A > 0f)
        {
            var off = img.ShadowOffset * unit;
            AddRect(UiDrawKind.RoundedRect, new Rect(r.X + off.X, r.Y + off.Y, r.Width, r.Height), Tint(img.ShadowColor, e), radius, 0f, img);
        }
        if (img.Color.A > 0f) AddRect(UiDrawKind.RoundedRect, r, Tint(img.Color, e), radius, 0f, img);
        if (img.Sheen > 0f && img.Color.A > 0f)
        {
            float inset = MathF.Min(r.Width, r.Height) * 0.08f;
            var band = new Rect(r.X + inset, r.Y + inset * 0.7f, r.Width - 2 * inset, (r.Height - inset) * 0.42f);
            var white = new Color(1, 1, 1, MathUtil.Clamp01(img.Sheen) * img.Color.A);
            AddRect(UiDrawKind.RoundedRect, band, Tint(white, e), MathF.Max(0f, radius - inset), 0f, img);
        }
        if (img.OutlineWidth > 0f && img.OutlineColor.A > 0f)
            AddRect(UiDrawKind.RoundedRectOutline, r, Tint(img.OutlineColor, e), radius, img.OutlineWidth * unit, img);
        if (!img.Icon.IsNone)
        {
            float side = MathF.Min(r.Width, r.Height) * (1f - 2f * Math.Clamp(img.IconPadding, 0f, 0.45f));
            var c = r.Center;
            var color = Tint(img.ResolvedIconColor, e);
            if (color.A < MinAlpha || side <= 0f) return;
            ref var cmd = ref _drawList.Add(UiDrawKind.Icon);
            cmd.Rect = new Rect(c.X - side / 2, c.Y - side / 2, side, side);
            cmd.Color = color;
            cmd.Icon = img.Icon;
            cmd.IconDrawing = Scene.Icons.Drawing(img.Icon);
            cmd.Rotation = img.IconRotation;
            cmd.Source = img;
        }
    }

    private void AddRect(UiDrawKind kind, Rect r, Color color, float radius, float thickness, Graphic source)
    {
        if (color.A < MinAlpha || r.Width <= 0f || r.Height <= 0f) return;
        ref var cmd = ref _drawList.Add(kind);
        cmd.Rect = r;
        cmd.Color = color;
        cmd.Radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        cmd.Thickness = thickness;
        cmd.Source = source;
    }

    private void EmitText(Text txt, Rect r, float unit, in UiElement e)
    {
        if (txt.Value.Length == 0) return;
        var color = Tint(txt.Color, e);
        if (color.A < MinAlpha) return;
        ref var cmd = ref _drawList.Add(UiDrawKind.Text);
        cmd.Rect = r;
        cmd.Color = color;
        cmd.Text = txt.Value;
        cmd.FontSize = MathF.Max(1f, txt.FontSize * unit);
        cmd.Align = txt.Alignment;
        cmd.Bold = txt.Bold;
        cmd.ShrinkToFit = txt.ShrinkToFit;
        cmd.WordWrap = txt.WordWrap;
        cmd.LineSpacing = txt.LineSpacing;
        if (txt.OutlineWidth > 0f && txt.OutlineColor.A > 0f)
        {
            cmd.OutlineColor = Tint(txt.OutlineColor, e);
            cmd.Thickness = txt.OutlineWidth * unit;
        }
        if (txt.ShadowColor.A > 0f)
        {
            cmd.ShadowColor = Tint(txt.ShadowColor, e);
            cmd.ShadowOffset = txt.ShadowOffset * unit;
        }
        cmd.Source = txt;
    }

    private static Color Tint(Color c, in UiElement e) =>
        new(c.R * e.Brightness, c.G * e.Brightness, c.B * e.Brightness, c.A * e.Alpha);
}
