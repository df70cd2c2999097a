/*
 * Runs the fuzzer from the command line over the shipped files and the test seed folder, with a
 * seed and case count that options can set, and hands the faults and a summary line to
 * Reliability.Finish.
 */
using System.Diagnostics;
using Tintvale.Bench;
using Tintvale.Engine;
using Tintvale.Reliability;

[assembly: BenchSuite("fuzz", typeof(FuzzSuite), "mutated level, preferences, tuning and palette files through their readers (--quick: under a minute; long: 1,000,000 cases)")]

namespace Tintvale.Bench;

public sealed class FuzzSuite : IBenchSuite
{
    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        int cases = Reliability.IntOption(args, "--cases", quick ? 100_000 : 1_000_000);
        int seed = Reliability.IntOption(args, "--seed", 19);
        var corpus = Fuzzer.LoadCorpus(ContentStore.DefaultRoot(), Path.Combine(Reliability.RepoRoot(), "tests", "Tintvale.Tests", "fuzz-corpus"));
        var clock = Stopwatch.StartNew();
        var figures = Fuzzer.Run(new Fuzzer(seed, corpus), cases);
        // The list is capped, but the first fault or slow case is always entered, so it is empty
        // exactly when the figures are Clean.
        return Reliability.Finish(figures.Faults, $"fuzz: {figures}, corpus {corpus.Count} files, in {clock.Elapsed.TotalSeconds:F0} s");
    }
}
