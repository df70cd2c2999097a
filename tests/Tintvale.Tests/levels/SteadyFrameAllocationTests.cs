using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Tests.Levels;

public class SteadyFrameAllocationTests
{
    /// <summary>The shipped level with the most cubes.</summary>
    internal static int LargestShippedLevel()
    {
        string folder = Path.Combine(ContentStore.DefaultRoot(), "Levels");
        return ShippedLevelContentTests.ShippedLevels().Cast<object[]>().Select(row => (int)row[0])
            .OrderByDescending(n =>
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, $"level_{n}.json")));
                return doc.RootElement.GetProperty("cells").GetArrayLength();
            })
            .First();
    }

    [Fact]
    public void A_steady_frame_with_riders_and_bullets_in_flight_allocates_nothing()
    {
        // The same play twice: the first pays every one-time cost of the process (type set-up, cached
        // delegates) that tests running in parallel may not have paid yet; the second is measured.
        PlaySteadyFrames(out _);
        var allocating = PlaySteadyFrames(out int steadyWithBullets);
        Assert.Empty(allocating);
        Assert.True(steadyWithBullets >= 5, $"only {steadyWithBullets} steady frames had bullets in flight");
    }

    /// <summary>Frames of the largest level in which nothing was created or ended, and what each of them allocated.</summary>
    private static List<string> PlaySteadyFrames(out int steadyWithBullets)
    {
        using var play = GameplayScenario.StartLevel(LargestShippedLevel());
        // Warm-up: one rider goes round the whole loop first, so the physics broad phase has met every cell of
        // the belt and the tween pool has grown to its working size (both allocate once, the first time).
        Assert.Equal(1, play.BoardRiders(1));
        play.Runner.StepUntil(() => play.CountRiders() == 0, 60 * 15);
        Assert.True(play.BoardRiders(4) >= 3, "riders did not board");

        // Steady: nothing is created or ends this frame (no shot, no arrival, no state change);
        // riders move, aim and turn, bullets fly.
        steadyWithBullets = 0;
        var allocating = new List<string>();
        for (int frame = 0; frame < 240; frame++)
        {
            int bullets = play.Scene.FindAll<FollowerBullet>().Count;
            int ammo = play.Scene.FindAll<Follower>().Sum(f => f.AmmoCount);
            int cubes = play.Context.Board.SpawnedCubes.Count;
            var states = string.Join(",", play.Scene.FindAll<Follower>().Select(f => (int)f.State));

            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Runner.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            bool steady = bullets == play.Scene.FindAll<FollowerBullet>().Count
                && ammo == play.Scene.FindAll<Follower>().Sum(f => f.AmmoCount)
                && cubes == play.Context.Board.SpawnedCubes.Count
                && states == string.Join(",", play.Scene.FindAll<Follower>().Select(f => (int)f.State));
            if (!steady) continue;
            if (bullets > 0) steadyWithBullets++;
            if (bytes != 0) allocating.Add($"frame {play.Scene.Time.FrameCount}: {bytes} bytes");
        }
        return allocating;
    }
}
