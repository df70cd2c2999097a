/*
 * Runs the soak loop for the chosen time, prints its first and last samples as the figures line
 * and exits with 1 on any fault.
 */
using Tintvale.Bench;
using Tintvale.Reliability;

[assembly: BenchSuite("soak", typeof(SoakSuite), "every level in a loop in one process, watching heap, nodes, pools and files (--quick: 50 s; long: --minutes N, 480 by default)")]

namespace Tintvale.Bench;

public sealed class SoakSuite : IBenchSuite
{
    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        double minutes = Reliability.IntOption(args, "--minutes", 480);
        // --quick overrides --minutes; 50 s can stretch towards 200 s while fewer than three
        // comparisons are made.
        var duration = quick ? TimeSpan.FromSeconds(50) : TimeSpan.FromMinutes(minutes);
        var (samples, faults) = Soak.Run(duration, Console.Out);
        // Samples are structs, so an empty list gives zeros here, not null.
        var first = samples.FirstOrDefault();
        var last = samples.LastOrDefault();
        return Reliability.Finish(faults, $"soak: {last.Minutes:F1} min, {last.Lap} laps; first {first}; last {last}");
    }
}
