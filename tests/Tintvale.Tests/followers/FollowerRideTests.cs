/*
 * Follows riders round the belt: how they turn, where a lap ends, and what happens when they find
 * no waiting slot. On the eight-waypoint belt a lap ends when a rider reaches or jumps over
 * segment 7, unless it joined there, in which case it goes round first. Tests either tap a
 * follower and let it walk over, or place it beside a chosen distance and set IN_CONVEYOR
 * directly, then step frames until its state changes. Limits such as 60 * 20 are frame counts,
 * twenty seconds at sixty frames a second.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

public class FollowerRideTests
{
    // Nothing a red rider can hit: it keeps its ammunition and rides a whole lap.
    private static readonly string[] Board = { "G" };

    /// <summary>
    /// Adds up the lengths of the segments before the wanted one, so segment 0 starts at 0. The
    /// index must not exceed the number of baked segments.
    /// </summary>
    private static float SegmentStart(ConveyorPolylinePath belt, int segment)
    {
        float d = 0f;
        var baked = belt.BakedSegments;
        for (int s = 0; s < segment; s++) d += baked[s].length;
        return d;
    }

    [Fact]
    public void A_rider_faces_each_side_in_turn_and_parks_only_after_crossing_waypoint_seven()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 3);
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        var headings = new List<FollowerDirection>();
        // The handler also proves that the event is raised for real changes and not for repeats of
        // the same heading.
        f.ConveyorDirectionChanged += (_, from, to) => { Assert.NotEqual(from, to); headings.Add(to); };
        var segments = new List<int>();
        w.TapAndSettle(f);
        w.StepUntil(() =>
        {
            if (f.State == FollowerState.IN_CONVEYOR)
            {
                int s = w.Belt.GetSegmentIndexAtDistance(f.ConveyorDistanceAlongPath);
                // Adds a segment when it differs from the last one noted, so many frames on one
                // side give a single entry.
                if (segments.Count == 0 || segments[^1] != s) segments.Add(s);
            }
            return f.State == FollowerState.TRANSFER_CONVEYOR_TO_WAITING;
        }, 60 * 20);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, segments);
        Assert.True(w.Belt.GetSegmentIndexAtDistance(f.ConveyorDistanceAlongPath) == 7);
        // The rider starts out facing UP along the bottom, so UP raises no change and is missing
        // here. The seventh heading belongs to segment 7, the corner on which the lap ends.
        Assert.Equal(new[]
        {
            FollowerDirection.UP_LEFT_CORNER, FollowerDirection.LEFT, FollowerDirection.DOWN_LEFT_CORNER, FollowerDirection.DOWN,
            FollowerDirection.RIGHT_DOWN_CORNER, FollowerDirection.RIGHT, FollowerDirection.UP_RIGHT_CORNER,
        }, headings);
    }

    [Fact]
    public void A_rider_that_joins_on_segment_seven_first_completes_the_loop()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        float start = SegmentStart(w.Belt, 7) + 0.2f;
        // Setting the position first matters: entering IN_CONVEYOR takes the distance along the
        // belt from where the follower stands, as the next assertion confirms.
        f.Node.Position = w.Belt.GetPointAtDistance(start);
        f.SetState(FollowerState.IN_CONVEYOR);
        Assert.Equal(7, w.Belt.GetSegmentIndexAtDistance(f.ConveyorDistanceAlongPath));
        float travelled = 0f, last = f.ConveyorDistanceAlongPath;
        w.StepUntil(() =>
        {
            float d = f.ConveyorDistanceAlongPath;
            // A smaller distance than last time means the rider passed the belt's start, so the
            // total length is added back. On a belt of 30.6, going from 30.5 to 0.0 counts as 0.1.
            travelled += d >= last ? d - last : d + w.Belt.TotalLength - last;
            last = d;
            return f.State != FollowerState.IN_CONVEYOR;
        }, 60 * 20);
        Assert.Equal(FollowerState.TRANSFER_CONVEYOR_TO_WAITING, f.State);
        // The rider started 0.2 into segment 7 and stops on reaching that segment again, so it
        // covers roughly one lap less 0.2. A frame moves it about 0.1, which the range easily
        // absorbs.
        Assert.InRange(travelled, w.Belt.TotalLength - 0.5f, w.Belt.TotalLength + 0.2f);
    }

    [Fact]
    public void A_long_frame_that_steps_over_all_of_segment_seven_still_ends_the_lap()
    {
        using var w = new FollowerWorld();
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        float lapEnd = SegmentStart(w.Belt, 7);
        f.Node.Position = w.Belt.GetPointAtDistance(lapEnd - 0.05f);
        f.SetState(FollowerState.IN_CONVEYOR);
        w.Runner.StepSeconds = 1f / 3f; // the clock's hitch cap
        float step = w.Game!.GameConfig!.conveyorMoveSpeed / 3f;
        // The world's belt speed of 6 gives a step of 2, against 0.05 plus a corner of about 0.85.
        // If the speed were lowered or the corner enlarged, the test would no longer cover the
        // jump, so this stops it first.
        Assert.True(step > 0.05f + w.Belt.BakedSegments[7].length, "the step must jump past segment 7 whole");
        w.Step();
        Assert.True(f.State is FollowerState.TRANSFER_CONVEYOR_TO_WAITING or FollowerState.IN_WAITING, $"still {f.State}");
    }

    [Fact]
    public void With_every_waiting_slot_taken_the_next_rider_with_ammunition_ends_the_level()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 1);
        w.Load(Board, 2, "R5", "R5");
        Follower a = w.F(0), b = w.F(1);
        w.TapAndSettle(a);
        // StepUntil's result is negative when the frame limit runs out first, so a result of zero
        // or more means the condition was met.
        Assert.True(w.StepUntil(() => a.State == FollowerState.IN_WAITING, 60 * 20) >= 0);
        w.TapAndSettle(b);
        Assert.True(w.StepUntil(() => w.Game!.FlowState == GameFlowState.OUT_OF_SPACE, 60 * 20) >= 0);
        Assert.True(w.Game!.IsGameOver);
        // The losing rider is not parked or removed; it is still in the riding state when the
        // level ends.
        Assert.Equal(FollowerState.IN_CONVEYOR, b.State);
    }

    [Fact]
    public void A_rider_whose_ammunition_runs_out_before_waypoint_seven_ends_nothing()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 1);
        // The blue follower matches no cube, so it keeps its five shots and fills the one waiting
        // slot. The red one spends its single shot on the red cube and is gone before it would
        // need a slot.
        w.Load(new[] { "G", "R" }, 2, "B5", "R1");
        Follower parked = w.F(0), shooter = w.F(1);
        w.TapAndSettle(parked);
        Assert.True(w.StepUntil(() => parked.State == FollowerState.IN_WAITING, 60 * 20) >= 0);
        w.TapAndSettle(shooter);
        w.StepUntil(() => shooter.IsDestroyed, 60 * 20);
        Assert.True(shooter.IsDestroyed);
        Assert.Equal(GameFlowState.IN_GAME, w.Game!.FlowState);
        Assert.False(w.Game.IsGameOver);
    }

    [Fact]
    public void Two_riders_crossing_in_one_frame_with_one_free_slot_park_one_and_lose_the_level()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 1);
        w.Load(Board, 2, "R5", "R5");
        Follower a = w.F(0), b = w.F(1);
        // Both riders stand 0.05 before the corner and move about 0.1 in a frame, so one step
        // carries both across. The first to be handled takes the slot and the second finds none.
        float justBefore = SegmentStart(w.Belt, 7) - 0.05f;
        foreach (var f in new[] { a, b })
        {
            f.Node.Position = w.Belt.GetPointAtDistance(justBefore);
            f.SetState(FollowerState.IN_CONVEYOR);
        }
        w.Step();
        Assert.Equal(1, new[] { a, b }.Count(f => f.State == FollowerState.TRANSFER_CONVEYOR_TO_WAITING));
        Assert.Equal(GameFlowState.OUT_OF_SPACE, w.Game!.FlowState);
    }

    [Fact]
    public void On_a_belt_without_a_segment_seven_riders_never_park()
    {
        // Four waypoints give segments 0 to 3, so the index that ends a lap does not occur.
        using var w = new FollowerWorld(waypointCount: 4);
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        w.TapAndSettle(f);
        w.Step(60 * 15); // about three laps
        Assert.Equal(FollowerState.IN_CONVEYOR, f.State);
        Assert.Equal(GameFlowState.IN_GAME, w.Game!.FlowState);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.14f)]
    public void A_rider_turns_to_the_yaw_of_its_heading(float turnDuration)
    {
        // The change is made to every follower the template builds, before the level uses it.
        using var w = new FollowerWorld(configureFollower: f => f.info = f.info with { conveyorDirectionYawTweenDuration = turnDuration });
        w.Load(Board, 1, "R5");
        var f = w.F(0);
        bool checkedInstant = false;
        f.ConveyorDirectionChanged += (who, _, to) =>
        {
            // With a turn time above zero the yaw is still on its way when the event is raised.
            // With zero it must already have been applied.
            if (turnDuration > 0f) return;
            Assert.Equal(Follower.DirectionToRootYawDegrees(to), who.RotationRoot.LocalEulerAngles.Y, 2);
            checkedInstant = true;
        };
        w.TapAndSettle(f);
        w.StepUntil(() => f.ConveyorDirection == FollowerDirection.LEFT, 60 * 10);
        // Twenty frames are a third of a second, longer than the 0.14 s turn, yet short enough for
        // the rider to still be on the left side, which takes more than sixty frames.
        w.Step(20);
        Assert.Equal(270f, f.RotationRoot.LocalEulerAngles.Y, 1);
        Assert.Equal(turnDuration == 0f, checkedInstant);
    }
}
