using System.Collections.Concurrent;
using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>The headless commands: autoplay and levels check.</summary>
public static class LevelTools
{
    /// <summary>
    /// Plays levels headless with the autoplayer, one line each; exit 1 when any is not won
    /// (lost, stuck, or not loadable). Without --level or --level-file, every shipped level.
    /// </summary>
    public static int Autoplay(int? level, string? levelFile, TextWriter stdout, TextWriter stderr, bool trace = false)
    {
        var runs = new List<(string Name, Func<AutoPlayOptions, AutoPlayResult> Play)>();
        var sizes = new List<long>();
        if (levelFile != null) runs.Add((levelFile, o => AutoPlayer.Play(levelFile, o)));
        else if (level is int n) runs.Add(($"level {n}", o => AutoPlayer.Play(n, o)));
        else
        {
            var files = ShippedLevelFiles();
            for (int i = 1; i <= files.Count; i++)
            {
                int shipped = i;
                runs.Add(($"level {shipped}", o => AutoPlayer.Play(shipped, o)));
                sizes.Add(FileLength(files[i - 1]));
            }
        }
        if (runs.Count == 0)
        {
            stderr.WriteLine("autoplay: no shipped levels found");
            return CommandLine.ExitFailure;
        }
        // PERF: each level plays in a scene of its own, so the levels play side by side on the machine's cores;
        // the lines still come out in level order, each as soon as the levels before it are done.
        var results = new (AutoPlayResult Result, GameStateTrace? States)?[runs.Count];
        int notWon = 0, printed = 0;
        var gate = new object();
        // The biggest boards (the longest plays) start first and each core takes the next level when it is
        // free, so no long level is left to run alone at the end.
        var order = Enumerable.Range(0, runs.Count).OrderByDescending(i => i < sizes.Count ? sizes[i] : 0).ThenBy(i => i).ToList();
        var next = Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(next, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var states = trace ? new GameStateTrace(TraceEveryFrames) : null;
            var result = runs[i].Play(Quiet(states));
            lock (gate)
            {
                results[i] = (result, states);
                for (; printed < runs.Count && results[printed] is { } done; printed++)
                {
                    if (done.Result.Outcome != AutoPlayOutcome.Win) notWon++;
                    stdout.WriteLine($"{runs[printed].Name}: {Describe(done.Result)}");
                    if (done.States != null)
                        foreach (var line in done.States.Lines()) stdout.WriteLine("  " + line);
                }
            }
        });
        return notWon == 0 ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }

    public static string Describe(AutoPlayResult result) => result.Outcome switch
    {
        AutoPlayOutcome.Win => $"won in {result.Frames} frames",
        AutoPlayOutcome.OutOfSpace => $"lost (out of space) after {result.Frames} frames",
        AutoPlayOutcome.Stuck => $"stuck after {result.Frames} frames ({result.Detail}), {result.CubesLeft} cubes left",
        _ => $"error: {result.Detail}",
    };

    public const int TraceEveryFrames = 60;

    private static long FileLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Each play gets its own scene with memory preferences: the player's saved state is never touched.
    private static AutoPlayOptions Quiet(GameStateTrace? trace) => new()
    {
        Services = new SceneServices { Log = new Log { ToStandardError = false } },
        AfterFrame = trace != null ? trace.AfterFrame : null,
        Unwatched = true,
    };

    /// <summary>Every shipped level file, in level order.</summary>
    public static List<string> ShippedLevelFiles(string? contentRoot = null)
    {
        var content = new ContentStore(contentRoot ?? ContentStore.DefaultRoot(), new Log { ToStandardError = false });
        var catalog = new LevelCatalog(content);
        var files = new List<string>();
        for (int i = 1; i <= catalog.ShippedLevelCount; i++)
            files.Add(content.Resolve(LevelCatalog.GetResourcePath(i))!);
        return files;
    }

    /// <summary>
    /// Level files past a gap in the shipped numbering: the game counts levels from 1 up to the first
    /// missing number, so these would never be played.
    /// </summary>
    public static List<string> ShippedNumberingGaps(string? contentRoot = null)
    {
        var content = new ContentStore(contentRoot ?? ContentStore.DefaultRoot(), new Log { ToStandardError = false });
        int count = new LevelCatalog(content).ShippedLevelCount;
        var folder = Path.GetDirectoryName(content.Resolve(LevelCatalog.GetResourcePath(1), quiet: true) ?? "");
        var stranded = new List<int>();
        if (folder != null && Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "level_*.json"))
            {
                var digits = Path.GetFileNameWithoutExtension(file)["level_".Length..];
                if (int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > count + 1)
                    stranded.Add(n);
            }
        }
        stranded.Sort();
        return stranded.Count == 0
            ? new List<string>()
            : [$"level_{count + 1}.json is missing: {stranded.Count} level file(s) after it (level_{stranded[0]}.json …) would never be played"];
    }

    public static int Check(string[] paths, bool json, TextWriter stdout, TextWriter stderr)
    {
        var gaps = paths.Length > 0 ? new List<string>() : ShippedNumberingGaps();
        var files = paths.Length > 0
            ? paths.Select(p => (Path: Path.GetFullPath(p), Shown: p)).ToList()
            : ShippedLevelFiles().Select(p => (Path: p, Shown: "Levels/" + Path.GetFileName(p))).ToList();
        if (files.Count == 0)
        {
            stderr.WriteLine("levels check: no level files found");
            return CommandLine.ExitFailure;
        }
        var reports = files.Select(f => LevelReport.Load(f.Path, f.Shown)).ToList();
        if (json)
        {
            var shaped = reports.Select(r => new
            {
                file = r.File,
                loaded = r.Loaded,
                error = r.Error,
                width = r.Loaded ? r.Width : (int?)null,
                height = r.Loaded ? r.Height : (int?)null,
                cubes = r.Loaded ? r.Cubes : (int?)null,
                colours = r.Colours.Select(c => new { index = c.Index, colour = c.Colour, cubes = c.Cubes, ammunition = c.Ammunition }),
                columns = r.FollowerColumns.Select(col => col.Select(f => new { colourIndex = f.Index, colour = f.Colour, ammunition = f.Ammunition })),
                problems = r.Problems,
            });
            stdout.WriteLine(JsonSerializer.Serialize(shaped, new JsonSerializerOptions { WriteIndented = true }));
        }
        else
        {
            foreach (var r in reports) stdout.Write(r.ToText());
        }
        int failed = reports.Count(r => !r.Loaded);
        if (failed > 0) stderr.WriteLine($"levels check: {failed} of {reports.Count} files failed to load");
        foreach (var gap in gaps) stderr.WriteLine($"levels check: {gap}");
        return failed > 0 || gaps.Count > 0 ? CommandLine.ExitFailure : CommandLine.ExitOk;
    }
}
