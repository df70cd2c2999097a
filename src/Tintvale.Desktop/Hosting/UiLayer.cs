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

    private RenderTexture2D _target;
    private bool _hasTarget;
    private UiDrawCommand[] _last = new UiDrawCommand[64];
    private int _lastCount = -1;

    /// <summary>Repaints in the last frame (for tests and the bench).</summary>
    public int Repaints { get; private set; }

    // PERF: laying the whole texture over the screen costs as much again as the 3D board; the HUD
    // covers a few small patches (buttons, the level title), so only the patches that hold something
    // are laid over.
    private readonly List<(int X0, int Y0, int X1, int Y1)> _patches = new();
    private const int StableFramesBeforeCaching = 2;
    private int _stableFrames;
    private bool _cached;

    public void Draw(Scene scene, Letterbox area, FontSet fonts)
    {
        var events = EventSystem.Find(scene);
        if (events == null) return;
        var list = events.BuildDrawList();
        if (list.Count == 0) return;
        // PERF: the list just built is painted; the painter does not build (and lay out) it again.
        var viewport = new Rectangle(area.X, area.Y, area.Width, area.Height);

        if (!_hasTarget || _target.Texture.Width != area.Width || _target.Texture.Height != area.Height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(area.Width, area.Height);
            _hasTarget = Raylib.IsRenderTextureValid(_target);
            _lastCount = -1;
            _cached = false;
            if (!_hasTarget)
            {
                UiPainter.Draw(scene, list, viewport, fonts.Font);
                return;
            }
        }

        bool changed = !Same(list);
        if (changed)
        {
            Remember(list);
            _cached = false;
            _stableFrames = 0;
        }
        else _stableFrames++;
        if (_stableFrames < StableFramesBeforeCaching)
        {
            // Still moving (a fade, a bob): painting into the texture every frame would cost more than
            // painting straight onto the screen.
            UiPainter.Draw(scene, list, viewport, fonts.Font);
            return;
        }
        if (!_cached)
        {
            _cached = true;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            // Colour blends as usual, coverage adds up, so the texture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            UiPainter.Draw(scene, list, new Rectangle(0, 0, area.Width, area.Height), fonts.Font);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Repaints++;
            FindPatches(list, area.Width, area.Height);
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (x0, y0, x1, y1) in _patches)
        {
            // Render textures are stored upside down: screen rows y0..y1 are texture rows H − y1 … H − y0.
            var source = new Rectangle(x0, area.Height - y1, x1 - x0, -(y1 - y0));
            Raylib.DrawTextureRec(_target.Texture, source, new Vector2(area.X + x0, area.Y + y0), Raylib_cs.Color.White);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>The rectangles the commands may paint (with room for outlines, shadows and glyph overhang), merged where they meet.</summary>
    private void FindPatches(UiDrawList list, int width, int height)
    {
        _patches.Clear();
        foreach (ref readonly var cmd in list.AsSpan())
        {
            if (cmd.Color.A <= 0f && cmd.OutlineColor.A <= 0f && cmd.ShadowColor.A <= 0f) continue;
            float margin = 12f + cmd.Thickness + MathF.Max(MathF.Abs(cmd.ShadowOffset.X), MathF.Abs(cmd.ShadowOffset.Y))
                + (cmd.Kind == UiDrawKind.Text ? cmd.FontSize * 0.5f : 0f);
            var patch = (
                Math.Clamp((int)MathF.Floor(cmd.Rect.X - margin), 0, width),
                Math.Clamp((int)MathF.Floor(cmd.Rect.Y - margin), 0, height),
                Math.Clamp((int)MathF.Ceiling(cmd.Rect.X + cmd.Rect.Width + margin), 0, width),
                Math.Clamp((int)MathF.Ceiling(cmd.Rect.Y + cmd.Rect.Height + margin), 0, height));
            if (patch.Item3 > patch.Item1 && patch.Item4 > patch.Item2) _patches.Add(patch);
        }
        // Merge until no two patches touch: each pixel is then laid over once.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < _patches.Count && !merged; i++)
                for (int j = i + 1; j < _patches.Count; j++)
                {
                    var a = _patches[i];
                    var b = _patches[j];
                    if (a.X0 > b.X1 || b.X0 > a.X1 || a.Y0 > b.Y1 || b.Y0 > a.Y1) continue;
                    _patches[i] = (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
                    _patches.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private bool Same(UiDrawList list)
    {
        if (list.Count != _lastCount) return false;
        var now = list.AsSpan();
        for (int i = 0; i < now.Length; i++)
            if (!SameCommand(now[i], _last[i])) return false;
        return true;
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
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
