using System.Runtime.InteropServices;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points beyond Raylib's own calls (multisampled renderbuffers, the renderer's name);
/// the GL library exports them. Called only on the thread that owns the window's context.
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
}
