using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tintvale.Bench;

[assembly: BenchSuite("window", typeof(EmptyWindowBench), "the baseline: an empty Raylib window that only clears and presents (median frame, CPU per frame, time to the first frame)")]

namespace Tintvale.Bench;

/// <summary>
/// The yardstick for the game's frame figures: the same window the game opens (540 × 960, no vsync, no
/// MSAA), cleared to the game's backdrop colour and presented, nothing else. Prints the same line as the
/// game's `--bench-frames`, so the two can be set side by side; bench/frame-ratios.sh runs both in one sitting.
/// `window [frames]`; `window --first-frame` presents one frame and prints the time since the process started.
/// </summary>
public sealed class EmptyWindowBench : IBenchSuite
{
    private const int Width = 540, Height = 960;

    public int Run(string[] args)
    {
        bool firstFrame = args.Contains("--first-frame");
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "baseline");
        Raylib.SetTargetFPS(0);
        try
        {
            if (firstFrame)
            {
                Present();
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: first frame presented {since.TotalSeconds:F3} s after the process started"));
                return 0;
            }
            for (int i = 0; i < 60; i++) Present();
            var times = new double[frames];
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                Present();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {frames} frames at {Width} x {Height}: median {times[frames / 2]:F2} ms, 95th percentile {times[(int)(frames * 0.95)]:F2} ms (empty window)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {cpu:F2} ms of CPU time per frame (all threads)"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color((byte)18, (byte)20, (byte)26, (byte)255));
        Raylib.EndDrawing();
    }
}
