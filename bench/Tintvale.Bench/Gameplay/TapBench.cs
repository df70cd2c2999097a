using System.Diagnostics;
using System.Numerics;
using Tintvale;
using Tintvale.Bench;

[assembly: BenchSuite("tap", typeof(TapBench), "a frame with a tap on the board (a press every other frame) against a quiet frame, on a level in play")]

namespace Tintvale.Bench;

/// <summary>
/// The cost of the frame a tap lands in: a press on the board that strikes no shooter, so the level's state
/// never changes and every measured press frame does the same work (deciding it is not over the UI, casting
/// the tap ray, handing it on). Quiet frames of the same scene are measured alongside, interleaved, so the
/// difference is the tap's own cost.
/// </summary>
public sealed class TapBench : IBenchSuite
{
    public int Run(string[] args)
    {
        int taps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 4000;
        foreach (int level in new[] { 1, 10 })
        {
            using var play = GameplayScenario.StartLevel(level);
            var screen = play.Scene.Screen;
            // Over the board, below the title, away from the shooters' columns.
            var point = new Vector2(screen.Width * 0.5f, screen.Height * 0.36f);
            var input = play.Runner.Input;
            for (int i = 0; i < 600; i++) { input.Tap(point); play.Runner.Step(); }

            var press = new List<double>(taps);
            var quiet = new List<double>(taps);
            long allocated = 0;
            for (int i = 0; i < taps; i++)
            {
                input.Tap(point);
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                play.Runner.Step();   // the press
                press.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - a;
                play.Runner.Step();   // the release
                t0 = Stopwatch.GetTimestamp();
                play.Runner.Step();   // nothing
                quiet.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            if (play.Context.GameManager.FlowState != GameFlowState.IN_GAME)
                Console.WriteLine($"level {level}: warning, the taps changed the level's state");
            press.Sort();
            quiet.Sort();
            double pm = press[press.Count / 2], qm = quiet[quiet.Count / 2];
            Console.WriteLine($"level {level}: press frame median {pm:0.0} µs (p99 {press[press.Count * 99 / 100]:0.0}), " +
                              $"quiet frame median {qm:0.0} µs; the tap costs {pm - qm:0.0} µs ({pm / qm:0.00}x a quiet frame); " +
                              $"{allocated / taps} bytes per press frame, over {taps} taps");
        }
        return 0;
    }
}
