using System.Diagnostics;
using Tintvale.Engine;

namespace Tintvale.Reliability;

/// <summary>One look at what a long session holds.</summary>
public readonly record struct SoakSample(int Lap, double Minutes, long HeapBytes, int Nodes, int Tweens, int TweenPool, int Routines, int RoutinePool, int OpenFiles, int BulletPool = 0)
{
    public override string ToString() =>
        $"lap {Lap} at {Minutes:F1} min: heap {HeapBytes / 1024.0 / 1024.0:F1} MB, nodes {Nodes} (+{BulletPool} bullets pooled or flying), tweens {Tweens} (+{TweenPool} pooled), routines {Routines} (+{RoutinePool} pooled), open files {OpenFiles}";
}

/// <summary>
/// Every shipped level in a loop in one process, saving to a data folder like the window: after each level
/// it looks at the heap, the live nodes, the tween and routine pools and the open file handles, and calls
/// it a fault when any of them has grown past the first lap's value at the same level (the heap with some
/// room for the collector's rhythm).
/// </summary>
public static class Soak
{
    /// <param name="minCompared">Comparisons to reach even past the duration (a loaded machine plays slower), up to four times it.</param>
    public static (List<SoakSample> Samples, List<string> Faults) Run(TimeSpan duration, TextWriter output, int minCompared = 3)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tintvale-soak-{Guid.NewGuid():N}");
        var samples = new List<SoakSample>();
        var faults = new List<string>();
        var clock = Stopwatch.StartNew();
        // The first lap plays every shipped level; past the last one the game repeats a cycle of them. Each
        // look is taken with the next level just started and compared with the first lap's look at that level.
        int count = LevelCount();
        int cycle = count >= LevelCatalog.RepeatFromLevel ? count - LevelCatalog.RepeatFromLevel + 1 : count;
        var firstLap = new Dictionary<int, SoakSample>();
        int compared = 0;
        try
        {
            PlayerSession.Run(dir, int.MaxValue, TextWriter.Null, (ctx, played) =>
            {
                var game = ctx.GameManager;
                int next = game.Levels.ResolvePlayableLevel(game.CurrentLevelIndex);
                int lap = played <= count ? 1 : 2 + (played - count - 1) / cycle;
                var sample = Look(ctx, lap, clock.Elapsed.TotalMinutes);
                if (played <= count) firstLap.TryAdd(next, sample);
                else if (firstLap.TryGetValue(next, out var first))
                {
                    compared++;
                    if (Grown(first, sample) is { } what) faults.Add($"lap {lap}, before level {next}: {what}");
                }
                // One line per lap (and the first), for the long run's record.
                if (played == 1 || played == count || (played > count && (played - count) % cycle == 0))
                {
                    samples.Add(sample);
                    output.WriteLine(sample);
                }
                bool more = clock.Elapsed < duration || (compared < minCompared && clock.Elapsed < duration * 4);
                return more && faults.Count == 0;
            });
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
        if (compared < minCompared) faults.Add($"only {compared} comparisons with the first lap in {clock.Elapsed.TotalSeconds:F0} s");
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
        // The bullets are roots of their own, kept by their pool, which doubles at a new busiest moment: counted
        // apart, as a pool, so a busier level late in the first lap is not taken for a leak.
        int nodes = 0, bullets = 0;
        foreach (var root in ctx.Scene.Roots)
            if (root.GetComponent<FollowerBullet>() != null) bullets++;
            else nodes += Count(root);
        int files = OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        var s = ctx.Scene;
        return new SoakSample(lap, minutes, heap, nodes, s.Tweens.ActiveCount, s.Tweens.PooledCount, s.Routines.Count, s.Routines.PooledCount, files, bullets);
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
        if (now.BulletPool > 2 * first.BulletPool + 16) return $"the bullet pool grew from {first.BulletPool} to {now.BulletPool}";
        if (now.RoutinePool > first.RoutinePool + 16) return $"the routine pool grew from {first.RoutinePool} to {now.RoutinePool}";
        if (now.Routines > first.Routines + 4) return $"running routines grew from {first.Routines} to {now.Routines}";
        if (now.OpenFiles > first.OpenFiles + 4) return $"open files grew from {first.OpenFiles} to {now.OpenFiles}";
        return null;
    }
}
