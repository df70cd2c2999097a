using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Reading level files: parsing into the records, dimension repair, colour strings and transparency.
/// Pure functions; the board manager and the tools (level checks, the autoplayer) share them.
/// </summary>
public static class LevelFile
{
    /// <summary>The colour index of transparent cells and of lookups that fail.</summary>
    public const int NoColorIndex = -1;

    /// <summary>A cell whose alpha is at or below this is a hole in the board.</summary>
    public const float TransparentAlphaThreshold = 0.01f;

    /// <summary>
    /// The colour key of an empty or all-white-space colour string. Every other key is upper case,
    /// so this lower-case key can never collide with one.
    /// </summary>
    public const string EmptyColorKey = "<empty>";

    /// <summary>
    /// Limits far above any designed level (boards are at most about 30 × 30). A file beyond them is
    /// refused rather than freezing the game while it builds a hundred thousand cubes.
    /// </summary>
    public const int MaxBoardSide = 200;
    public const int MaxCells = 10_000;

    /// <summary>Follower columns (designed levels use 2 to 5) and followers (a few dozen).</summary>
    public const int MaxColumns = 16;
    public const int MaxFollowers = 1_000;

    /// <summary>One follower's ammunition: never more than a board's cells, so the sum of a level cannot overflow.</summary>
    public const int MaxAmmunition = MaxCells;

    /// <summary>
    /// Parses level text into its records and repairs missing dimensions. On failure returns false
    /// with a one-line reason (nothing is thrown); the records are then null.
    /// </summary>
    public static bool TryParse(string? json, out LevelBoardDto? data, out string error)
    {
        data = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the level text is empty";
            return false;
        }
        LevelBoardDto? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, LevelFileJson.Default.LevelBoardDto);
        }
        catch (JsonException e)
        {
            error = $"the level text is not a level object: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = $"the level text is not a level object: {e.Message}";
            return false;
        }
        if (parsed == null)
        {
            error = "the level text is not a level object (null)";
            return false;
        }
        NormalizeDimensions(parsed);
        if (parsed.cells == null)
        {
            error = "the level has no \"cells\" array";
            return false;
        }
        if (parsed.width <= 0 || parsed.height <= 0)
        {
            error = $"the level has no usable size (width {parsed.width}, height {parsed.height})";
            return false;
        }
        if (parsed.width > MaxBoardSide || parsed.height > MaxBoardSide || parsed.cells.Count > MaxCells)
        {
            error = $"the level is too big ({parsed.width} × {parsed.height}, {parsed.cells.Count} cells; at most {MaxBoardSide} × {MaxBoardSide} and {MaxCells} cells)";
            return false;
        }
        if (parsed.ColumnLimit > MaxColumns)
        {
            error = $"the level has {parsed.ColumnLimit} follower columns; at most {MaxColumns}";
            return false;
        }
        int followerCount = parsed.followers?.Count ?? 0;
        if (followerCount > MaxFollowers)
        {
            error = $"the level has {followerCount} followers; at most {MaxFollowers}";
            return false;
        }
        for (int i = 0; i < followerCount; i++)
        {
            // A follower without ammunition would ride for ever and hold a belt slot.
            int num = parsed.followers![i].num;
            if (num < 1 || num > MaxAmmunition)
            {
                error = $"follower {i} has ammunition {num}; it must be 1 to {MaxAmmunition}";
                return false;
            }
        }
        data = parsed;
        error = "";
        return true;
    }

    /// <summary>Derives a width or height of 0 or less from the largest column or row of the cells.</summary>
    public static void NormalizeDimensions(LevelBoardDto data)
    {
        if (data.cells == null || data.cells.Count == 0) return;
        int maxRow = -1, maxCol = -1;
        foreach (var cell in data.cells)
        {
            if (cell == null) continue;
            if (cell.row > maxRow) maxRow = cell.row;
            if (cell.col > maxCol) maxCol = cell.col;
        }
        if (data.width <= 0 && maxCol >= 0) data.width = maxCol + 1;
        if (data.height <= 0 && maxRow >= 0) data.height = maxRow + 1;
    }

    /// <summary>The key under which a colour string shares an index: trimmed, upper case (invariant).</summary>
    public static string NormalizeColorKey(string? color)
    {
        if (string.IsNullOrWhiteSpace(color)) return EmptyColorKey;
        return color.Trim().ToUpperInvariant();
    }

    /// <summary>True for a colour that parses and whose alpha is at or below the threshold.</summary>
    public static bool IsTransparentCellColor(string? color)
    {
        if (string.IsNullOrWhiteSpace(color)) return false;
        return TryParseHtmlColor(color, out var c) && c.A <= TransparentAlphaThreshold;
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (any case, surrounding white space allowed).
    /// Colour names are not accepted: a name would get a colour key of its own, apart from the
    /// hexadecimal spelling of the same colour, and followers could not hit its cubes.
    /// </summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.White;
        if (text == null) return false;
        var s = text.AsSpan().Trim();
        if (s.Length < 4 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (char ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;

        byte r, g, b, a = 255;
        if (s.Length <= 4)
        {
            r = Short(s[0]); g = Short(s[1]); b = Short(s[2]);
            if (s.Length == 4) a = Short(s[3]);
        }
        else
        {
            r = Byte(s, 0); g = Byte(s, 2); b = Byte(s, 4);
            if (s.Length == 8) a = Byte(s, 6);
        }
        color = Color.FromBytes(r, g, b, a);
        return true;
    }

    private static byte Short(char c)
    {
        int v = HexValue(c);
        return (byte)(v * 17);
    }

    private static byte Byte(ReadOnlySpan<char> s, int at) =>
        byte.Parse(s.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}

/// <summary>
/// The level reader, generated at build time (no reflection the first time a level is read): fields by their
/// exact names, comments and trailing commas allowed, at most 16 levels deep.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16)]
[JsonSerializable(typeof(LevelBoardDto))]
internal sealed partial class LevelFileJson : JsonSerializerContext;
