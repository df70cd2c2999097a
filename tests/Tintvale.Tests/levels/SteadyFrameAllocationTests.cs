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

    [Fact]
    public void Frames_with_shots_hits_and_pops_allocate_nothing_once_the_pools_have_grown()
    {
        // A 40 x 40 board keeps five riders shooting for a long time. The warm-up grows the bullet pool,
        // the tween pool and the broad phase's cells to their working size; after it, every frame in which
        // bullets are fired, arrive or cubes finish popping must allocate nothing. Frames in which a
        // follower boards or parks (a state change) are left out: this is about shooting.
        using var play = GameplayScenario.StartLevelJson(GameplayScenario.StressBoardJson(40, 40, 8));
        var followers = play.Scene.FindAll<Follower>(includeInactive: true);
        for (int i = 0; i < 3000; i++) { KeepRiding(play, followers); play.Runner.Step(); }

        int shotFrames = 0, popFrames = 0;
        var allocating = new List<string>();
        var states = new int[followers.Count];
        for (int frame = 0; frame < 600; frame++)
        {
            KeepRiding(play, followers);
            bool input = play.Runner.Input.HasPending;
            int ammo = 0;
            for (int k = 0; k < followers.Count; k++) { states[k] = (int)followers[k].State; ammo += followers[k].AmmoCount; }
            int cubes = play.Context.Board.SpawnedCubes.Count;

            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Runner.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            bool stateChanged = false;
            int ammoAfter = 0;
            for (int k = 0; k < followers.Count; k++) { stateChanged |= states[k] != (int)followers[k].State; ammoAfter += followers[k].AmmoCount; }
            if (input || stateChanged) continue;
            bool shot = ammoAfter < ammo, popped = play.Context.Board.SpawnedCubes.Count < cubes;
            if (shot) shotFrames++;
            if (popped) popFrames++;
            if (bytes != 0) allocating.Add($"frame {play.Scene.Time.FrameCount}: {bytes} bytes (shot {shot}, popped {popped})");
        }
        Assert.Empty(allocating);
        Assert.True(shotFrames >= 50 && popFrames >= 50, $"only {shotFrames} frames with shots and {popFrames} with pops");
    }

    [Fact]
    public void The_autoplayers_decisions_and_taps_allocate_nothing_once_a_level_has_been_played()
    {
        // The window's --autoplay: each frame the autoplayer looks at the board, the belt, the queue and the
        // slots, chooses, and taps through the real input path (routed with the UI laid out every frame). After
        // a first play of the level has grown what grows once, none of that allocates in the same level again.
        const int Level = 10;
        var ctx = GameScene.Create(new SceneServices { Log = new Log { ToStandardError = false } });
        try
        {
            var runner = new HeadlessRunner(ctx.Scene);
            runner.Step();
            var allocating = new List<string>();
            int decisions = 0, taps = 0;
            // One player for both plays, as the window keeps one from level to level.
            var player = new AutoPlayer(ctx, runner);
            for (int play = 0; play < 2; play++)
            {
                ctx.GameManager.StartGameplayAtLevel(Level);
                int tapsBefore = player.Taps;
                for (int frame = 0; frame < 60 * 120 && ctx.GameManager.FlowState is GameFlowState.IN_GAME or GameFlowState.PAUSED; frame++)
                {
                    bool tip = ctx.Tips?.Showing != null;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    if (!player.TryDismissTip()) player.TryTapNext();
                    runner.Input.NextFrame();   // the tap queued a moment ago becomes this frame's press or release
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    ctx.Scene.Step(runner.StepSeconds);
                    // The first decision on a new board sorts its lines; a first-time tip (shown once) is not play.
                    if (play == 0 || frame == 0 || tip) continue;
                    decisions++;
                    if (bytes != 0) allocating.Add($"frame {frame}: {bytes} bytes");
                }
                if (play == 1) taps = player.Taps - tapsBefore;
                Assert.Equal(GameFlowState.LEVEL_COMPLETE, ctx.GameManager.FlowState);
            }
            Assert.True(decisions > 1000 && taps > 20, $"only {decisions} frames and {taps} taps measured");
            Assert.Empty(allocating);
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    /// <summary>Sends a front follower, or a parked one, when the belt has room, so riders keep shooting.</summary>
    private static void KeepRiding(GameplayScenario play, List<Follower> followers)
    {
        if (play.Runner.Input.HasPending || play.Context.Conveyor.AvailableSlots <= 0) return;
        if (followers.Count(f => !f.IsDestroyed && f.State == FollowerState.IN_CONVEYOR) >= 5) return;
        var next = play.Context.FollowerQueue?.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true, HasPendingBoarding: false })
                   ?? play.Context.WaitingSlots.SpawnedSlots.Select(s => s?.CurrentFollower).FirstOrDefault(f => f is { State: FollowerState.IN_WAITING, HasPendingBoarding: false });
        if (next != null) play.Player.TapFollower(next);
    }
}
