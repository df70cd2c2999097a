/*
 * Covers the follower's state changes and everything that decides whether a tap makes it board:
 * its place in the column, free belt slots, Fever, Magnet, the pause between boardings and UI
 * lying on top. Taps go through the camera and scripted input, so the whole path from press to
 * state change is exercised, while SetState is used where that path doesn't matter. An accepted
 * tap takes a belt slot at once, and the tests follow that slot until it is returned. A refused
 * tap leaves the state alone and normally shows as a shake.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

public class FollowerStateAndTapTests
{
    // A cube far from every line a rider looks along keeps riders from shooting, so they keep their ammunition.
    private static readonly string[] Board = { "G" };

    /// <summary>
    /// Each entry also holds the follower's state as seen inside the handler. "A&gt;B@B" therefore
    /// proves that the state had already changed when the event was raised; a late assignment would
    /// give "A&gt;B@A".
    /// </summary>
    private static List<string> RecordStates(Follower f)
    {
        var log = new List<string>();
        f.StateChanged += (who, from, to) => log.Add($"{from}>{to}@{who.State}");
        return log;
    }

    [Fact]
    public void Setting_the_current_state_changes_nothing_and_raises_nothing()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 1, "R5");
        var log = RecordStates(w.F(0));
        w.F(0).SetState(FollowerState.IN_QUEUE);
        Assert.Empty(log);
    }

    [Fact]
    public void A_follower_already_at_the_boarding_point_arrives_within_the_same_call()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        // Standing on the boarding point leaves no distance to walk, so the arrival follows
        // immediately instead of after some frames.
        f.Node.Position = w.Belt.GetPointAtDistance(Follower.BoardingDistanceAlongPath);
        var log = RecordStates(f);
        f.SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR);
        // Both changes happen within the one call, in order, each heard while its state holds.
        Assert.Equal(new[] { "IN_QUEUE>TRANSFER_QUEUE_TO_CONVEYOR@TRANSFER_QUEUE_TO_CONVEYOR", "TRANSFER_QUEUE_TO_CONVEYOR>IN_CONVEYOR@IN_CONVEYOR" }, log);
        Assert.Equal(FollowerState.IN_CONVEYOR, f.State);
    }

    [Fact]
    public void A_tapped_follower_walks_to_the_belt_and_starts_riding()
    {
        using var w = new FollowerWorld(beltSlots: 3);
        w.Load(Board, 2, "R5", "R5");
        var f = w.F(0);
        var log = RecordStates(f);
        w.Tap(f);
        Assert.Equal(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, f.State);
        // The slot is taken by the tap, not by the arrival. The same count after boarding, checked
        // at the end, shows that it isn't taken a second time.
        Assert.Equal(2, w.Belt.AvailableSlots);
        Assert.True(w.StepUntil(() => f.State == FollowerState.IN_CONVEYOR, 120) >= 0);
        Assert.Equal(new[] { "IN_QUEUE>TRANSFER_QUEUE_TO_CONVEYOR@TRANSFER_QUEUE_TO_CONVEYOR", "TRANSFER_QUEUE_TO_CONVEYOR>IN_CONVEYOR@IN_CONVEYOR" }, log);
        float d0 = f.ConveyorDistanceAlongPath;
        w.Step(10);
        Assert.True(f.ConveyorDistanceAlongPath > d0);
        Assert.Equal(2, w.Belt.AvailableSlots);
    }

    [Fact]
    public void A_killed_transfer_never_arrives_and_gives_its_belt_slot_back_on_release()
    {
        using var w = new FollowerWorld(beltSlots: 3);
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        w.Tap(f);
        Assert.Equal(2, w.Belt.AvailableSlots);
        // Stopping the follower's tweens ends the walk without its arrival step, so after two
        // seconds it is still in transfer and still holds its slot.
        w.Scene.Tweens.KillAll(f.Node);
        w.Step(120);
        Assert.Equal(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, f.State);
        // Abandoning the boarding (here: the level is torn down) gives the slot back.
        w.Scene.Destroy(f.Node);
        w.Step();
        Assert.Equal(3, w.Belt.AvailableSlots);
    }

    [Fact]
    public void Refused_taps_shake_the_follower_and_change_nothing()
    {
        using var w = new FollowerWorld(beltSlots: 1);
        w.Load(Board, 2, "R5", "R5", "R5");
        // With two columns, slot 2 is directly behind slot 0.
        var behind = w.F(2);
        w.Tap(behind); // not the front of its column
        Assert.True(behind.IsPlayingBlockedTapFeedback);
        Assert.Equal(FollowerState.IN_QUEUE, behind.State);
        w.Step();

        // The single belt slot goes to this follower, so the next tap fails for lack of room
        // although that follower is at the front.
        w.TapAndSettle(w.F(0));
        var second = w.F(1);
        w.Tap(second); // the belt is full
        Assert.True(second.IsPlayingBlockedTapFeedback);
        Assert.Equal(FollowerState.IN_QUEUE, second.State);
        w.Step();

        w.Scene.DestroyImmediate(w.Belt.Node);
        var front = w.F(1);
        // This is the same follower that has just been refused. The half second lets its earlier
        // shake end, so the flag checked below must come from the new tap.
        w.Step(30);
        w.Tap(front); // no belt at all
        Assert.True(front.IsPlayingBlockedTapFeedback);
        Assert.Equal(FollowerState.IN_QUEUE, front.State);
    }

    [Fact]
    public void A_full_belt_refuses_until_a_rider_leaves()
    {
        using var w = new FollowerWorld(beltSlots: 1, waitingSlots: 3);
        w.Load(Board, 2, "R5", "R5");
        var first = w.F(0);
        w.TapAndSettle(first);
        var second = w.F(1);
        w.TapAndSettle(second);
        Assert.Equal(FollowerState.IN_QUEUE, second.State);
        // The rider has to finish its lap and park; only then is the one belt slot free for the
        // second follower.
        Assert.True(w.StepUntil(() => first.State == FollowerState.IN_WAITING, 60 * 20) >= 0);
        Assert.Equal(1, w.Belt.AvailableSlots);
        w.Step(20);
        w.TapAndSettle(second);
        Assert.Equal(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, second.State);
    }

    [Fact]
    public void During_Fever_taps_do_nothing_not_even_a_shake()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 2, "R5", "R5", "R5");
        w.Board.UnsubscribeBoosterEvents(); // keep Fever on without parked shooters
        Assert.True(w.Boosters!.TryEnterFeverWithoutConsuming());
        // One tap would be accepted outside Fever and the other refused with a shake, so both
        // outcomes are shown to be switched off.
        w.Tap(w.F(0));
        w.Tap(w.F(2));
        Assert.All(w.Followers, f => Assert.Equal(FollowerState.IN_QUEUE, f!.State));
        Assert.All(w.Followers, f => Assert.False(f!.IsPlayingBlockedTapFeedback));
    }

    [Fact]
    public void Magnet_lets_one_buried_follower_board_and_then_ends()
    {
        using var w = new FollowerWorld(beltSlots: 5);
        w.Load(Board, 1, "R5", "R5", "R5");
        w.Boosters!.AddBooster(BoosterType.Magnet, 1);
        Assert.True(w.Boosters.UseBooster(BoosterType.Magnet));
        // Slot 1 of a single column is behind slot 0 and could not board without the Magnet.
        var buried = w.F(1);
        w.TapAndSettle(buried);
        Assert.Equal(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, buried.State);
        Assert.Equal(BoosterState.None_Booster, w.Boosters.CurrentBoosterState);
        // The one behind moved up into the buried follower's slot; the Magnet is spent, so it is refused now.
        var next = w.F(1);
        Assert.NotSame(buried, next);
        w.Tap(next);
        Assert.Equal(FollowerState.IN_QUEUE, next.State);
        Assert.True(next.IsPlayingBlockedTapFeedback);
    }

    [Fact]
    public void Magnet_is_also_spent_by_a_boarding_from_a_waiting_slot()
    {
        using var w = new FollowerWorld(beltSlots: 5);
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        // The Magnet is switched on after the follower has ridden a lap and parked, so the
        // boarding that spends it starts from a waiting slot.
        w.TapAndSettle(f);
        Assert.True(w.StepUntil(() => f.State == FollowerState.IN_WAITING, 60 * 20) >= 0);
        w.Boosters!.AddBooster(BoosterType.Magnet, 1);
        w.Boosters.UseBooster(BoosterType.Magnet);
        w.TapAndSettle(f);
        Assert.Equal(FollowerState.TRANSFER_WAITING_TO_CONVEYOR, f.State);
        Assert.Equal(BoosterState.None_Booster, w.Boosters.CurrentBoosterState);
        // The waiting slot is emptied as the walk back begins, not when the follower reaches the
        // belt.
        Assert.Null(w.Slots.SpawnedSlots[0]!.CurrentFollower);
    }

    [Fact]
    public void Two_quick_taps_board_the_first_now_and_the_second_after_the_interval()
    {
        using var w = new FollowerWorld(beltSlots: 5, minSecondsBetweenBoardings: 0.5f);
        w.Load(Board, 3, "R5", "R5", "R5");
        Follower a = w.F(0), b = w.F(1), c = w.F(2);
        w.TapAndSettle(a);
        float t0 = w.Scene.Time.Time;
        // The second tap comes well inside the half-second pause. It isn't refused but remembered,
        // and the follower stays in the queue meanwhile.
        w.TapAndSettle(b);
        Assert.Equal(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, a.State);
        Assert.Equal(FollowerState.IN_QUEUE, b.State);
        Assert.True(b.HasPendingBoarding);
        w.StepUntil(() => b.State != FollowerState.IN_QUEUE, 120);
        // The clock was read a frame after the first boarding, so the measured gap comes out
        // slightly under 0.5 s; the margin of 0.05 s allows for that.
        Assert.InRange(w.Scene.Time.Time - t0, 0.45f, 0.55f);

        // A deferred boarding whose follower has left meanwhile does nothing.
        w.TapAndSettle(c);
        Assert.True(c.HasPendingBoarding);
        int free = w.Belt.AvailableSlots;
        // Takes c out of the queue while its boarding is pending. The sixty frames that follow
        // outlast the pause, so the deferred boarding comes due and must neither take a slot nor
        // change the state.
        c.SetState(FollowerState.RELEASE);
        w.Step(60);
        Assert.Equal(free, w.Belt.AvailableSlots);
        Assert.Equal(FollowerState.RELEASE, c.State);
    }

    [Fact]
    public void A_tap_over_the_UI_or_a_held_touch_reaches_no_follower()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        // A screen-wide panel that catches presses lies over the board.
        var cover = Ui.Image(Ui.Canvas(w.Scene).Node, "Cover", Color.Clear);
        // Stretched over the screen, the panel catches the press even though its colour is fully
        // transparent.
        cover.RectTransform!.Stretch();
        w.Tap(f);
        Assert.Equal(FollowerState.IN_QUEUE, f.State);
        // With the panel gone the follower lies open to the touch. A press must begin over it to
        // count, so the one still in progress is ignored.
        cover.Node.SetActive(false);
        w.Step(); // the release frame: the touch is no longer beginning
        Assert.Equal(FollowerState.IN_QUEUE, f.State);
    }

    [Fact]
    public void Belt_slots_are_held_from_the_tap_until_the_rider_parks()
    {
        using var w = new FollowerWorld(beltSlots: 2, waitingSlots: 2);
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        w.TapAndSettle(f);
        Assert.Equal(1, w.Belt.AvailableSlots);
        Assert.True(w.StepUntil(() => f.State == FollowerState.TRANSFER_CONVEYOR_TO_WAITING, 60 * 20) >= 0);
        // The belt slot returns as soon as the rider turns off towards the waiting slot, and that
        // slot is already reserved for it. Were it reserved on arrival, another rider could claim
        // it during the walk.
        Assert.Equal(2, w.Belt.AvailableSlots);
        Assert.Same(f, w.Slots.SpawnedSlots[0]!.CurrentFollower);
        Assert.True(w.StepUntil(() => f.State == FollowerState.IN_WAITING, 120) >= 0);
        Assert.Equal(0f, Vector3.Distance(f.Node.Position, w.Slots.SpawnedSlots[0]!.Node.Position), 3);
        // On parking the rider gives up its last belt heading and faces UP again.
        Assert.Equal(Follower.DirectionToRootYawDegrees(FollowerDirection.UP), f.RotationRoot.LocalEulerAngles.Y, 2);
    }
}
