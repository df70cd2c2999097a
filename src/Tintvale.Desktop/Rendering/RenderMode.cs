namespace Tintvale.Desktop.Rendering;

/// <summary>
/// How the 3D scene is drawn: <c>cached</c> (the default: the still world kept in a picture, only what changed
/// painted again) or <c>direct</c> (everything every frame). Chosen by the TINTVALE_RENDERER environment
/// variable, for comparing the two.
/// </summary>
public static class RenderMode
{
    public const string EnvironmentVariable = "TINTVALE_RENDERER";

    /// <summary>The mode asked for; an unknown value is named in the warning and the default is kept.</summary>
    public static bool Cached(string? value, TextWriter warnings)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "" or "cached": return true;
            case "direct": return false;
            default:
                warnings.WriteLine($"[warning] {EnvironmentVariable}='{value}' is not a renderer (cached or direct); using cached");
                return true;
        }
    }

    public const string SamplesVariable = "TINTVALE_MSAA";

    /// <summary>
    /// Samples per pixel for the still world's smooth edges: TINTVALE_MSAA when set (0 or 1 for none, up to
    /// 8), otherwise 4 on a graphics card and none on a software renderer, where painting the board four
    /// times over makes every repaint during play (a popped cube, a shooter parking) 15–30 % dearer.
    /// </summary>
    public static int StillSamples(string? glRenderer, string? value, TextWriter warnings)
    {
        if (!string.IsNullOrWhiteSpace(value))
        {
            if (int.TryParse(value.Trim(), out int n) && n is >= 0 and <= 8) return n <= 1 ? 0 : n;
            warnings.WriteLine($"[warning] {SamplesVariable}='{value}' is not a sample count (0 to 8); using the default");
        }
        return IsSoftware(glRenderer) ? 0 : 4;
    }

    /// <summary>Whether the GL renderer's name is one of Mesa's software rasterisers (or unknown).</summary>
    public static bool IsSoftware(string? glRenderer) =>
        string.IsNullOrEmpty(glRenderer)
        || glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The GL_RENDERER string of the current context (after the window is open).</summary>
    public static string? GlRenderer()
    {
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(Gl.glGetString(Gl.Renderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
