/*
 * Measures whole frames of the stress scene and single ray queries against its board, then prints
 * medians. Run takes one scene through its phases in order: warm-up, frames with the probe on,
 * frames with it off, queries through the grid, and the same kind of query with brute force. The
 * phases share that scene, so Probe.Enabled and BruteForce are each switched for one phase and put
 * back after it. Timings are stored raw and only reduced by Median and Percentile when printing.
 */
using System.Diagnostics;
using System.Numerics;
using Tintvale.Bench;
using Tintvale.Engine;

[assembly: BenchSuite("engine", typeof(EngineBench), "one frame of the engine stress scene; one ray query against 2,500 boxes")]

namespace Tintvale.Bench;

/// <summary>Median frame time of <see cref="EngineStressScene"/> and median cost of single ray queries against its board.</summary>
public sealed class EngineBench : IBenchSuite
{
    public int Run(string[] args)
    {
        // The first argument is the frame count; a missing or unparsable one gives 2000.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 2000;
        var stress = new EngineStressScene();
        var scene = stress.Scene;
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) scene.Step(dt); // warm-up: JIT tiers, pools, list capacities

        var frameTimes = new double[frames];
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // Read outside the timed span, so the counter's own cost stays out of the frame time.
            // It counts this thread's allocations only.
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(dt);
            frameTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a;
        }

        // The same frames without the ten queries: what is left is tweens, routines and the scene walk;
        // the difference is mostly the first query of each frame refreshing the boxes tweens moved.
        stress.Probe.Enabled = false;
        // At least one entry, because Percentile cannot index an empty array: frames = 1 would
        // otherwise give 0.
        var quiet = new double[Math.Max(1, frames / 2)];
        for (int i = 0; i < quiet.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(dt);
            quiet[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        stress.Probe.Enabled = true;

        var physics = scene.Physics;
        int mask = stress.Probe.LayerMask;
        var buffer = new RaycastHit[4];
        // One query is too short to time alone, so each sample is the mean of 200, and the printed
        // medians are medians of those means.
        const int batch = 200, samples = 200;
        var down = new double[samples];
        var across = new double[samples];
        var miss = new double[samples];
        // Collects every query's result and feeds the exit code, so the JIT cannot drop the casts
        // as unused.
        int sink = 0;
        for (int s = 0; s < samples; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                // k runs on across samples, so targets keep moving: x steps every query, z every
                // seventh. k = 57 gives cell (7, 8).
                int k = s * batch + i;
                sink += physics.RaycastNonAlloc(EngineStressScene.DownOnto(k % EngineStressScene.Side, (k / 7) % EngineStressScene.Side), buffer, 100f, mask);
            }
            down[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;

            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                // Starts 5 units before the first box and runs along a whole row; the last centre
                // is 58.9 units away, well within the 200 limit.
                var ray = new Ray(EngineStressScene.CellCentre(0, (s + i) % EngineStressScene.Side) + new Vector3(-5f, 0f, 0f), Vector3.UnitX);
                if (physics.Raycast(ray, 200f, mask, out _)) sink++;
            }
            across[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;

            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                var ray = new Ray(new Vector3(-5f, 5f, i * 0.1f), Vector3.UnitX); // passes above the board
                if (physics.Raycast(ray, 200f, mask, out _)) sink++;
            }
            miss[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
        }

        // The same queries with every collider tested, for comparison with the grid.
        physics.BruteForce = true;
        // 50 samples of 50 queries, far fewer than above because each one tests all colliders;
        // together they aim at each cell once.
        var brute = new double[samples / 4];
        for (int s = 0; s < brute.Length; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch / 4; i++)
                sink += physics.RaycastNonAlloc(EngineStressScene.DownOnto(i % EngineStressScene.Side, s % EngineStressScene.Side), buffer, 100f, mask);
            brute[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (batch / 4);
        }
        physics.BruteForce = false;

        Console.WriteLine($"engine stress scene: {scene.Physics.ColliderCount} box colliders, {scene.Renderers.Count} mesh renderers, " +
                          $"{scene.Tweens.ActiveCount} running tweens, {scene.Routines.Count} routines, 10 ray queries a frame");
        Console.WriteLine($"frame:                     median {Median(frameTimes),8:F1} µs   p99 {Percentile(frameTimes, 0.99),8:F1} µs   ({frames} frames, {allocated} bytes allocated in all)");
        Console.WriteLine($"frame without ray queries: median {Median(quiet),8:F1} µs");
        Console.WriteLine($"ray query, buffered, down: median {Median(down),8:F2} µs");
        Console.WriteLine($"ray query, nearest, across:median {Median(across),8:F2} µs");
        Console.WriteLine($"ray query, nearest, miss:  median {Median(miss),8:F2} µs");
        Console.WriteLine($"ray query, no broad phase: median {Median(brute),8:F2} µs   (every collider tested)");
        return sink >= 0 ? 0 : 1;
    }

    private static double Median(double[] v) => Percentile(v, 0.5);

    private static double Percentile(double[] v, double q)
    {
        // Sorts a copy, so the caller's array keeps its measured order.
        var s = (double[])v.Clone();
        Array.Sort(s);
        // Nearest rank, rounded: 200 values at q = 0.5 give index 100, the upper of the middle
        // two; 2000 at 0.99 give 1979.
        return s[Math.Min(s.Length - 1, (int)(q * (s.Length - 1) + 0.5))];
    }
}
