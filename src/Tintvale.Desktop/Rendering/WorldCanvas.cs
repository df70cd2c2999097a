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

    private RenderTexture2D _still, _frame;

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
        return true;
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

    /// <summary>Copies the frame onto the window's back buffer at the letterbox (window rows counted from the top).</summary>
    public void Present(Letterbox area, int windowHeight) => Present(_frame, area, windowHeight);

    /// <summary>Copies a picture's colour onto the window's back buffer at the letterbox (the UI's canvas uses it too).</summary>
    public static void Present(in RenderTexture2D picture, Letterbox area, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        int y0 = windowHeight - area.Y - area.Height;
        rlBlitFramebuffer(0, 0, area.Width, area.Height, area.X, y0, area.X + area.Width, y0 + area.Height, ColorBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    private void Release()
    {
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
