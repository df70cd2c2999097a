using System.Numerics;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Conveyor;

public class RiderSpacingTests
{
    [Fact]
    public void A_rider_that_lands_just_behind_another_is_drawn_a_rider_s_width_behind_and_still_rides_where_it_is()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(Levels.SteadyFrameAllocationTests.LargestShippedLevel());
        game.Step();
        var queue = game.Context.FollowerQueue!;
        int columns = queue.columnLimit;
        // The far column first, the near one a boarding pace later: the near one's short flight lands first,
        // the far one's lands right behind it.
        var far = queue.Followers[columns - 1]!;
        var near = queue.Followers[0]!;
        game.TapFollower(far);
        game.StepUntil(() => game.Game.GetWaitBeforeNextConveyorBoardAttempt() <= 0f, 120);
        game.TapFollower(near);
        Assert.True(game.StepUntil(() => far.State == FollowerState.IN_CONVEYOR && near.State == FollowerState.IN_CONVEYOR, 240) >= 0);
        float gap = MathF.Abs(near.ConveyorDistanceAlongPath - far.ConveyorDistanceAlongPath);
        Assert.True(gap < 1f, $"the fixture needs two riders landing close together ({gap:0.00} apart)");

        game.Step(24); // the figure eases back in well under half a second, before either has shot its last
        Assert.All(new[] { far, near }, f => Assert.Equal(FollowerState.IN_CONVEYOR, f.State));
        var (lead, trail) = near.ConveyorDistanceAlongPath > far.ConveyorDistanceAlongPath ? (near, far) : (far, near);
        // Where they ride is untouched (the gap stays as it landed); only the trailing figure stands back.
        Assert.Equal(gap, lead.ConveyorDistanceAlongPath - trail.ConveyorDistanceAlongPath, 3);
        float drawn = Vector3.Distance(lead.figureRoot!.Position, trail.figureRoot!.Position);
        Assert.True(drawn >= 1.4f, $"figures drawn {drawn:0.00} apart");
        Assert.Equal(lead.figureRestPosition, lead.figureRoot.LocalPosition);

        // Off the belt the figure is back on its spot.
        Assert.True(game.StepUntil(() => trail.State != FollowerState.IN_CONVEYOR, 60 * 30) >= 0);
        Assert.Equal(trail.figureRestPosition, trail.figureRoot.LocalPosition);
    }
}
