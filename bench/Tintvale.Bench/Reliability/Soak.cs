using System.Diagnostics;
using Tintvale.Engine;

namespace Tintvale.Reliability;

/// <summary>One look at what a long session holds.</summary>
public readonly record struct SoakSample(int Lap, double Minutes, long HeapBytes, int Nodes, int Tweens, int TweenPool, int Routines, int RoutinePool, int OpenFiles)
{
    public override string ToString() =>
        $"lap {Lap} at {Minutes:F1} min: heap {HeapBytes / 1024.0 / 1024.0:F1} MB, nodes {Nodes}, tweens {Tweens} (+{TweenPool} pooled), routines {Routines} (+{RoutinePool} pooled), open files {OpenFiles}";
}

/// <summary>
/// Every shipped level in a loop in one process, saving to a data folder like the window: after each lap
/// it looks at the heap, the live nodes, the tween and routine pools and the open file handles, and calls
/// it a fault when any of them has grown past its first-lap value (the heap with some room for the
/// collector's rhythm).
/// </summary>
public static class Soak
{
    /// <param name="minLaps">Laps to reach even past the duration (a loaded machine plays slower), up to four times it.</param>
    public static (List<SoakSample> Samples, List<string> Faults) Run(TimeSpan duration, TextWriter output, int minLaps = 2)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tintvale-soak-{Guid.NewGuid():N}");
        var samples = new List<SoakSample>();
        var faults = new List<string>();
        var clock = Stopwatch.StartNew();
        // The first lap plays every shipped level; past the last one the game repeats a cycle of them, so
        // each later lap is one cycle, and every sample is taken at the same point (the cycle's first level next).
        int count = LevelCount();
        int cycle = count >= LevelCatalog.RepeatFromLevel ? count - LevelCatalog.RepeatFromLevel + 1 : count;
        try
        {
            PlayerSession.Run(dir, int.MaxValue, TextWriter.Null, (ctx, played) =>
            {
                if (played >= count && (played - count) % cycle == 0)
                {
                    var sample = Look(ctx, 1 + (played - count) / cycle, clock.Elapsed.TotalMinutes);
                    samples.Add(sample);
                    output.WriteLine(sample);
                    if (samples.Count > 1 && Grown(samples[0], sample) is { } what) faults.Add($"lap {sample.Lap}: {what}");
                }
                bool more = clock.Elapsed < duration || (samples.Count < minLaps && clock.Elapsed < duration * 4);
                return more && faults.Count == 0;
            });
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
        if (samples.Count < 2) faults.Add($"only {samples.Count} lap(s) in {duration.TotalSeconds:F0} s: nothing to compare");
        return (samples, faults);
    }

    private static int LevelCount()
    {
        var content = new ContentStore(ContentStore.DefaultRoot(), new Log { ToStandardError = false, Capture = false });
        return Math.Max(1, new LevelCatalog(content).ShippedLevelCount);
    }

    private static SoakSample Look(GameSceneContext ctx, int lap, double minutes)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int nodes = 0;
        foreach (var root in ctx.Scene.Roots) nodes += Count(root);
        int files = OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        var s = ctx.Scene;
        return new SoakSample(lap, minutes, heap, nodes, s.Tweens.ActiveCount, s.Tweens.PooledCount, s.Routines.Count, s.Routines.PooledCount, files);
    }

    private static int Count(Node node)
    {
        int n = 1;
        for (int i = 0; i < node.ChildCount; i++) n += Count(node.GetChild(i));
        return n;
    }

    private static string? Grown(SoakSample first, SoakSample now)
    {
        if (now.HeapBytes > first.HeapBytes * 1.5 + 8 * 1024 * 1024) return $"the heap grew from {first.HeapBytes / 1048576.0:F1} MB to {now.HeapBytes / 1048576.0:F1} MB";
        // The same point of every lap (its last level just won): the counts come back to the first lap's.
        if (now.Nodes > first.Nodes + 8) return $"live nodes grew from {first.Nodes} to {now.Nodes}";
        if (now.TweenPool > first.TweenPool + 64) return $"the tween pool grew from {first.TweenPool} to {now.TweenPool}";
        if (now.RoutinePool > first.RoutinePool + 16) return $"the routine pool grew from {first.RoutinePool} to {now.RoutinePool}";
        if (now.Routines > first.Routines + 4) return $"running routines grew from {first.Routines} to {now.Routines}";
        if (now.OpenFiles > first.OpenFiles + 4) return $"open files grew from {first.OpenFiles} to {now.OpenFiles}";
        return null;
    }
}
