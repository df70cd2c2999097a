using System.Diagnostics;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("clock", typeof(ClockSuite), "the wall clock moved back and forth at random through spending, recovering and restarts (--quick: under a minute)")]

namespace Tintvale.Bench;

/// <summary>
/// Random walks of the life cycle: spend, buy, restart, and a wall clock that jumps back and forward by
/// up to ten years. After every step lives stay within 0..cap and the countdown within what the missing
/// lives need; a clock set right again while the game runs, then left alone for (2 × cap − 1) periods,
/// always ends full (the next life is at most the missing lives' periods ahead, then one per period).
/// </summary>
public sealed class ClockSuite : IBenchSuite
{
    private static readonly long[] Skews = [1, 59, 3600, 86400, 30L * 86400, 365L * 86400, 3650L * 86400];

    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        int walks = Reliability.IntOption(args, "--walks", quick ? 300 : 10_000);
        var random = new Random(Reliability.IntOption(args, "--seed", 19));
        var faults = new List<string>();
        long steps = 0;
        var clock = Stopwatch.StartNew();
        for (int w = 0; w < walks && faults.Count < 20; w++)
        {
            var prefs = new MemoryPreferenceBackend();
            var wall = new ManualClock(1_700_000_000L + random.Next(0, 400_000_000));
            var ctx = Build(prefs, wall);
            long skew = 0; // how far the clock is off now
            var trace = new List<string>();
            try
            {
                for (int s = 0; s < 40; s++, steps++)
                {
                    var lives = ctx.LifeManager;
                    int op = random.Next(6);
                    trace.Add($"op{op} lives {lives.CurrentLife} next {lives.NextLifeRecoveryUnixSeconds - wall.UtcNowUnixSeconds:+0;-0}");
                    switch (op)
                    {
                        case 0: lives.TryConsumeLife(1); break;
                        case 1: lives.AddLife(1); break;
                        case 2:
                            long jump = Skews[random.Next(Skews.Length)] * (random.Next(2) == 0 ? -1 : 1);
                            // A wrong clock says 1970 at worst (a dead battery), never a time before it.
                            if (wall.UtcNowUnixSeconds + jump < 0) jump = -wall.UtcNowUnixSeconds;
                            wall.Advance(jump);
                            skew += jump;
                            break;
                        case 3: wall.Advance(random.Next(0, 4000)); break;
                        case 4:
                            ctx.Scene.Clear();
                            ctx = Build(prefs, wall);
                            break;
                        default: _ = lives.GetSecondsUntilNextLife(); break;
                    }
                    if (Check(ctx.LifeManager) is { } bad) { faults.Add($"walk {w} step {s}: {bad}"); break; }
                }
                // Set right and left alone long enough: full, whatever happened.
                // (Seen while the game runs: a clock corrected while it is closed is only noticed at the next read,
                // which then waits at most what the missing lives need from that moment.)
                wall.Advance(-skew);
                var l = ctx.LifeManager;
                _ = l.CurrentLife;
                trace.Add($"set right: lives {l.CurrentLife} next {l.NextLifeRecoveryUnixSeconds - wall.UtcNowUnixSeconds:+0;-0} skew {skew}");
                // The next life is at most the missing lives' periods away, then one per period: 2 × cap − 1 periods at worst.
                wall.Advance((long)(l.RecoverySecondsPerLife * (2 * l.MaxLife - 1)) + 1);
                if (l.CurrentLife != l.MaxLife) faults.Add($"walk {w} [{string.Join(", ", trace.TakeLast(4))}]: {l.CurrentLife} of {l.MaxLife} lives after the clock was set right and a full recovery passed");
            }
            finally { ctx.Scene.Clear(); }
        }
        return Reliability.Finish(faults, $"clock: {walks} walks, {steps} steps, faults {faults.Count}, in {clock.Elapsed.TotalSeconds:F0} s");
    }

    private static GameSceneContext Build(MemoryPreferenceBackend prefs, ManualClock wall)
    {
        var log = new Log { ToStandardError = false, Capture = false };
        var ctx = GameScene.Create(new SceneServices { Log = log, Prefs = new PreferenceStore(prefs, log), Clock = wall });
        new HeadlessRunner(ctx.Scene, 1f / 60f).Step();
        return ctx;
    }

    private static string? Check(LifeManager lives)
    {
        int n = lives.CurrentLife;
        if (n < 0 || n > lives.MaxLife) return $"{n} lives with a cap of {lives.MaxLife}";
        float wait = lives.GetSecondsUntilNextLife();
        float most = lives.RecoverySecondsPerLife * (lives.MaxLife - n);
        if (wait < 0 || wait > most) return $"{wait} s to the next life with {lives.MaxLife - n} missing (at most {most})";
        return null;
    }
}
