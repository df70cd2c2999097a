using System.Numerics;
using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>
/// The UI layer's place in the frame: after the 3D scene and the world labels, the UI toolkit's painter
/// draws the scene's UI tree into the game's 9 : 16 area.
/// PERF: on software GL a full paint of the UI costs several times the empty window. Each frame only the
/// rectangles where its draw list changed (a drifting cube, a pulsing button, the tutorial hand) are painted
/// again, scissored, from every command that reaches into them. Where the window keeps last frame's picture
/// they are painted straight onto it, together with the rectangles where the 3D scene under the UI changed;
/// otherwise into a canvas texture that is laid over the scene where the UI has something. A UI that covers
/// the whole view with opaque paint (the home screen's sky) hides the scene, which is then not drawn at all.
/// </summary>
public sealed class UiLayer : IDisposable
{
    /// <summary>Development aid: TINTVALE_UI_FULL_REPAINT=1 repaints the whole UI every frame, to compare pictures with.</summary>
    internal const string FullRepaintVariable = "TINTVALE_UI_FULL_REPAINT";
    private static readonly bool FullRepaint = Environment.GetEnvironmentVariable(FullRepaintVariable) == "1";

    private RenderTexture2D _canvas;
    private bool _hasCanvas;
    private readonly UiDamage _damage;
    private Font _font;
    private SdfText? _sdf;
    private UiBatch? _shapes;

    // This frame's list (from Prepare) and its topmost opaque command over the whole view, or -1.
    private UiDrawList? _list;
    private int _cover = -1;

    /// <summary>The canvas holds a whole picture (painted from a cover up) rather than the UI alone over clear.</summary>
    private bool _canvasOpaque;

    private readonly List<PixelRect> _patches = new();
    private bool _patchesStale = true;

    // Between Paint and Lay: the canvas to lay, or a list to paint straight onto the window (no canvas), whole or
    // in the window's rectangles.
    private bool _layCanvas;
    private UiDrawList? _direct;
    private int _directFirst;
    private bool _directInRects;

    /// <summary>Frames were painted straight onto the window since the canvas was last brought up to date.</summary>
    private bool _canvasStale;

    public UiLayer() => _damage = new UiDamage(cmd => UiPainter.Bounds(cmd, _font));

    /// <summary>
    /// Before the first frame, while the scene is still being built: makes the UI's shaders and draws a speck with
    /// each, onto the window and into a small picture with the canvas's blending, so that software GL compiles
    /// its code for them now rather than in the first frame.
    /// </summary>
    public void Warm(FontSet fonts)
    {
        MakeBatch(fonts);
        if (_shapes == null) return;
        _shapes.Specks(fonts.Font);
        _shapes.Flush();
        var picture = Raylib.LoadRenderTexture(4, 4);
        if (!Raylib.IsRenderTextureValid(picture)) return;
        Raylib.BeginTextureMode(picture);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _shapes.Specks(fonts.Font);
        _shapes.Flush();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(picture);
    }

    private void MakeBatch(FontSet fonts) => _shapes = fonts.Batch;

    /// <summary>Frames in which some part of the canvas was repainted (for tests and the bench).</summary>
    public int Repaints { get; private set; }

    /// <summary>
    /// Builds this frame's UI (its layout included). True when it covers the whole area with opaque
    /// paint: nothing drawn under it would show, so the 3D scene and the clear can be left out.
    /// </summary>
    public bool Prepare(Scene scene, Letterbox area)
    {
        _list = null;
        _cover = -1;
        var events = EventSystem.Find(scene);
        if (events == null) return false;
        var list = events.BuildDrawList();
        if (list.Count == 0) return false;
        _list = list;
        _cover = FindCover(list.AsSpan(), area.Width, area.Height);
        return _cover >= 0;
    }

    /// <summary>
    /// Repaints the canvas where this frame's UI differs from the last and tells <paramref name="window"/> where
    /// the window's picture changes with it. <see cref="Lay"/> then puts the UI onto the window.
    /// </summary>
    public void Paint(Scene scene, Letterbox area, FontSet fonts, WindowDamage window)
    {
        var list = _list;
        _list = null;
        _direct = null;
        _layCanvas = false;
        if (list == null)
        {
            // Nothing to draw now: where the UI was last laid, the window is painted again without it.
            foreach (var p in _patches) window.Add(p);
            _patches.Clear();
            _patchesStale = true;
            _damage.Reset();
            return;
        }
        _font = fonts.Font;
        _sdf = fonts.Sdf;
        MakeBatch(fonts);
        int first = Math.Max(0, _cover);   // what lies under a cover never shows
        if (!Fit(area))
        {
            _direct = list;
            _directFirst = first;
            _directInRects = false;
            window.MarkAll();
            return;
        }

        bool opaque = _cover >= 0;
        if (opaque != _canvasOpaque)
        {
            _damage.Reset();
            _canvasOpaque = opaque;
        }
        if (FullRepaint) _damage.Reset();
        // PERF: where the window keeps last frame's picture, the UI is painted straight onto it in the rectangles
        // the window paints again (where the UI or the scene under it changed), from its commands: on software
        // GL each switch of the picture drawn into is a pass of the rasteriser's threads of its own, and
        // repainting the canvas first, then laying it, took two. The canvas catches up when a frame is painted
        // whole (a resize, a driver that keeps nothing).
        bool direct = window.Kept;
        if (!direct && _canvasStale)
        {
            _damage.Reset();
            _canvasStale = false;
        }
        var commands = list.AsSpan();
        _damage.Update(commands, area.Width, area.Height);
        var bounds = _damage.CurrentBounds;
        if (direct)
        {
            if (_damage.Full) window.MarkAll();
            else
                foreach (var dirty in _damage.Dirty) window.Add(dirty);
            if (_damage.Full || !_damage.Dirty.IsEmpty)
            {
                Repaints++;
                _canvasStale = true;
                _patchesStale = true;
            }
            if (_patchesStale) FindPatches(_patches, bounds, area.Width, area.Height);
            _patchesStale = false;
            _direct = list;
            _directFirst = first;
            _directInRects = true;
            return;
        }
        if (_damage.Full || !_damage.Dirty.IsEmpty)
        {
            var local = new Rectangle(0, 0, area.Width, area.Height);
            Raylib.BeginTextureMode(_canvas);
            // Colour blends as usual, coverage adds up, so the texture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            if (_damage.Full) Repaint(scene, commands, bounds, first, local, new PixelRect(0, 0, area.Width, area.Height));
            else
                foreach (var dirty in _damage.Dirty) Repaint(scene, commands, bounds, first, local, dirty);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Repaints++;
            _patchesStale = true;
            if (_damage.Full) window.MarkAll();
            else
                foreach (var dirty in _damage.Dirty) window.Add(dirty);
        }
        if (!opaque && _patchesStale) FindPatches(_patches, bounds, area.Width, area.Height);
        _patchesStale = false;
        _layCanvas = true;
    }

    /// <summary>Puts the UI onto the window, inside the rectangles the window paints again this frame.</summary>
    public void Lay(Scene scene, Letterbox area, WindowDamage window)
    {
        if (_direct != null)
        {
            var viewport = new Rectangle(area.X, area.Y, area.Width, area.Height);
            var where = window.Rects;
            if (!_directInRects) UiPainter.Draw(scene, _direct, viewport, _font, _directFirst, sdf: _sdf, shapes: _shapes);
            else if (where.All)
                UiPainter.DrawClipped(scene, _direct.AsSpan(), _damage.CurrentBounds, _directFirst, viewport, _font, _sdf, _shapes, new PixelRect(0, 0, area.Width, area.Height));
            else
                for (int i = 0; i < where.Count; i++)
                    UiPainter.DrawClipped(scene, _direct.AsSpan(), _damage.CurrentBounds, _directFirst, viewport, _font, _sdf, _shapes, where[i]);
            _direct = null;
            return;
        }
        if (!_layCanvas) return;
        _layCanvas = false;
        if (_canvasOpaque) WorldCanvas.Present(_canvas, area, window.Rects);
        else Lay(area, window.Rects);
    }

    private void Repaint(Scene scene, ReadOnlySpan<UiDrawCommand> commands, ReadOnlySpan<PixelRect> bounds, int first, Rectangle local, PixelRect clip)
    {
        if (!_canvasOpaque)
        {
            // Over the 3D scene the patch starts clear; a picture from a cover up paints every pixel anyway.
            Raylib.BeginScissorMode(clip.X0, clip.Y0, clip.Width, clip.Height);
            Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            Raylib.EndScissorMode();
        }
        UiPainter.DrawClipped(scene, commands, bounds, first, local, _font, _sdf, _shapes, clip);
    }

    /// <summary>The topmost plain opaque rectangle over the whole view, or −1.</summary>
    internal static int FindCover(ReadOnlySpan<UiDrawCommand> commands, int width, int height)
    {
        for (int i = commands.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == UiDrawKind.RoundedRect && c.Color.A8 == 255 && c.Radius <= 0.5f
                && c.Rect.X <= 0f && c.Rect.Y <= 0f && c.Rect.XMax >= width && c.Rect.YMax >= height)
                return i;
        }
        return -1;
    }

    private bool Fit(Letterbox area)
    {
        if (_hasCanvas && _canvas.Texture.Width == area.Width && _canvas.Texture.Height == area.Height) return true;
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _canvas = Raylib.LoadRenderTexture(area.Width, area.Height);
        _hasCanvas = Raylib.IsRenderTextureValid(_canvas);
        _damage.Reset();
        return _hasCanvas;
    }

    private void Lay(Letterbox area, DirtyRects where)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var patch in _patches)
            for (int i = 0; i < where.Count; i++)
            {
                // Only where the window is painted again: elsewhere last frame's UI is still there.
                var (x0, y0, x1, y1) = where.All ? patch : Intersection(patch, where[i]);
                if (x1 <= x0 || y1 <= y0) continue;
                // Render textures are sampled upside down: screen rows y0..y1 are texture rows H − y1 … H − y0.
                var source = new Rectangle(x0, area.Height - y1, x1 - x0, -(y1 - y0));
                Raylib.DrawTextureRec(_canvas.Texture, source, new Vector2(area.X + x0, area.Y + y0), Raylib_cs.Color.White);
            }
        Raylib.EndBlendMode();
    }

    private static PixelRect Intersection(in PixelRect a, in PixelRect b) =>
        new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    /// <summary>The rectangles the commands may paint, merged where they meet: each pixel is then laid over once.</summary>
    private static void FindPatches(List<PixelRect> patches, ReadOnlySpan<PixelRect> bounds, int width, int height)
    {
        patches.Clear();
        foreach (var b in bounds)
        {
            var r = b.Clamp(width, height);
            if (r.IsEmpty) continue;
            for (int i = 0; i < patches.Count; i++)
            {
                if (!UiDamage.Touch(patches[i], r)) continue;
                r = r.Union(patches[i]);
                patches.RemoveAt(i);
                i = -1;
            }
            patches.Add(r);
        }
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Whether two draw commands paint the same, field by field (a test checks that every field is compared, so
    /// one added later cannot be missed).
    /// PERF: written out rather than compiled from the fields at start, which cost the first frame some 20 ms.
    /// </summary>
    internal static bool Same(in UiDrawCommand a, in UiDrawCommand b) =>
        a.Kind == b.Kind && a.Rect.Equals(b.Rect) && a.Color.Equals(b.Color) && a.Radius.Equals(b.Radius)
        && a.Thickness.Equals(b.Thickness) && a.OutlineColor.Equals(b.OutlineColor) && a.ShadowColor.Equals(b.ShadowColor)
        && a.ShadowOffset.Equals(b.ShadowOffset) && a.Icon.Equals(b.Icon) && ReferenceEquals(a.IconDrawing, b.IconDrawing)
        && a.Rotation.Equals(b.Rotation) && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize.Equals(b.FontSize)
        && a.Align == b.Align && a.Bold == b.Bold && a.ShrinkToFit == b.ShrinkToFit && a.WordWrap == b.WordWrap
        && a.LineSpacing.Equals(b.LineSpacing) && ReferenceEquals(a.Source, b.Source);

    public void Dispose()
    {
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
    }
}
