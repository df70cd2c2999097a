using System.Diagnostics;
using System.Text.Json;
using Tintvale;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("gameplay", typeof(GameplayBench), "one frame of play with riders: the largest shipped level, and a 40 × 40 board with 5 riders")]

namespace Tintvale.Bench;

/// <summary>
/// Median simulation time of one 1/60 s frame of the real game scene while followers ride and shoot:
/// on the largest shipped level, and on a 40 × 40 stress board with 5 riders (target: 0.25 ms).
/// </summary>
public sealed class GameplayBench : IBenchSuite
{
    private const int Riders = 5;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
        int level = LargestShippedLevel();
        Report($"level {level} (largest shipped), {Riders} riders", () => GameplayScenario.StartLevel(level), frames);
        Report($"40 x 40 stress board, {Riders} riders", () => GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8)), frames);
        return 0;
    }

    private static void Report(string name, Func<GameplayScenario> start, int frames)
    {
        using var play = start();
        // Warm-up: the first riders meet every broad-phase cell along the belt; JIT tiers settle.
        for (int i = 0; i < 300 && InPlay(play); i++) { KeepRiding(play); play.Runner.Step(); }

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
            Console.WriteLine($"{name}: the level ended during the warm-up");
            return;
        }
        times.Sort();
        double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
        Console.WriteLine($"{name}: median {median:0.000} ms, p95 {p95:0.000} ms per frame over {times.Count} frames " +
                          $"({(double)ridersSeen / times.Count:0.0} riders on average; {allocated / times.Count} bytes per frame, shots included)");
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
