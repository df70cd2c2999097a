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
}
