using System.Diagnostics;
using System.Text.Json;
using Tintvale;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("gameplay", typeof(GameplayBench), "one frame of play with 5 riders: the largest shipped level, 40 × 40 and 100 × 100 boards (--scale: 10 … 100; --write-boards DIR)")]

namespace Tintvale.Bench;

/// <summary>
/// Simulation time of one 1/60 s frame of the real game scene while followers ride and shoot: on the largest
/// shipped level and on square stress boards. The JIT is warmed first on a board of its own, played until
/// two consecutive windows' medians agree within 5 % (the line says how many frames that took); then each
/// board is measured on a fresh scene from its first frame to its end (or the frame count), counting the
/// frames that start with all 5 riders aboard: median, 99th percentile, bytes allocated per frame.
/// `gameplay [frames] [--scale]`; --scale runs the boards 10, 20, 40, 80 and 100 on a side;
/// `gameplay --write-boards DIR` writes those boards as level files (bench/scaling.sh draws and autoplays them).
/// </summary>
public sealed class GameplayBench : IBenchSuite
{
    private const int Riders = 5;

    private const int Window = 300;
    private const int MaxWarmWindows = 40;

    /// <summary>The board sizes of the scaling table.</summary>
    public static readonly int[] ScaleSides = [10, 20, 40, 80, 100];

    public int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--write-boards");
        if (at >= 0)
        {
            // The scaling table's boards as level files, for the window and the autoplay command (bench/scaling.sh).
            if (at + 1 >= args.Length) { Console.Error.WriteLine("gameplay --write-boards DIR"); return 2; }
            Directory.CreateDirectory(args[at + 1]);
            foreach (int side in ScaleSides)
                File.WriteAllText(Path.Combine(args[at + 1], $"stress-{side}.json"), GameplayScenario.StressBoardJson(side, side, 8));
            return 0;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 6000;
        var boards = new List<(string Name, Func<GameplayScenario> Start)>();
        if (args.Contains("--scale"))
        {
            foreach (int side in ScaleSides)
                boards.Add(($"{side} x {side} stress board", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(side, side, 8))));
        }
        else
        {
            int level = LargestShippedLevel();
            boards.Add(($"level {level} (largest shipped)", () => GameplayScenario.StartLevel(level)));
            boards.Add(("40 x 40 stress board", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8))));
            boards.Add(("100 x 100 stress board", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(100, 100, 8))));
        }
        // The JIT settles on code that has run many times and then waited in the background compiler's queue:
        // every board is played once unmeasured, then 40 x 40 boards until the frame time is steady.
        foreach (var (_, startBoard) in boards) Report(null, startBoard, frames);
        int warmed = WarmUp(out bool steady);
        Console.WriteLine($"JIT warm-up: each board once, then {warmed} frames on 40 x 40 boards, {(steady ? "steady" : "not steady")}");
        foreach (var (name, startBoard) in boards) Report(name, startBoard, frames);
        return 0;
    }

    /// <summary>Plays 40 x 40 boards (a new one when one ends) until the frame time is steady.</summary>
    private static int WarmUp(out bool steady)
    {
        var window = new List<double>(Window);
        double last = double.NaN;
        int warmed = 0;
        steady = false;
        var play = GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8));
        try
        {
            for (int w = 0; w < MaxWarmWindows && !steady; w++)
            {
                window.Clear();
                while (window.Count < Window)
                {
                    if (!InPlay(play))
                    {
                        play.Dispose();
                        play = GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8));
                    }
                    KeepRiding(play);
                    long t = Stopwatch.GetTimestamp();
                    play.Runner.Step();
                    window.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                warmed += window.Count;
                window.Sort();
                double median = window[window.Count / 2];
                steady = Math.Abs(median - last) <= 0.05 * last;
                last = median;
                // Give the background compiler room between windows.
                Thread.Sleep(20);
            }
        }
        finally
        {
            play.Dispose();
        }
        return warmed;
    }

    /// <summary>Plays the board on a fresh scene and prints its figures (a null name plays without printing).</summary>
    private static void Report(string? name, Func<GameplayScenario> start, int frames)
    {
        using var play = start();
        var full = new List<double>(frames);
        var all = new List<double>(frames);
        long allocated = 0;
        int played = 0;
        for (; played < frames && InPlay(play); played++)
        {
            KeepRiding(play);
            bool aboard = play.CountRiders() == Riders;
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            play.Runner.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a;
            all.Add(ms);
            if (aboard) full.Add(ms);
        }
        if (name == null) return;
        all.Sort();
        string whole = all.Count > 0 ? $"all {all.Count} frames: median {all[all.Count / 2] * 1000:0.0} µs, {allocated / all.Count} bytes per frame, shots included" : "no frame";
        if (full.Count == 0)
        {
            Console.WriteLine($"{name}: never {Riders} riders aboard; {whole}");
            return;
        }
        full.Sort();
        double median = full[full.Count / 2], p99 = full[Math.Min(full.Count - 1, (int)(full.Count * 0.99))];
        Console.WriteLine($"{name}, {Riders} riders: median {median * 1000:0.0} µs, p99 {p99 * 1000:0.0} µs per frame over {full.Count} frames with {Riders} riders aboard ({whole}; {(InPlay(play) ? "still in play" : "played to its end")})");
    }

    private static bool InPlay(GameplayScenario play) => play.Context.GameManager.FlowState == GameFlowState.IN_GAME;

    /// <summary>Sends a front follower, or a parked one, when the belt has room: riders stay on the belt.</summary>
    private static void KeepRiding(GameplayScenario play)
    {
        if (play.CountRiders() >= Riders || play.Runner.Input.HasPending || play.Context.Conveyor.AvailableSlots <= 0) return;
        Follower? next = play.Context.FollowerQueue?.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true, HasPendingBoarding: false });
        next ??= play.Context.WaitingSlots.SpawnedSlots.Select(s => s?.CurrentFollower).FirstOrDefault(f => f is { State: FollowerState.IN_WAITING, HasPendingBoarding: false });
        if (next != null) play.Player.TapFollower(next);
    }

    private static int LargestShippedLevel()
    {
        string folder = Path.Combine(ContentStore.DefaultRoot(), "Levels");
        int best = 1, most = -1;
        for (int n = 1; File.Exists(Path.Combine(folder, $"level_{n}.json")); n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, $"level_{n}.json")));
            int cells = doc.RootElement.GetProperty("cells").GetArrayLength();
            if (cells > most) { most = cells; best = n; }
        }
        return best;
    }
}
