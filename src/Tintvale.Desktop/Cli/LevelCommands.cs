/*
 * Adds the level designer's subcommands to "levels" and does the work behind build and solve.
 * Build finds the content folder, compiles the sources in memory and only then touches the level
 * files, so one bad source leaves them all as they were. Solve turns its arguments into a file
 * list, lets SolveFiles read, check and rate each one, and prints the results as text or JSON. An
 * unreadable or invalid level becomes a Solved record with an error, so the remaining levels are
 * still rated.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>The level designer's commands: build, solve, import, preview and report.</summary>
public static class LevelCommands
{
    /// <summary>
    /// The message CommandLine throws for a bare "levels" names these commands by hand, so a
    /// command added or renamed here needs a change there too.
    /// </summary>
    public static void AddTo(Command levels, TextWriter stdout, TextWriter stderr)
    {
        levels.Subcommands.Add(BuildCommand(stdout, stderr));
        levels.Subcommands.Add(SolveCommand(stdout, stderr));
        levels.Subcommands.Add(LevelImageCommands.ImportCommand(stdout, stderr));
        levels.Subcommands.Add(LevelImageCommands.PreviewCommand(stdout, stderr));
        levels.Subcommands.Add(LevelImageCommands.ReportCommand(stdout, stderr));
    }

    private static Option<string> ContentOption() => new("--content")
    {
        Description = "the repository's content folder (default: the nearest content/ holding level-src/, from here up)",
        HelpName = "DIR",
    };

    private static Command BuildCommand(TextWriter stdout, TextWriter stderr)
    {
        var content = ContentOption();
        var check = new Option<bool>("--check") { Description = "write nothing; exit 1 when a level file differs from what its source builds" };
        var cmd = new Command("build", "Compile content/level-src/NNN-name.txt into content/Levels/level_N.json. Exit 1 when a source has a problem.")
        {
            content, check,
        };
        // Without --content the folder is null, which sets FindContentRoot searching upward.
        cmd.SetAction(p => Build(p.GetValue(content), p.GetValue(check), stdout, stderr));
        return cmd;
    }

    /// <summary>The content folder of the repository: the given one, or the nearest content/level-src upward from here.</summary>
    public static string? FindContentRoot(string? given)
    {
        // A given folder is taken as it is, without looking for level sources inside it.
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        // Started in /repo/src/app, this tries that folder, /repo/src and then /repo, and returns
        // /repo/content if the sources are there. Parent is null above the file system root, which
        // ends the search with null.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", LevelSourceSet.FolderName))) return Path.Combine(dir.FullName, "content");
        return null;
    }

    public static ColorPaletteConfig LoadPalette(string contentRoot) =>
        ColorPaletteConfig.Load(new ContentStore(contentRoot, new Log { ToStandardError = false }), new Log { ToStandardError = false });

    /// <summary>
    /// Returns ExitUsage when no content folder is found, and ExitFailure for a source problem, for
    /// no sources or, with checkOnly, for a level file that differs or is left over. With checkOnly
    /// nothing is written or deleted.
    /// </summary>
    public static int Build(string? contentDir, bool checkOnly, TextWriter stdout, TextWriter stderr)
    {
        var root = FindContentRoot(contentDir);
        if (root == null)
        {
            stderr.WriteLine("levels build: no content/level-src here or above; run it in the repository or give --content DIR");
            return CommandLine.ExitUsage;
        }
        var entries = LevelSourceSet.BuildAll(Path.Combine(root, LevelSourceSet.FolderName), LoadPalette(root), out var folderProblems);
        int bad = 0;
        foreach (var p in folderProblems) { stderr.WriteLine($"levels build: {p}"); bad++; }
        foreach (var e in entries)
            foreach (var p in e.Problems) { stderr.WriteLine($"levels build: {Path.GetFileName(e.Path)}: {p}"); bad++; }
        // Reached after the problems of all sources are printed, so one run shows them together.
        // No sources must stop here too: the removal loop below would otherwise start at level 1
        // and delete the existing levels.
        if (bad > 0 || entries.Count == 0)
        {
            if (entries.Count == 0 && bad == 0) stderr.WriteLine("levels build: no sources");
            stderr.WriteLine("levels build: nothing written");
            return CommandLine.ExitFailure;
        }

        int changed = 0;
        foreach (var e in entries)
        {
            var path = LevelSourceSet.LevelFilePath(root, e.Number);
            // A missing file gives null, which differs from the built text and so counts as a
            // change.
            string? old = File.Exists(path) ? File.ReadAllText(path) : null;
            // The comparison is exact, so a difference in line endings alone counts; files that
            // match are not rewritten.
            if (old == e.Json) continue;
            changed++;
            if (checkOnly) stderr.WriteLine($"levels build: {Path.GetFileName(path)} differs from {Path.GetFileName(e.Path)}");
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, e.Json);
            }
        }
        // Level files past the last source would still be counted by the catalogue.
        for (int n = entries.Count + 1; File.Exists(LevelSourceSet.LevelFilePath(root, n)); n++)
        {
            // With 40 sources the loop starts at level_41.json and ends at the first number
            // without a file. That start relies on the sources being numbered from 1 without gaps.
            changed++;
            if (checkOnly) stderr.WriteLine($"levels build: level_{n}.json has no source");
            else File.Delete(LevelSourceSet.LevelFilePath(root, n));
        }
        // changed holds both differing and leftover files, so either kind makes a check fail.
        if (checkOnly) return changed == 0 ? CommandLine.ExitOk : CommandLine.ExitFailure;
        stdout.WriteLine($"levels build: {entries.Count} levels, {changed} file(s) written or removed");
        return CommandLine.ExitOk;
    }

    private static Command SolveCommand(TextWriter stdout, TextWriter stderr)
    {
        var paths = new Argument<string[]>("PATH") { Description = "level files to solve", Arity = ArgumentArity.ZeroOrMore };
        var all = new Option<bool>("--all") { Description = "solve every shipped level" };
        var json = new Option<bool>("--json") { Description = "print the results as JSON" };
        var verify = new Option<bool>("--verify") { Description = "also replay each winning line through the real game, headless" };
        var cmd = new Command("solve", "Search each level for a winning line under the game's rules and rate it. Exit 1 when a level has no line found (or, with --verify, its line does not win in the game).")
        {
            paths, all, json, verify,
        };
        cmd.Validators.Add(r =>
        {
            // Tokens are counted because the argument may have a result even when no path was
            // typed.
            bool hasPaths = r.GetResult(paths) is { Tokens.Count: > 0 };
            // Equal means both or neither: paths with --all compares true with true, an empty line
            // false with false, and both are refused.
            if (hasPaths == (r.GetResult(all) != null)) r.AddError("give level files or --all (one of the two)");
        });
        // Null stands for the shipped levels; otherwise the validator has made sure of at least
        // one path.
        cmd.SetAction(p => Solve(p.GetValue(all) ? null : p.GetValue(paths), p.GetValue(json), p.GetValue(verify), stdout, stderr));
        return cmd;
    }

    /// <summary>
    /// Holds either an Error or a Rating, never both. Replay is set only when verification was
    /// asked for and the search found a winning line.
    /// </summary>
    public sealed record Solved(string File, string? Error, LevelRating? Rating, AutoPlayResult? Replay);

    /// <summary>Rates each level file (null: every shipped level).</summary>
    public static List<Solved> SolveFiles(IEnumerable<(string Path, string Shown)> files, bool verify)
    {
        var solver = new LevelSolver();
        var results = new List<Solved>();
        foreach (var (path, shown) in files)
        {
            string text;
            try
            {
                // A file that cannot be read becomes an error entry and the loop goes on; an
                // exception outside the list below ends the whole run.
                text = LevelReport.ReadLevelText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                results.Add(new Solved(shown, $"cannot be read: {e.Message}", null, null));
                continue;
            }
            // Parsed only to validate: the parsed level is dropped, and the solver and the replay
            // both start from the same text.
            if (!LevelFile.TryParse(text, out _, out string error)) { results.Add(new Solved(shown, error, null, null)); continue; }
            var rating = solver.Rate(SolverState.FromLevelJson(text));
            var replay = verify && rating.Best.Won ? SolverReplay.Play(text, rating.Best.Line) : null;
            results.Add(new Solved(shown, null, rating, replay));
        }
        return results;
    }

    /// <summary>
    /// Pairs the path to open with the name to print: a shipped level shows as
    /// "Levels/level_3.json", a given one just as it was typed. An empty array gives an empty list,
    /// not the shipped levels.
    /// </summary>
    public static List<(string Path, string Shown)> ShippedOrGiven(string[]? paths) => paths == null
        ? LevelTools.ShippedLevelFiles().Select(p => (p, "Levels/" + Path.GetFileName(p))).ToList()
        : paths.Select(p => (Path.GetFullPath(p), p)).ToList();

    public static int Solve(string[]? paths, bool json, bool verify, TextWriter stdout, TextWriter stderr)
    {
        var files = ShippedOrGiven(paths);
        if (files.Count == 0)
        {
            stderr.WriteLine("levels solve: no level files found");
            return CommandLine.ExitFailure;
        }
        // Times the whole batch for the closing line; the seconds on each level's line come from
        // its own rating.
        var clock = Stopwatch.StartNew();
        var results = SolveFiles(files, verify);
        clock.Stop();
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            // The property names are written out here, so they are the format a reader of the JSON
            // depends on. For a level with an error, everything but file and error is null.
            stdout.WriteLine(JsonSerializer.Serialize(results.Select(r => new
            {
                file = r.File,
                error = r.Error,
                won = r.Rating?.Best.Won,
                line = r.Rating?.Best.LineText,
                firstMoves = r.Rating?.FirstMoves,
                goodFirstMoves = r.Rating?.GoodFirstMoves,
                slack = r.Rating?.Slack,
                carelessWinShare = r.Rating?.CarelessWinShare,
                boosterNeeded = r.Rating?.BoosterNeeded,
                strandedParks = r.Rating?.Best.StrandedParks,
                difficulty = r.Rating?.Difficulty,
                seconds = r.Rating?.Seconds,
                replay = r.Replay?.Outcome.ToString(),
            }), new JsonSerializerOptions { WriteIndented = true }));
        }
        else
        {
            foreach (var r in results)
            {
                if (r.Rating is not { } rt) { stdout.WriteLine($"{r.File}: error: {r.Error}"); continue; }
                // A level without a winning line still has a rating, so this case is told apart
                // from an error and reports how far the search went.
                if (!rt.Best.Won) { stdout.WriteLine(string.Create(inv, $"{r.File}: no winning line found ({rt.Best.Nodes} positions searched; a booster may be needed), {rt.Seconds:0.00} s")); continue; }
                string replay = r.Replay is { } rp ? "; in the game: " + LevelTools.Describe(rp) : "";
                // The invariant culture keeps a dot as the decimal sign in any system language; P0
                // prints a share of 0.25 as 25 percent.
                stdout.WriteLine(string.Create(inv,
                    $"{r.File}: won; good first moves {rt.GoodFirstMoves}/{rt.FirstMoves}, slack {rt.Slack}, careless wins {rt.CarelessWinShare:P0}, difficulty {rt.Difficulty:0.0}, stranded parks {rt.Best.StrandedParks}, {rt.Seconds:0.00} s{replay}"));
                stdout.WriteLine($"  line: {rt.Best.LineText}");
            }
            stdout.WriteLine(string.Create(inv, $"{results.Count} level(s) in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        // A null rating does not match the first pattern, so a level with an error counts as
        // failed. A null replay does not match the second, so without --verify the rating alone
        // decides.
        bool failed = results.Any(r => r.Rating is not { Best.Won: true } || r.Replay is { Outcome: not AutoPlayOutcome.Win });
        return failed ? CommandLine.ExitFailure : CommandLine.ExitOk;
    }
}
