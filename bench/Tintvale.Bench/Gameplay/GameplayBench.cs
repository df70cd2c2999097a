using System.Diagnostics;
using System.Text.Json;
using Tintvale;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("gameplay", typeof(GameplayBench), "one frame of play with 5 riders: the largest shipped level, 40 × 40 and 100 × 100 boards (--scale: 10 … 100)")]

namespace Tintvale.Bench;

/// <summary>
/// Simulation time of one 1/60 s frame of the real game scene while followers ride and shoot: on the largest
/// shipped level and on square stress boards with 5 riders. It warms up until the figure is steady (two
/// consecutive windows' medians within 5 %), then reports the median and 99th percentile and the bytes
/// allocated per frame. `gameplay [frames] [--scale]`; --scale runs the boards 10, 20, 40, 80 and 100 on a side.
/// </summary>
public sealed class GameplayBench : IBenchSuite
{
    private const int Riders = 5;

    private const int Window = 300;
    private const int MaxWarmWindows = 20;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
        if (args.Contains("--scale"))
        {
            foreach (int side in new[] { 10, 20, 40, 80, 100 })
                Report($"{side} x {side} stress board, {Riders} riders", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(side, side, 8)), frames);
            return 0;
        }
        int level = LargestShippedLevel();
        Report($"level {level} (largest shipped), {Riders} riders", () => GameplayScenario.StartLevel(level), frames);
        Report($"40 x 40 stress board, {Riders} riders", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8)), frames);
        Report($"100 x 100 stress board, {Riders} riders", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(100, 100, 8)), frames);
        return 0;
    }

    private static void Report(string name, Func<GameplayScenario> start, int frames)
    {
        using var play = start();
        // Warm-up until steady: the first riders meet every broad-phase cell along the belt, pools fill, JIT tiers settle.
        var window = new List<double>(Window);
        var warmTimes = new List<double>();
        double last = double.NaN;
        int warmed = 0;
        bool steady = false;
        for (int w = 0; w < MaxWarmWindows && !steady && InPlay(play); w++)
        {
            window.Clear();
            for (int i = 0; i < Window && InPlay(play); i++)
            {
                KeepRiding(play);
                long t = Stopwatch.GetTimestamp();
                play.Runner.Step();
                window.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            warmed += window.Count;
            warmTimes.AddRange(window);
            window.Sort();
            double windowMedian = window.Count > 0 ? window[window.Count / 2] : double.NaN;
            steady = Math.Abs(windowMedian - last) <= 0.05 * last;
            last = windowMedian;
        }

        var times = new List<double>(frames);
        long allocated = 0;
        int ridersSeen = 0;
        for (int i = 0; i < frames && InPlay(play); i++)
        {
            KeepRiding(play);
            ridersSeen += play.CountRiders();
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            play.Runner.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        if (times.Count == 0)
        {
            // A small board is shot away before the figure settles: its warm-up frames (past the first
            // second) are all there is, and the line says so.
            times.AddRange(warmTimes.Skip(60));
            steady = false;
            if (times.Count == 0)
            {
                Console.WriteLine($"{name}: the level ended during the warm-up");
                return;
            }
        }
        times.Sort();
        double median = times[times.Count / 2], p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
        Console.WriteLine($"{name}: median {median * 1000:0.0} µs, p99 {p99 * 1000:0.0} µs per frame over {times.Count} frames " +
                          (steady ? $"({(double)ridersSeen / times.Count:0.0} riders on average; {allocated / times.Count} bytes per frame, shots included; " : "(the warm-up frames: the board was shot away before the figure settled; ") +
                          $"warmed {warmed} frames, {(steady ? "steady" : "not steady")})");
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
