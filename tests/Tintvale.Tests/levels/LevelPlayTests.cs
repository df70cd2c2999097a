/*
 * Plays levels headless and checks how they end. Two tests drive the game themselves: a condition
 * passed to StepUntil runs between frames, picks a follower, taps it through the camera and input
 * path, and stops once the flow state leaves IN_GAME. The others hand a level number or a file
 * path to AutoPlayer and check the outcome it reports, including for levels that cannot be won or
 * read. Levels come from the shipped content, from JSON swapped in for level 1, or from temporary
 * files deleted afterwards.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;
using Xunit.Abstractions;

namespace Tintvale.Tests.Levels;

/// <summary>Whole levels in the real scene, from the first tap to the end.</summary>
public class LevelPlayTests
{
    private readonly ITestOutputHelper output;

    public LevelPlayTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> ShippedLevels() => ShippedLevelContentTests.ShippedLevels();

    /// <summary>
    /// Projects the follower's tap point to screen pixels, so the tap has to find its target as a
    /// player's would. The two steps let the queued tap play out; called from inside a StepUntil
    /// condition, they run on top of the frames StepUntil steps itself.
    /// </summary>
    private static void TapFollower(GameFixture game, Follower f)
    {
        var p = game.Context.Camera.WorldToScreenPoint(f.TapPoint);
        game.Input.Tap(new Vector2(p.X, p.Y));
        game.Step(2);
    }

    [Fact]
    public void Level_one_is_won_by_tapping_the_front_followers()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var queue = game.Context.FollowerQueue!;
        int frames = game.StepUntil(() =>
        {
            // Any end stops the loop, a loss included, so the state is asserted separately
            // afterwards.
            if (game.Game.FlowState != GameFlowState.IN_GAME) return true;
            // Send every front follower, then whoever parks, as the belt has room.
            var next = queue.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true })
                ?? game.Context.WaitingSlots.SpawnedSlots.Select(s => s?.CurrentFollower).FirstOrDefault(f => f is { State: FollowerState.IN_WAITING });
            // A tapped follower can still be IN_QUEUE or IN_WAITING while its boarding is pending;
            // without the last check it would be tapped again.
            if (next != null && game.Context.Conveyor.AvailableSlots > 0 && !next.HasPendingBoarding) TapFollower(game, next);
            return false;
        }, 60 * 120);
        // StepUntil gives a negative count when the condition has not come true within the 7200
        // frames.
        Assert.True(frames >= 0, "level 1 did not end");
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, game.Game.FlowState);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_whose_waiting_slots_fill_ends_out_of_space()
    {
        // Six blue shooters and no blue cube: each rides a lap and parks, and the sixth finds no slot.
        string level = Followers.FollowerWorld.LevelJson(new[] { "RR", "RR" }, 3, "B1", "B1", "B1", "B1", "B1", "B1", "R4");
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = level });
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var queue = game.Context.FollowerQueue!;
        // Copied to a list before anyone leaves the queue. Taken afresh each frame, the first six
        // would come to include the red R4, which could clear the board and win.
        var blues = queue.Followers.Take(6).ToList();
        int frames = game.StepUntil(() =>
        {
            if (game.Game.FlowState != GameFlowState.IN_GAME) return true;
            // Only queued followers are sent. Tapping parked ones as well, as the level one test
            // does, would free their slots and put off the loss.
            var next = blues.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true });
            if (next != null && game.Context.Conveyor.AvailableSlots > 0 && !next.HasPendingBoarding) TapFollower(game, next);
            return false;
        }, 60 * 120);
        Assert.True(frames >= 0);
        Assert.Equal(GameFlowState.OUT_OF_SPACE, game.Game.FlowState);
        Assert.Equal(5, game.Context.WaitingSlots.SpawnedSlots.Count(s => s!.IsOccupied));
        // The popup pictures the row as it is: five blue shooters, not a rainbow.
        var popup = game.Context.UIManager.outOfSpacePopup!;
        var blue = blues[0]!.BodyColor;
        Assert.All(popup.parkedRiders, r => { Assert.True(r!.Node.ActiveSelf); Assert.Equal(blue, r.Color); });
    }

    /// <summary>The first ten levels teach: the greedy autoplayer wins them (the solver proves every level).</summary>
    public static TheoryData<int> TeachingLevels()
    {
        var data = new TheoryData<int>();
        // The shipped levels are listed upwards from 1, so the first ten rows are levels 1 to 10,
        // or fewer if fewer ship.
        foreach (var row in ShippedLevels().Cast<object[]>().Take(10)) data.Add((int)row[0]);
        return data;
    }

    [Theory]
    [MemberData(nameof(TeachingLevels))]
    public void The_teaching_levels_are_won_by_the_autoplayer(int level)
    {
        var result = AutoPlayer.Play(level);
        // Written before the assertion, so a failing level still shows its full result.
        output.WriteLine($"level {level}: {result}");
        Assert.Equal(AutoPlayOutcome.Win, result.Outcome);
    }

    [Fact]
    public void The_autoplayer_calls_a_level_with_too_little_ammunition_stuck()
    {
        // The random name keeps runs that share the temp folder from overwriting each other's
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"short-{Guid.NewGuid():N}.json");
        // Three red cubes against one follower with two shots: 3 - 2 leaves the one cube asserted
        // below.
        File.WriteAllText(path, Followers.FollowerWorld.LevelJson(new[] { "RRR" }, 1, "R2"));
        try
        {
            var result = AutoPlayer.Play(path);
            Assert.Equal(AutoPlayOutcome.Stuck, result.Outcome);
            Assert.Equal(1, result.CubesLeft);
            // The player must see that no move can help and stop within 1800 frames, not merely
            // run into some time limit.
            Assert.True(result.Frames < 60 * 30, $"took {result.Frames} frames to notice");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_autoplayer_reports_a_missing_or_broken_level_file()
    {
        // Nothing creates this file. The missing path must come back as an Error outcome, since an
        // exception would fail the test.
        Assert.Equal(AutoPlayOutcome.Error, AutoPlayer.Play(Path.Combine(Path.GetTempPath(), "no-such-level.json")).Outcome);
        string broken = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.json");
        File.WriteAllText(broken, "{ not json");
        try
        {
            Assert.Equal(AutoPlayOutcome.Error, AutoPlayer.Play(broken).Outcome);
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
