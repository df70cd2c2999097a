using System.Diagnostics;
using Tintvale;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("autoplay", typeof(AutoplayBench), "the autoplayer over every shipped level on one thread, pass after pass (warm figures: µs a frame, scene build)")]

namespace Tintvale.Bench;

/// <summary>
/// What `autoplay --all` spends once the code is warm, on one thread: each pass plays every shipped level in
/// order on a scene of its own (as the command does) and prints its wall time, frames, µs a frame and the
/// multiple of real time; then the cost of building and clearing a game scene alone.
/// The whole command's figure (cold start, all cores) is its own wall time: `time tintvale autoplay --all`.
/// `autoplay [passes]` (3 by default).
/// </summary>
public sealed class AutoplayBench : IBenchSuite
{
    public int Run(string[] args)
    {
        int passes = args.Length > 0 && int.TryParse(args[0], out int p) && p > 0 ? p : 3;
        int levels = 0;
        string folder = Path.Combine(ContentStore.DefaultRoot(), "Levels");
        while (File.Exists(Path.Combine(folder, $"level_{levels + 1}.json"))) levels++;
        if (levels == 0) { Console.Error.WriteLine($"no levels in {folder}"); return 1; }

        // As the autoplay command plays: nobody watches (what only shows stands still).
        var quiet = new AutoPlayOptions { Services = new SceneServices { Log = new Log { ToStandardError = false } }, Unwatched = true };
        for (int pass = 1; pass <= passes; pass++)
        {
            long frames = 0;
            int won = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int n = 1; n <= levels; n++)
            {
                var result = AutoPlayer.Play(n, quiet);
                frames += result.Frames;
                if (result.Outcome == AutoPlayOutcome.Win) won++;
            }
            double s = clock.Elapsed.TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"bench: pass {pass}: {levels} levels ({won} won), {frames} frames in {s:0.000} s = {s * 1e6 / frames:0.0} µs a frame, "
                + $"{frames / 60.0 / s:0}x real time on one thread, {bytes / (double)levels / 1024:0} KiB allocated a level");
        }

        const int Builds = 40;
        var build = Stopwatch.StartNew();
        for (int i = 0; i < Builds; i++)
        {
            var ctx = GameScene.Create(quiet.Services);
            ctx.Scene.Clear();
        }
        Console.WriteLine($"bench: game scene build and clear: {build.Elapsed.TotalMilliseconds / Builds:0.00} ms warm (mean of {Builds})");
        return 0;
    }
}
