using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

/// <summary>Reaching the screens the way a player does: buttons through the event system, taps on shooters.</summary>
internal static class ScreenPlay
{
    /// <summary>Six blue shooters and no blue cube: each rides a lap and parks, and the sixth finds no slot.</summary>
    public static readonly string OutOfSpaceLevel =
        Followers.FollowerWorld.LevelJson(new[] { "RR", "RR" }, 3, "B1", "B1", "B1", "B1", "B1", "B1", "R4");

    public static UIManager Ui(this GameFixture game) => game.Context.UIManager;

    public static void TapFollower(this GameFixture game, Follower f)
    {
        var p = game.Context.Camera.WorldToScreenPoint(f.TapPoint);
        game.Input.Tap(new Vector2(p.X, p.Y));
        game.Step(2);
    }

    /// <summary>Presses Play on the home screen once it is up.</summary>
    public static void PressPlay(this GameFixture game)
    {
        var home = game.Ui().HomePanel!;
        game.WaitShown(home);
        game.Tap(home.playButton!);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    /// <summary>Plays the running level by tapping the front shooters (and parked ones) until the flow leaves play.</summary>
    public static void PlayUntilTheLevelEnds(this GameFixture game, Func<Follower, bool>? pick = null)
    {
        var queue = game.Context.FollowerQueue!;
        int frames = game.StepUntil(() =>
        {
            if (game.Game.FlowState != GameFlowState.IN_GAME) return true;
            var next = queue.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true } && (pick == null || pick(f)))
                ?? game.Context.WaitingSlots.SpawnedSlots.Select(s => s?.CurrentFollower).FirstOrDefault(f => f is { State: FollowerState.IN_WAITING } && pick == null);
            if (next != null && game.Context.Conveyor.AvailableSlots > 0 && !next.HasPendingBoarding) game.TapFollower(next);
            return false;
        }, 60 * 120);
        Assert.True(frames >= 0, "the level did not end");
    }

    /// <summary>Lets a screen's fades, pops and coin flights run out.</summary>
    public static void Settle(this GameFixture game, float seconds = 2f) => game.RunFor(seconds);
}
