using System.Numerics;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Conveyor;

public class RiderSpacingTests
{
    [Fact]
    public void Two_riders_landing_close_together_are_drawn_a_rider_s_width_apart_still_ride_where_they_are_and_leave_without_a_jump()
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

        game.Step(24); // the figures ease apart in well under half a second, before either has shot its last
        Assert.All(new[] { far, near }, f => Assert.Equal(FollowerState.IN_CONVEYOR, f.State));
        var (lead, trail) = near.ConveyorDistanceAlongPath > far.ConveyorDistanceAlongPath ? (near, far) : (far, near);
        // Where they ride is untouched (the gap stays as it landed); only the figures stand apart, the one
        // ahead drawn ahead of its place and the one behind behind it, neither further than a body's width.
        Assert.Equal(gap, lead.ConveyorDistanceAlongPath - trail.ConveyorDistanceAlongPath, 3);
        float drawn = Vector3.Distance(lead.figureRoot!.Position, trail.figureRoot!.Position);
        Assert.True(drawn >= 1.4f, $"figures drawn {drawn:0.00} apart");
        Assert.True(lead.FigureShift > 0.1f && trail.FigureShift < -0.1f, $"shifts {lead.FigureShift:0.00} / {trail.FigureShift:0.00}");
        Assert.All(new[] { lead, trail }, f => Assert.InRange(MathF.Abs(f.FigureShift), 0f, 1.4f));

        // A shot is drawn from the figure's gun, wherever the spacing drew the figure, though it flies from
        // the rider's real place: its picture starts at the figure and closes on the flight.
        var bullets = new List<FollowerBullet>();
        FollowerBullet? shot = null;
        Assert.True(game.StepUntil(() =>
        {
            bullets.Clear();
            game.Scene.FindAll(bullets);
            shot = bullets.FirstOrDefault(b => b.ownerRoot == trail.Node && b.IsActiveAndEnabled);
            return shot != null;
        }, 60 * 10) >= 0, "the trailing rider never shot");
        var picture = shot!.Node.GetChild(0).Position;
        float fromFigure = Vector2.Distance(new(picture.X, picture.Z), new(trail.figureRoot.Position.X, trail.figureRoot.Position.Z));
        float fromPlace = Vector2.Distance(new(picture.X, picture.Z), new(trail.Node.Position.X, trail.Node.Position.Z));
        Assert.True(fromFigure < fromPlace && fromFigure < 1f, $"the shot is drawn {fromFigure:0.00} from the figure, {fromPlace:0.00} from the rider's place");

        // Off the belt (parked or spent) the figure eases from where it was drawn: it never jumps there.
        var last = trail.figureRoot.Position - trail.Node.Position;
        float worst = 0f;
        string at = "";
        int left = game.StepUntil(() =>
        {
            var offset = trail.figureRoot.Position - trail.Node.Position;
            if (trail.RotationRoot.LossyScale.X < 0.05f) return trail.IsDestroyRequested; // shrunk to nothing
            if ((offset - last).Length() > worst) { worst = (offset - last).Length(); at = $"{trail.State} shift {trail.FigureShift:0.00} scale {trail.RotationRoot.LocalScale.X:0.00}"; }
            last = offset;
            return trail.IsDestroyRequested || trail.State == FollowerState.IN_WAITING && trail.FigureSettled;
        }, 60 * 30);
        Assert.True(left >= 0, "the rider never left the belt");
        Assert.True(worst < 0.3f, $"the figure jumped {worst:0.00} in one frame ({at})");
    }
}
