/*
 * Reads a text starting with '#' as one hex number and splits it by digit count; other text is
 * looked up as a name, ignoring case. A failed parse returns false with the colour set to white.
 */
using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>Parses the HTML colour texts of level files: #RGB, #RGBA, #RRGGBB, #RRGGBBAA, or a basic colour name.</summary>
internal static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.AsSpan().Trim();
        // The blank check above guarantees a character is left after trimming.
        if (s[0] != '#') return TryParseName(s, out color);
        s = s[1..];
        // A lone '#' or a non-hex character fails here; five or seven digits parse but match no
        // case below.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (s.Length)
        {
            case 3: color = Short((v >> 8) & 0xF, (v >> 4) & 0xF, v & 0xF, 0xF); return true;
            case 4: color = Short((v >> 12) & 0xF, (v >> 8) & 0xF, (v >> 4) & 0xF, v & 0xF); return true;
            // Shifting makes room for full alpha: FF8000 becomes FF8000FF.
            case 6: color = Color.FromHex((v << 8) | 0xFF); return true;
            case 8: color = Color.FromHex(v); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Times 17 repeats a hex digit: A is 10, and 170 is AA.
    /// </summary>
    private static Color Short(uint r, uint g, uint b, uint a) =>
        Color.FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));

    private static bool TryParseName(ReadOnlySpan<char> name, out Color color)
    {
        Color? c = name.ToString().ToLowerInvariant() switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => Color.Yellow,
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "gray" or "grey" => Color.Gray,
            "clear" => Color.Clear,
            _ => null,
        };
        color = c ?? Color.White;
        return c != null;
    }
}
