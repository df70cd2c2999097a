using System.Globalization;

namespace Tintvale;

/// <summary>The countdown to the next life, as the resource bar and the refill popup both show it.</summary>
public static class LifeTimerFormat
{
    /// <summary>Shown instead of a countdown when lives are full.</summary>
    public const string FullMarker = "Full";

    /// <summary>Whole seconds to show: rounded up, so the label never reads 00:00 while a life is still on its way.</summary>
    public static int WholeSeconds(float seconds) =>
        float.IsNaN(seconds) || seconds <= 0f ? 0 : (int)MathF.Min(MathF.Ceiling(seconds), int.MaxValue / 2f);

    public static string Format(int wholeSeconds)
    {
        wholeSeconds = Math.Max(0, wholeSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", wholeSeconds / 60, wholeSeconds % 60);
    }
}
