/*
 * Checks one level file by weighing its cubes against its followers' ammunition, colour by colour,
 * and holds the result for printing. Load reads the text through ReadLevelText, has LevelFile
 * parse it and passes the data to Describe, which does the counting. A file that cannot be read or
 * parsed still yields a report, with Error set and the lists empty. Problems are findings about a
 * level that did load, so they leave Loaded true. ToText renders either kind, and LevelTools.Check
 * reads the same properties for its JSON.
 */
using System.Globalization;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>What `levels check` finds in one level file, loaded as the game loads it.</summary>
public sealed class LevelReport
{
    /// <summary>
    /// The name to print, which is not necessarily the path that was opened: Load prefers its shown
    /// argument.
    /// </summary>
    public required string File { get; init; }
    public string? Error { get; init; }
    public bool Loaded => Error == null;
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>
    /// Counts each cell that has a colour, including cells outside the board or sharing a position.
    /// </summary>
    public int Cubes { get; init; }
    public int Columns { get; init; }
    public List<ColourLine> Colours { get; } = new();

    /// <summary>Follower columns left to right, front follower first.</summary>
    public List<List<FollowerLine>> FollowerColumns { get; } = new();

    /// <summary>What does not add up.</summary>
    public List<string> Problems { get; } = new();

    public sealed record ColourLine(int Index, string Colour, int Cubes, int Ammunition);
    public sealed record FollowerLine(int Index, string Colour, int Ammunition);

    /// <summary>Loads the file at <paramref name="path"/>; the report names it as <paramref name="shown"/>.</summary>
    public static LevelReport Load(string path, string? shown = null)
    {
        string text;
        string name = shown ?? path;
        try
        {
            // The IOException that ReadLevelText throws for a refused file lands in the catch
            // below, so Load returns a report for it too.
            text = ReadLevelText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LevelReport { File = name, Error = $"cannot be read: {e.Message}" };
        }
        // Line breaks in the parser's message become spaces, because ToText prints the error
        // within a single line.
        if (!LevelFile.TryParse(text, out var data, out string error)) return new LevelReport { File = name, Error = error.ReplaceLineEndings(" ") };
        return Describe(name, data!);
    }

    /// <summary>A level is a few kilobytes: anything far larger is refused before it is read whole.</summary>
    public const long MaxLevelFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The text of a level file; throws IOException for anything but a regular file of at most
    /// <see cref="MaxLevelFileBytes"/> (a FIFO, /dev/zero or a directory is refused, not read).
    /// </summary>
    public static string ReadLevelText(string path)
    {
        // The reason is compared word for word with RegularFile's "not found"; if that wording
        // changes, the message loses the path.
        var bytes = RegularFile.TryRead(path, MaxLevelFileBytes, out string why)
            ?? throw new IOException(why == "not found" ? $"file '{path}' not found" : why);
        return ContentStore.DecodeText(bytes);
    }

    /// <summary>
    /// Tallies cells first, then followers, then compares the two per colour. Null lists count as
    /// empty.
    /// </summary>
    public static LevelReport Describe(string path, LevelBoardDto data)
    {
        // The map has to be built first: the arrays below are sized by its Count and indexed
        // directly with colorIndex, so the indices used must lie in 0..Count-1.
        var map = new LevelColorIndexMap();
        map.BuildColorIndexMap(data);
        var cells = data.cells ?? [];
        var followers = data.followers ?? [];
        // At least one column, since the slot number is taken modulo this value further down.
        int columns = Math.Max(1, data.ColumnLimit);

        var keys = new string[map.Count];
        var cubes = new int[map.Count];
        var ammo = new int[map.Count];
        var occupied = new HashSet<(int, int)>();
        int solid = 0, outside = 0, doubled = 0, badColour = 0, nulls = 0;
        foreach (var cell in cells)
        {
            if (cell == null) { nulls++; continue; }
            // Cells without a colour are skipped before the position checks, so an empty cell
            // never counts as outside or doubled.
            if (cell.colorIndex == LevelFile.NoColorIndex) continue;
            solid++;
            keys[cell.colorIndex] = LevelFile.NormalizeColorKey(cell.color);
            cubes[cell.colorIndex]++;
            if (cell.row < 0 || cell.col < 0 || cell.row >= data.height || cell.col >= data.width) outside++;
            // Add returns false from the second cell at a position on: three cells on one spot
            // count as two doubled.
            if (!occupied.Add((cell.row, cell.col))) doubled++;
            if (!LevelFile.TryParseHtmlColor(cell.color, out _)) badColour++;
        }
        var report = new LevelReport { File = path, Width = data.width, Height = data.height, Cubes = solid, Columns = columns };
        // All columns are created up front, so one that receives no follower is still listed, as
        // "empty".
        for (int c = 0; c < columns; c++) report.FollowerColumns.Add(new List<FollowerLine>());
        int emptyFollowers = 0;
        for (int i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            keys[f.colorIndex] = LevelFile.NormalizeColorKey(f.color);
            // A negative number must not eat into other followers' shots: 10 and -3 total 10,
            // while the follower's own line still shows -3.
            ammo[f.colorIndex] += Math.Max(0, f.num);
            if (f.num <= 0) emptyFollowers++;
            // The queue puts slot i in column i mod C, front row first.
            report.FollowerColumns[i % columns].Add(new FollowerLine(f.colorIndex, keys[f.colorIndex], f.num));
        }
        for (int i = 0; i < map.Count; i++)
        {
            report.Colours.Add(new ColourLine(i, keys[i], cubes[i], ammo[i]));
            // 12 cubes against 10 ammunition report 2 cubes that cannot be shot; equal totals
            // report nothing.
            if (cubes[i] > ammo[i]) report.Problems.Add(Plural(cubes[i] - ammo[i], "cube") + $" of colour {i} ({keys[i]}) cannot be shot: {cubes[i]} cubes, {ammo[i]} ammunition");
            else if (ammo[i] > cubes[i]) report.Problems.Add($"colour {i} ({keys[i]}) has {Plural(ammo[i] - cubes[i], "shot")} too many: {cubes[i]} cubes, {ammo[i]} ammunition");
        }
        if (solid == 0) report.Problems.Add("the board has no cubes: the level is won at once");
        // Only for a board with cubes; an empty board already has its own message above.
        if (followers.Count == 0 && solid > 0) report.Problems.Add("the level has no followers");
        if (outside > 0) report.Problems.Add($"{Plural(outside, "cell")} {Verb(outside, "lies", "lie")} outside the {data.width} x {data.height} board");
        if (doubled > 0) report.Problems.Add($"{Plural(doubled, "cell")} {Verb(doubled, "shares", "share")} a position with another cell");
        if (badColour > 0) report.Problems.Add($"{Plural(badColour, "cell colour")} {Verb(badColour, "is", "are")} not #RGB[A] or #RRGGBB[AA]");
        if (nulls > 0) report.Problems.Add($"{Plural(nulls, "cell")} {Verb(nulls, "is", "are")} null");
        if (emptyFollowers > 0) report.Problems.Add($"{Plural(emptyFollowers, "follower")} {Verb(emptyFollowers, "has", "have")} no ammunition");
        return report;
    }

    /// <summary>
    /// Only adds an s, so pass words with a regular plural.
    /// </summary>
    private static string Plural(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
    private static string Verb(int n, string one, string many) => n == 1 ? one : many;

    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var w = new StringWriter(inv);
        if (!Loaded)
        {
            w.WriteLine($"{File}: failed to load: {Error}");
            return w.ToString();
        }
        int followers = FollowerColumns.Sum(c => c.Count);
        w.WriteLine($"{File}: {Width} x {Height}, {Plural(Cubes, "cube")}, {Plural(followers, "follower")} in {Plural(Columns, "column")}");
        foreach (var c in Colours)
            w.WriteLine($"  colour {c.Index} {c.Colour}: {Plural(c.Cubes, "cube")}, {c.Ammunition} ammunition");
        // Columns are numbered from 1 but colours from 0: "column 1: 0:20 2:10" is a follower of
        // colour 0 with 20 shots, then one of colour 2 with 10.
        for (int i = 0; i < FollowerColumns.Count; i++)
            w.WriteLine($"  column {i + 1}: " + (FollowerColumns[i].Count == 0 ? "empty" : string.Join(" ", FollowerColumns[i].Select(f => $"{f.Index}:{f.Ammunition}"))));
        if (Problems.Count == 0) w.WriteLine("  adds up");
        foreach (var p in Problems) w.WriteLine($"  problem: {p}");
        return w.ToString();
    }
}
