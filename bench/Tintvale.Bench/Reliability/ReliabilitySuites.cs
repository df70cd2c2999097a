using System.Diagnostics;
using System.Globalization;
using Tintvale.Bench;
using Tintvale.Reliability;

[assembly: BenchSuite("kill", typeof(KillSuite), "kill -9 the real game while it plays and saves; check every restart (--quick: under a minute)")]
[assembly: BenchSuite("two-copies", typeof(TwoCopiesSuite), "two game processes on one data folder at once, twenty times (--quick: five)")]

namespace Tintvale.Bench;

/// <summary>Shared by the reliability suites: options, the game command and the figures line.</summary>
internal static class Reliability
{
    public static bool Quick(string[] args) => args.Contains("--quick");

    public static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>The `tintvale` command, built now in this suite's configuration (a stale one would test old code).</summary>
    public static string TintvaleCommand()
    {
        string root = RepoRoot();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Tintvale.Desktop"), "-c", configuration, "-v", "quiet", "-nologo"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("the game did not build");
        return Path.Combine(root, "src", "Tintvale.Desktop", "bin", configuration, "net10.0", "tintvale");
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tintvale.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tintvale.slnx not found above the bench");
    }

    public static string TempFolder(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tintvale-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Prints the faults found (at most a screenful), then the figures as the last line; the exit code.</summary>
    public static int Finish(IReadOnlyList<string> faults, string figures)
    {
        foreach (var f in faults.Take(20)) Console.WriteLine("fault: " + f);
        Console.WriteLine(figures);
        return faults.Count == 0 ? 0 : 1;
    }
}

public sealed class KillSuite : IBenchSuite
{
    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        int kills = Reliability.IntOption(args, "--kills", quick ? 40 : 10_000);
        int workers = Math.Max(1, Reliability.IntOption(args, "--workers", quick ? 4 : Math.Max(1, Environment.ProcessorCount / 2)));
        int maxDelay = Reliability.IntOption(args, "--max-delay-ms", 3000);
        int seed = Reliability.IntOption(args, "--seed", 18);
        int minutes = Reliability.IntOption(args, "--minutes", 0); // a time budget: stop early, still report
        string exe = Reliability.TintvaleCommand();
        string root = Reliability.TempFolder("kill");
        var total = new KillFigures();
        var clock = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                int share = kills / workers + (w < kills % workers ? 1 : 0);
                var figures = KillHarness.Run(exe, Path.Combine(root, $"worker-{w}"), share, seed + w, maxDelay,
                    keepGoing: () => minutes <= 0 || clock.Elapsed.TotalMinutes < minutes,
                    progress: f => { lock (total) Console.WriteLine($"worker {w} at {clock.Elapsed.TotalMinutes:F1} min: {f}"); });
                total.Add(figures);
                lock (total) Console.WriteLine($"worker {w}: {figures}");
            });
        }
        finally { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
        return Reliability.Finish(total.Faults, $"kill: {total} in {clock.Elapsed.TotalSeconds:F0} s ({workers} workers)");
    }
}

public sealed class TwoCopiesSuite : IBenchSuite
{
    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        int rounds = Reliability.IntOption(args, "--rounds", quick ? 5 : 20);
        string exe = Reliability.TintvaleCommand();
        string root = Reliability.TempFolder("two-copies");
        var clock = Stopwatch.StartNew();
        try
        {
            var figures = TwoCopiesHarness.Run(exe, root, rounds, levels: 2);
            return Reliability.Finish(figures.Faults, $"two-copies: {figures} in {clock.Elapsed.TotalSeconds:F0} s");
        }
        finally { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
    }
}
