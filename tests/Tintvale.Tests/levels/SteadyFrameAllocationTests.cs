using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Tests.Levels;

// Steady play allocates nothing once its code is fully compiled. While other tests run alongside, the
// runtime keeps busy compiling theirs and this test's hot code stays longer at its first, unoptimised
// tier, which may box: so this test runs on its own, after the parallel ones.
[CollectionDefinition(nameof(SteadyFrameAllocationTests), DisableParallelization = true)]
public sealed class SteadyFrameAllocationCollection;

[Collection(nameof(SteadyFrameAllocationTests))]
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
        using var play = GameplayScenario.StartLevel(LargestShippedLevel());
        // Warm-up: one rider goes round the whole loop first, so the physics broad phase has met every cell of
        // the belt and the tween pool has grown to its working size (both allocate once, the first time).
        Assert.Equal(1, play.BoardRiders(1));
        play.Runner.StepUntil(() => play.CountRiders() == 0, 60 * 15);
        Assert.True(play.BoardRiders(4) >= 3, "riders did not board");

        // Steady: nothing is created or ends this frame (no shot, no arrival, no state change);
        // riders move, aim and turn, bullets fly.
        int steadyWithBullets = 0;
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
        Assert.Empty(allocating);
        Assert.True(steadyWithBullets >= 5, $"only {steadyWithBullets} steady frames had bullets in flight");
    }
}
