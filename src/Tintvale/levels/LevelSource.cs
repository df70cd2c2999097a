using System.Globalization;
using System.Text;

namespace Tintvale;

/// <summary>
/// A level as its designer writes it: a small text file with the picture drawn one letter per palette
/// colour and the follower columns front first. <see cref="ToLevelJson"/> compiles it to the level file.
/// <code>
/// # a comment
/// name: Mushroom
/// colour X #12345678FF     (optional: a letter beyond the palette's)
/// picture:
/// ..RRRR..
/// .RRRRRR.
/// columns:
/// R10 R10 R10              (column 1, front first)
/// C5 C5
/// </code>
/// The picture's top line is the top of the board; '.' is an empty cell.
/// </summary>
public sealed class LevelSource
{
    /// <summary>The letters of the authoring palette (content/config/color-palette.json), by entry name.</summary>
    public static readonly IReadOnlyDictionary<char, string> PaletteLetters = new Dictionary<char, string>
    {
        ['R'] = "red", ['P'] = "pink", ['O'] = "orange", ['Y'] = "yellow", ['G'] = "green", ['B'] = "blue",
        ['V'] = "violet", ['N'] = "brown", ['C'] = "cream", ['W'] = "white", ['K'] = "dark slate",
        ['S'] = "sky", ['L'] = "lime", ['A'] = "grey",
    };

    public const char Empty = '.';

    public string Name { get; set; } = "";
    public List<string> Comments { get; } = new();

    /// <summary>Picture lines, top of the board first; all padded to one width.</summary>
    public List<string> Picture { get; } = new();

    /// <summary>Columns left to right, front follower first: (letter, ammunition).</summary>
    public List<List<(char Letter, int Ammo)>> Columns { get; } = new();

    /// <summary>Letters given their own colour in this file.</summary>
    public Dictionary<char, string> ExtraColours { get; } = new();

    public int Width => Picture.Count == 0 ? 0 : Picture.Max(l => l.Length);
    public int Height => Picture.Count;

    /// <summary>Parses source text; on failure returns false with a reason that names the line.</summary>
    public static bool TryParse(string text, out LevelSource? source, out string error)
    {
        source = null;
        var s = new LevelSource();
        string section = "";
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].TrimEnd();
            string line = raw.Trim();
            string where = $"line {i + 1}";
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                if (section == "") s.Comments.Add(line[1..].Trim());
                continue;
            }
            if (line.StartsWith("name:", StringComparison.Ordinal)) { s.Name = line[5..].Trim(); section = "head"; continue; }
            if (line.StartsWith("colour ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3 || parts[1].Length != 1 || !LevelFile.TryParseHtmlColor(parts[2], out _))
                { error = $"{where}: write a colour as 'colour X #RRGGBBAA'"; return false; }
                s.ExtraColours[parts[1][0]] = parts[2].ToUpperInvariant();
                continue;
            }
            if (line == "picture:") { section = "picture"; continue; }
            if (line == "columns:") { section = "columns"; continue; }
            if (section == "picture")
            {
                foreach (char ch in line)
                    if (ch != Empty && !char.IsAsciiLetterUpper(ch)) { error = $"{where}: '{ch}' is not a colour letter or '.'"; return false; }
                s.Picture.Add(line);
                continue;
            }
            if (section == "columns")
            {
                var column = new List<(char, int)>();
                foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (token.Length < 2 || !char.IsAsciiLetterUpper(token[0]) ||
                        !int.TryParse(token.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int ammo) || ammo < 1)
                    { error = $"{where}: '{token}' is not a follower (a colour letter and its ammunition, e.g. R10)"; return false; }
                    column.Add((token[0], ammo));
                }
                s.Columns.Add(column);
                continue;
            }
            error = $"{where}: expected 'name:', 'colour', 'picture:' or 'columns:'";
            return false;
        }
        if (s.Picture.Count == 0) { error = "no picture"; return false; }
        int width = s.Width;
        for (int r = 0; r < s.Picture.Count; r++) s.Picture[r] = s.Picture[r].PadRight(width, Empty);
        source = s;
        error = "";
        return true;
    }

    /// <summary>Cube count per letter.</summary>
    public Dictionary<char, int> CubeCounts()
    {
        var counts = new Dictionary<char, int>();
        foreach (var line in Picture)
            foreach (char ch in line)
                if (ch != Empty) counts[ch] = counts.GetValueOrDefault(ch) + 1;
        return counts;
    }

    /// <summary>Ammunition per letter.</summary>
    public Dictionary<char, int> AmmoCounts()
    {
        var counts = new Dictionary<char, int>();
        foreach (var column in Columns)
            foreach (var (letter, ammo) in column) counts[letter] = counts.GetValueOrDefault(letter) + ammo;
        return counts;
    }

    /// <summary>
    /// The level file text, or null with the reasons it cannot be built: an unknown letter, colours whose
    /// ammunition does not match their cubes, or columns that the slot order cannot hold.
    /// </summary>
    public string? ToLevelJson(ColorPaletteConfig palette, out List<string> problems)
    {
        problems = new List<string>();
        var codes = new Dictionary<char, string>();
        foreach (char letter in CubeCounts().Keys.Concat(AmmoCounts().Keys).Distinct())
        {
            if (TryColourCode(letter, palette, out var code)) codes[letter] = code;
            else problems.Add($"'{letter}' is not a palette letter ({string.Join("", PaletteLetters.Keys)}) nor given a colour");
        }
        var cubes = CubeCounts();
        var ammo = AmmoCounts();
        foreach (char letter in cubes.Keys.Union(ammo.Keys).Order())
        {
            int c = cubes.GetValueOrDefault(letter), a = ammo.GetValueOrDefault(letter);
            if (c != a) problems.Add($"{letter}: {c} cubes but {a} ammunition");
        }
        if (Columns.Count == 0) problems.Add("no columns");
        else
        {
            // Slot i stands in column i mod C, row i div C: only the last row may be short, filled from the left.
            int depth = Columns[0].Count;
            var lengths = Columns.Select(c => c.Count).ToList();
            if (lengths.Any(n => n != depth && n != depth - 1) || !lengths.SequenceEqual(lengths.OrderDescending()))
                problems.Add($"column lengths {string.Join(", ", lengths)} do not fit the slot order (each as long as the first or one shorter, the shorter ones on the right)");
        }
        if (problems.Count > 0) return null;

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"{{\"width\":{Width},\"height\":{Height},\"ColumnLimit\":{Columns.Count},\"cells\":[");
        bool first = true;
        for (int i = 0; i < Picture.Count; i++)
        {
            int row = Height - 1 - i; // row 0 is the bottom of the picture, nearest the followers
            for (int col = 0; col < Picture[i].Length; col++)
            {
                char ch = Picture[i][col];
                if (ch == Empty) continue;
                if (!first) sb.Append(',');
                first = false;
                sb.Append(inv, $"{{\"row\":{row},\"col\":{col},\"color\":\"{codes[ch]}\"}}");
            }
        }
        sb.Append("],\"followers\":[");
        int index = 0;
        int rows = Columns.Max(c => c.Count);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Columns.Count; c++)
            {
                if (r >= Columns[c].Count) continue;
                var (letter, num) = Columns[c][r];
                if (index > 0) sb.Append(',');
                sb.Append(inv, $"{{\"index\":{index},\"color\":\"{codes[letter]}\",\"num\":{num},\"elementType\":0}}");
                index++;
            }
        sb.Append("]}\n");
        return sb.ToString();
    }

    private bool TryColourCode(char letter, ColorPaletteConfig palette, out string code)
    {
        if (ExtraColours.TryGetValue(letter, out code!)) return true;
        if (PaletteLetters.TryGetValue(letter, out var name))
            foreach (var e in palette.Entries)
                if (string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase)) { code = e.ColorCode; return true; }
        code = "";
        return false;
    }

    /// <summary>The source text, in the form <see cref="TryParse"/> reads.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var c in Comments) sb.Append("# ").Append(c).Append('\n');
        sb.Append("name: ").Append(Name).Append('\n');
        foreach (var (letter, code) in ExtraColours.OrderBy(p => p.Key)) sb.Append($"colour {letter} {code}\n");
        sb.Append("picture:\n");
        foreach (var line in Picture) sb.Append(line).Append('\n');
        sb.Append("columns:\n");
        foreach (var column in Columns)
            sb.Append(string.Join(' ', column.Select(f => f.Letter + f.Ammo.ToString(CultureInfo.InvariantCulture)))).Append('\n');
        return sb.ToString();
    }
}
