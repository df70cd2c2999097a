using System.Runtime.InteropServices;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points beyond Raylib's own calls (multisampled renderbuffers, the renderer's name,
/// reading a pixel back, the back buffer's age); the GL (and EGL) libraries export them. Called only on the thread that owns the window's context.
/// </summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";

    public const int Renderer = 0x1F01;

    [DllImport(Lib)] public static extern nint glGetString(int name);
    [DllImport(Lib)] public static extern int glGetError();
    [DllImport(Lib)] public static extern void glGetIntegerv(int name, ref int value);
    [DllImport(Lib)] public static extern void glGenFramebuffers(int n, out uint id);
    [DllImport(Lib)] public static extern void glDeleteFramebuffers(int n, ref uint id);
    [DllImport(Lib)] public static extern void glGenRenderbuffers(int n, out uint id);
    [DllImport(Lib)] public static extern void glDeleteRenderbuffers(int n, ref uint id);
    [DllImport(Lib)] public static extern void glBindRenderbuffer(int target, uint id);
    [DllImport(Lib)] public static extern void glBindFramebuffer(int target, uint id);
    [DllImport(Lib)] public static extern void glRenderbufferStorageMultisample(int target, int samples, int format, int width, int height);
    [DllImport(Lib)] public static extern void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [DllImport(Lib)] public static extern int glCheckFramebufferStatus(int target);
    [DllImport(Lib)] public static extern unsafe void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    // The window system's side (GLX, as GLFW uses on X11; EGL elsewhere), for the back buffer's age.
    public const int GlxBackBufferAge = 0x20F4;
    [DllImport(Lib)] public static extern nint glXGetCurrentContext();
    [DllImport(Lib)] public static extern nint glXGetCurrentDisplay();
    [DllImport(Lib)] public static extern nint glXGetCurrentDrawable();
    [DllImport(Lib)] public static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Lib)] public static extern void glXQueryDrawable(nint display, nint drawable, int attribute, out uint value);
    [DllImport("libX11.so.6")] public static extern int XDefaultScreen(nint display);

    private const string Egl = "libEGL.so.1";
    public const int EglExtensions = 0x3055, EglDraw = 0x3059, EglBufferAge = 0x313D;
    [DllImport(Egl)] public static extern nint eglGetCurrentContext();
    [DllImport(Egl)] public static extern nint eglGetCurrentDisplay();
    [DllImport(Egl)] public static extern nint eglGetCurrentSurface(int which);
    [DllImport(Egl)] public static extern nint eglQueryString(nint display, int name);
    [DllImport(Egl)] public static extern int eglQuerySurface(nint display, nint surface, int attribute, out int value);
}
