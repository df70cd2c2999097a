/*
 * Finds which window-system API holds the current GL context, then asks it how old the back
 * buffer's contents are. ForCurrentContext probes GLX, then EGL, and passes the result to
 * WindowDamage.Detect, whose answer becomes Keeping. WriteMarker and ReadMarker address the same
 * single pixel, so a colour written can be compared with one read later.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>The window's back buffer through GLX or EGL, whichever holds the current context.</summary>
public sealed unsafe class GlBackBuffer : IBackBuffer
{
    private readonly bool _glx;

    private GlBackBuffer(BufferKeeping keeping, bool glx)
    {
        Keeping = keeping;
        _glx = glx;
    }

    public BufferKeeping Keeping { get; }

    /// <summary>Looks at the current context (after the window is open); <paramref name="setting"/> is TINTVALE_PRESENT.</summary>
    public static GlBackBuffer ForCurrentContext(string? glRenderer, string? setting, TextWriter warnings)
    {
        var (glx, age) = BufferAgeExtension();
        return new GlBackBuffer(WindowDamage.Detect(glRenderer, age, setting, warnings), glx);
    }

    private static (bool Glx, bool BufferAge) BufferAgeExtension()
    {
        try
        {
            if (Gl.glXGetCurrentContext() != 0)
            {
                var display = Gl.glXGetCurrentDisplay();
                var list = Marshal.PtrToStringAnsi(Gl.glXQueryExtensionsString(display, Gl.XDefaultScreen(display)));
                return (true, HasWord(list, "GLX_EXT_buffer_age"));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // Reached when GLX has no current context or can't be loaded; a GLX context lacking the
        // extension has already returned.
        try
        {
            if (Gl.eglGetCurrentContext() != 0)
                return (false, HasWord(Marshal.PtrToStringAnsi(Gl.eglQueryString(Gl.eglGetCurrentDisplay(), Gl.EglExtensions)), "EGL_EXT_buffer_age"));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return (false, false);
    }

    /// <summary>
    /// Matches whole words, so a longer extension name that merely contains this one doesn't count;
    /// a null list gives false.
    /// </summary>
    internal static bool HasWord(string? list, string word) =>
        list != null && list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(word);

    public int Age()
    {
        if (_glx)
        {
            Gl.glXQueryDrawable(Gl.glXGetCurrentDisplay(), Gl.glXGetCurrentDrawable(), Gl.GlxBackBufferAge, out uint age);
            // Capped before the cast, since a uint above int.MaxValue would come out negative.
            return (int)Math.Min(age, 1000u);
        }
        var display = Gl.eglGetCurrentDisplay();
        // A failed query gives 0, which in buffer-age terms means undefined contents.
        return Gl.eglQuerySurface(display, Gl.eglGetCurrentSurface(Gl.EglDraw), Gl.EglBufferAge, out int value) != 0 ? Math.Max(0, value) : 0;
    }

    public void WriteMarker(Letterbox area, int windowHeight, (byte R, byte G, byte B) color)
    {
        // Queued shapes go out first, or they would be drawn later, clipped by the scissor or over
        // the marker.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts rows from the bottom: in a window 800 high with area.Y 100, the area's top row
        // is 699.
        Rlgl.Scissor(area.X, windowHeight - area.Y - 1, 1, 1);
        Raylib.ClearBackground(new Raylib_cs.Color(color.R, color.G, color.B, (byte)255));
        Rlgl.DisableScissorTest();
    }

    public (byte R, byte G, byte B) ReadMarker(Letterbox area, int windowHeight)
    {
        byte* px = stackalloc byte[4];
        Gl.glReadPixels(area.X, windowHeight - area.Y - 1, 1, 1, GlRgba, GlUnsignedByte, px);
        return (px[0], px[1], px[2]);
    }

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;
}
