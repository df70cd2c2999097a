using System.Linq.Expressions;
using System.Numerics;
using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>
/// The UI layer's place in the frame: after the 3D scene and the world labels, the UI toolkit's painter
/// draws the scene's UI tree into the game's 9 : 16 area.
/// PERF: on software GL painting the UI costs as much as the whole 3D scene, and in play it rarely
/// changes; so it is painted into a texture only when its draw list differs from the last one, and that
/// texture is laid over the scene every frame.
/// </summary>
public sealed class UiLayer : IDisposable
{
    internal static readonly Func<UiDrawCommand, UiDrawCommand, bool> SameCommand = BuildComparer();

    private UiDrawCommand[] _last = new UiDrawCommand[64];
    private int _lastCount = -1;

    /// <summary>Repaints in the last frame (for tests and the bench).</summary>
    public int Repaints { get; private set; }

    // PERF: laying a whole texture over the screen costs as much again as the 3D board; the HUD covers a
    // few small patches (buttons, the level title), so only the patches that hold something are laid over.
    // Two cached layers: the commands in front of the first one that moved (the back), and those after the
    // last one that moved (the front); what moved (the home screen's drifting cubes, a bobbing button, the
    // tutorial hand) is painted between them directly each frame, so the drawing order holds. Commands count
    // as still once they have matched the last frame's twice; a list that holds still is one layer.
    private sealed class Layer
    {
        public RenderTexture2D Target;
        public bool HasTarget;
        public int Count;   // commands held (0: none)
        public readonly List<(int X0, int Y0, int X1, int Y1)> Patches = new();
    }

    private readonly Layer _back = new(), _front = new();
    private int _lastLeading, _lastTrailing;

    /// <summary>Fewer still commands than this are painted directly (a texture would not pay).</summary>
    private const int MinCachedCommands = 8;

    /// <summary>A layer is repainted larger once this many more commands have held still.</summary>
    private const int RegrowCommands = 16;

    public void Draw(Scene scene, Letterbox area, FontSet fonts)
    {
        var events = EventSystem.Find(scene);
        if (events == null) return;
        var list = events.BuildDrawList();
        if (list.Count == 0) return;
        // The list just built is painted; the painter does not build (and lay out) it again.
        var viewport = new Rectangle(area.X, area.Y, area.Width, area.Height);
        if (!Fit(_back, area) || !Fit(_front, area))
        {
            UiPainter.Draw(scene, list, viewport, fonts.Font);
            return;
        }

        int n = list.Count;
        int leading = LeadingSame(list), trailing = n == _lastCount ? TrailingSame(list) : 0;
        Remember(list);
        int stillBack = Math.Min(leading, _lastLeading), stillFront = Math.Min(trailing, _lastTrailing);
        _lastLeading = leading;
        _lastTrailing = trailing;
        if (leading < _back.Count) _back.Count = 0;     // part of a cached layer changed
        if (trailing < _front.Count) _front.Count = 0;
        if (Grows(_back, stillBack, n)) Paint(_back, scene, list, 0, stillBack, area, fonts);
        // The front layer never reaches into the back one.
        stillFront = Math.Min(stillFront, n - _back.Count);
        if (_back.Count == n) _front.Count = 0;
        else if (Grows(_front, stillFront, n)) Paint(_front, scene, list, n - stillFront, n, area, fonts);
        int frontStart = _front.Count > 0 ? n - _front.Count : n;

        Lay(_back, area);
        // Still moving (a fade, a slide, a drift): painting it into a texture every frame would cost more
        // than painting it straight onto the screen.
        UiPainter.Draw(scene, list, viewport, fonts.Font, _back.Count, frontStart);
        Lay(_front, area);
    }

    private static bool Grows(Layer layer, int still, int n) =>
        still >= MinCachedCommands && (layer.Count == 0 || still >= layer.Count + RegrowCommands || still == n && layer.Count < n);

    private bool Fit(Layer layer, Letterbox area)
    {
        if (layer.HasTarget && layer.Target.Texture.Width == area.Width && layer.Target.Texture.Height == area.Height) return true;
        if (layer.HasTarget) Raylib.UnloadRenderTexture(layer.Target);
        layer.Target = Raylib.LoadRenderTexture(area.Width, area.Height);
        layer.HasTarget = Raylib.IsRenderTextureValid(layer.Target);
        layer.Count = 0;
        _lastCount = -1;
        return layer.HasTarget;
    }

    private void Paint(Layer layer, Scene scene, UiDrawList list, int start, int end, Letterbox area, FontSet fonts)
    {
        layer.Count = end - start;
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
        // Colour blends as usual, coverage adds up, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        UiPainter.Draw(scene, list, new Rectangle(0, 0, area.Width, area.Height), fonts.Font, start, end);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Repaints++;
        FindPatches(layer.Patches, list, start, end, area.Width, area.Height);
    }

    private static void Lay(Layer layer, Letterbox area)
    {
        if (layer.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (x0, y0, x1, y1) in layer.Patches)
        {
            // Render textures are stored upside down: screen rows y0..y1 are texture rows H − y1 … H − y0.
            var source = new Rectangle(x0, area.Height - y1, x1 - x0, -(y1 - y0));
            Raylib.DrawTextureRec(layer.Target.Texture, source, new Vector2(area.X + x0, area.Y + y0), Raylib_cs.Color.White);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>The rectangles the commands may paint (with room for outlines, shadows and glyph overhang), merged where they meet.</summary>
    private static void FindPatches(List<(int X0, int Y0, int X1, int Y1)> patches, UiDrawList list, int start, int end, int width, int height)
    {
        patches.Clear();
        foreach (ref readonly var cmd in list.AsSpan()[start..end])
        {
            if (cmd.Color.A <= 0f && cmd.OutlineColor.A <= 0f && cmd.ShadowColor.A <= 0f) continue;
            float margin = 12f + cmd.Thickness + MathF.Max(MathF.Abs(cmd.ShadowOffset.X), MathF.Abs(cmd.ShadowOffset.Y))
                + (cmd.Kind == UiDrawKind.Text ? cmd.FontSize * 0.5f : 0f);
            var patch = (
                Math.Clamp((int)MathF.Floor(cmd.Rect.X - margin), 0, width),
                Math.Clamp((int)MathF.Floor(cmd.Rect.Y - margin), 0, height),
                Math.Clamp((int)MathF.Ceiling(cmd.Rect.X + cmd.Rect.Width + margin), 0, width),
                Math.Clamp((int)MathF.Ceiling(cmd.Rect.Y + cmd.Rect.Height + margin), 0, height));
            if (patch.Item3 > patch.Item1 && patch.Item4 > patch.Item2) patches.Add(patch);
        }
        // Merge until no two patches touch: each pixel is then laid over once.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < patches.Count && !merged; i++)
                for (int j = i + 1; j < patches.Count; j++)
                {
                    var a = patches[i];
                    var b = patches[j];
                    if (a.X0 > b.X1 || b.X0 > a.X1 || a.Y0 > b.Y1 || b.Y0 > a.Y1) continue;
                    patches[i] = (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
                    patches.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>How many leading commands equal those of the last frame's list.</summary>
    private int LeadingSame(UiDrawList list)
    {
        var now = list.AsSpan();
        int n = Math.Min(now.Length, Math.Max(0, _lastCount));
        for (int i = 0; i < n; i++)
            if (!SameCommand(now[i], _last[i])) return i;
        return n;
    }

    /// <summary>How many trailing commands equal those of the last frame's list (of the same length).</summary>
    private int TrailingSame(UiDrawList list)
    {
        var now = list.AsSpan();
        for (int k = 0; k < now.Length; k++)
            if (!SameCommand(now[now.Length - 1 - k], _last[now.Length - 1 - k])) return k;
        return now.Length;
    }

    private void Remember(UiDrawList list)
    {
        if (_last.Length < list.Count) _last = new UiDrawCommand[Math.Max(list.Count, _last.Length * 2)];
        list.AsSpan().CopyTo(_last);
        _lastCount = list.Count;
    }

    /// <summary>Compares every public field of two draw commands (fields added later are compared too), without boxing.</summary>
    private static Func<UiDrawCommand, UiDrawCommand, bool> BuildComparer()
    {
        var a = Expression.Parameter(typeof(UiDrawCommand), "a");
        var b = Expression.Parameter(typeof(UiDrawCommand), "b");
        Expression body = Expression.Constant(true);
        foreach (var field in typeof(UiDrawCommand).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var comparerType = typeof(EqualityComparer<>).MakeGenericType(field.FieldType);
            var comparer = Expression.Property(null, comparerType, nameof(EqualityComparer<int>.Default));
            var equals = Expression.Call(comparer, comparerType.GetMethod(nameof(EqualityComparer<int>.Equals), [field.FieldType, field.FieldType])!,
                Expression.Field(a, field), Expression.Field(b, field));
            body = Expression.AndAlso(body, equals);
        }
        return Expression.Lambda<Func<UiDrawCommand, UiDrawCommand, bool>>(body, a, b).Compile();
    }

    public void Dispose()
    {
        foreach (var layer in new[] { _back, _front })
        {
            if (layer.HasTarget) Raylib.UnloadRenderTexture(layer.Target);
            layer.HasTarget = false;
        }
    }
}
