using System.Globalization;
using System.Text.RegularExpressions;

namespace Tintvale;

/// <summary>
/// The folder of level sources (content/level-src/NNN-name.txt): source NNN builds level NNN.
/// Numbers run from 1 without gaps, so the catalogue finds every level the sources make.
/// </summary>
public static partial class LevelSourceSet
{
    public const string FolderName = "level-src";

    [GeneratedRegex(@"^(\d{3,})-[a-z0-9-]+\.txt$")]
    private static partial Regex SourceName();

    public sealed record Entry(int Number, string Path, LevelSource? Source, string? Json, List<string> Problems)
    {
        public string Name => Source?.Name ?? System.IO.Path.GetFileNameWithoutExtension(Path);
    }

    /// <summary>Reads and compiles every source in the folder, in level order; problems are per entry or in <paramref name="folderProblems"/>.</summary>
    public static List<Entry> BuildAll(string folder, ColorPaletteConfig palette, out List<string> folderProblems)
    {
        folderProblems = new List<string>();
        var entries = new List<Entry>();
        if (!Directory.Exists(folder))
        {
            folderProblems.Add($"no folder '{folder}'");
            return entries;
        }
        foreach (var path in Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            var m = SourceName().Match(System.IO.Path.GetFileName(path));
            if (!m.Success)
            {
                folderProblems.Add($"'{System.IO.Path.GetFileName(path)}' is not named NNN-name.txt (lower case)");
                continue;
            }
            entries.Add(Build(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), path, palette));
        }
        entries.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Number != i + 1)
            {
                folderProblems.Add($"level {i + 1} has no source (found {System.IO.Path.GetFileName(entries[i].Path)} instead): numbers run from 001 without gaps");
                break;
            }
        return entries;
    }

    public static Entry Build(int number, string path, ColorPaletteConfig palette)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(number, path, null, null, new List<string> { $"cannot be read: {e.Message}" });
        }
        if (!LevelSource.TryParse(text, out var source, out string error))
            return new Entry(number, path, null, null, new List<string> { error });
        string? json = source!.ToLevelJson(palette, out var problems);
        return new Entry(number, path, source, json, problems);
    }

    /// <summary>The level file a source number builds, under the content root.</summary>
    public static string LevelFilePath(string contentRoot, int number) =>
        System.IO.Path.Combine(contentRoot, LevelCatalog.GetResourcePath(number) + ".json");
}
