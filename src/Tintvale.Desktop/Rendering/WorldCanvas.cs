using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The two pictures the cached scene is kept in, each with its depth: the still world alone, and the whole
/// scene as last presented. Rectangles are copied between them and the finished one onto the window.
/// </summary>
public sealed class WorldCanvas : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBit = 0x4000, DepthBit = 0x100;
    private const int FramebufferTarget = 0x8D40, RenderbufferTarget = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const int Rgba8 = 0x8058, DepthComponent = 0x1902, MaxSamples = 0x8D57, FramebufferComplete = 0x8CD5;

    private RenderTexture2D _still, _frame;
    private uint _msaa, _msaaColor, _msaaDepth;

    /// <param name="samples">Samples per pixel the still world is painted with (0 or 1: none); it is resolved
    /// into the still picture, so its edges are smooth while the frame itself stays one sample a pixel.</param>
    public WorldCanvas(int samples = 0) => RequestedSamples = samples;

    public int RequestedSamples { get; }

    /// <summary>Samples the still world is painted with now (0 when the multisampled picture could not be made).</summary>
    public int Samples { get; private set; }

    public bool Ready { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderTexture2D Still => _still;
    public RenderTexture2D Frame => _frame;

    /// <summary>Makes both pictures this size; true when they were made anew (their contents are then undefined).</summary>
    public bool Fit(int width, int height)
    {
        if (Ready && width == Width && height == Height) return false;
        Release();
        Width = width;
        Height = height;
        _still = Raylib.LoadRenderTexture(width, height);
        _frame = Raylib.LoadRenderTexture(width, height);
        Ready = Raylib.IsRenderTextureValid(_still) && Raylib.IsRenderTextureValid(_frame);
        if (Ready && RequestedSamples > 1) MakeMultisampled(width, height);
        return true;
    }

    private void MakeMultisampled(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int max = 0;
        Gl.glGetIntegerv(MaxSamples, ref max);
        int samples = Math.Min(RequestedSamples, max);
        if (samples < 2) return;
        DrainErrors();
        Gl.glGenFramebuffers(1, out _msaa);
        Gl.glGenRenderbuffers(1, out _msaaColor);
        Gl.glGenRenderbuffers(1, out _msaaDepth);
        Gl.glBindRenderbuffer(RenderbufferTarget, _msaaColor);
        Gl.glRenderbufferStorageMultisample(RenderbufferTarget, samples, Rgba8, width, height);
        Gl.glBindRenderbuffer(RenderbufferTarget, _msaaDepth);
        // The same depth format as Raylib gives the still picture, or the resolving copy refuses depth.
        Gl.glRenderbufferStorageMultisample(RenderbufferTarget, samples, DepthComponent, width, height);
        Gl.glBindRenderbuffer(RenderbufferTarget, 0);
        Gl.glBindFramebuffer(FramebufferTarget, _msaa);
        Gl.glFramebufferRenderbuffer(FramebufferTarget, ColorAttachment0, RenderbufferTarget, _msaaColor);
        Gl.glFramebufferRenderbuffer(FramebufferTarget, DepthAttachment, RenderbufferTarget, _msaaDepth);
        bool complete = Gl.glCheckFramebufferStatus(FramebufferTarget) == FramebufferComplete;
        Gl.glBindFramebuffer(FramebufferTarget, 0);
        if (complete && Gl.glGetError() == 0) Samples = samples;
        else ReleaseMultisampled();
    }

    /// <summary>Points drawing at the multisampled still picture (inside texture mode on <see cref="Still"/>).</summary>
    public void BeginMultisampled()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_msaa);
    }

    /// <summary>
    /// Resolves the rectangles of the multisampled still picture into the still picture, colour and depth. False
    /// when this GL refused (the still world is painted one sample a pixel from then on, and must be painted again).
    /// </summary>
    public bool ResolveStill(DirtyRects rects)
    {
        Rlgl.DrawRenderBatchActive();
        DrainErrors(); // only the copy's own error counts
        Rlgl.BindFramebuffer(ReadFramebuffer, _msaa);
        Rlgl.BindFramebuffer(DrawFramebuffer, _still.Id);
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            rlBlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, ColorBit | DepthBit);
        }
        Rlgl.EnableFramebuffer(_still.Id);
        if (Gl.glGetError() == 0) return true;
        ReleaseMultisampled();
        return false;
    }

    private static void DrainErrors()
    {
        for (int i = 0; i < 16 && Gl.glGetError() != 0; i++) { }
    }

    private void ReleaseMultisampled()
    {
        if (_msaa != 0) Gl.glDeleteFramebuffers(1, ref _msaa);
        if (_msaaColor != 0) Gl.glDeleteRenderbuffers(1, ref _msaaColor);
        if (_msaaDepth != 0) Gl.glDeleteRenderbuffers(1, ref _msaaDepth);
        _msaa = _msaaColor = _msaaDepth = 0;
        Samples = 0;
    }

    /// <summary>Copies rectangles of the still picture, colour and depth, into the frame (bound once for all of them).</summary>
    public void RestoreFromStill(DirtyRects rects)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _frame.Id);
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            rlBlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, ColorBit | DepthBit);
        }
        Rlgl.EnableFramebuffer(_frame.Id);
    }

    /// <summary>Copies a rectangle of the still picture, colour and depth, into the frame.</summary>
    public void RestoreFromStill(in PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _frame.Id);
        rlBlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, ColorBit | DepthBit);
        // Back to drawing into the frame, as texture mode had it.
        Rlgl.EnableFramebuffer(_frame.Id);
    }

    /// <summary>
    /// Copies rectangles of a picture (area pixels, rows from the top) onto the window's back buffer: where the
    /// window keeps its last picture, only what changed (the UI's canvas goes the same way).
    /// </summary>
    public static void Present(in RenderTexture2D picture, Letterbox area, DirtyRects topDown)
    {
        if (topDown.Count == 0) return;
        // PERF: drawn as textured quads in one batch rather than a framebuffer copy per rectangle: software GL
        // waits for its threads to finish at every copy (and compiles a converting copy of its own the first
        // time), but not between the quads of one draw.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < topDown.Count; i++) AddQuad(picture, area, topDown[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void AddQuad(in RenderTexture2D picture, Letterbox area, in PixelRect r)
    {
        // Render textures are sampled upside down: area rows y0..y1 are texture rows H − y1 … H − y0.
        var source = new Rectangle(r.X0, area.Height - r.Y1, r.Width, -r.Height);
        Raylib.DrawTextureRec(picture.Texture, source, new System.Numerics.Vector2(area.X + r.X0, area.Y + r.Y0), Raylib_cs.Color.White);
    }

    private void Release()
    {
        ReleaseMultisampled();
        if (!Ready && _still.Id == 0 && _frame.Id == 0) return;
        if (_still.Id != 0) Raylib.UnloadRenderTexture(_still);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _still = default;
        _frame = default;
        Ready = false;
    }

    public void Dispose() => Release();

    // Raylib-cs binds rlBlitFramebuffer without its arguments; the native function takes them and hands them
    // to glBlitFramebuffer as they are (corners, not sizes), nearest filtering.
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
