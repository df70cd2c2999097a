/*
 * Checks that what the scene composes fits together in space: the belt's segments with the
 * headings riders take on them, and the follower columns with the screen, the slots and the
 * booster dock. The first test walks the baked belt segments and needs no level. The other three
 * start the largest shipped level and take one step before they read node positions, sizes or
 * camera projections. World points go to the screen through the camera, where Y grows downwards,
 * so being above the dock means having a smaller Y than its top edge.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Followers;

/// <summary>The heading tables and the follower columns fit the composed game scene.</summary>
public class SceneFitTests
{
    [Fact]
    public void From_the_middle_of_every_side_a_rider_faces_into_the_board_and_its_ray_crosses_it()
    {
        using var game = new GameFixture();
        var belt = game.Context.Conveyor;
        float half = 21 * GameScene.CellSize / 2f; // the widest board before it is scaled down
        float start = 0f;
        var baked = belt.BakedSegments;
        for (int s = 0; s < baked.Length; s++)
        {
            // Segments are laid end to end, so the middle of one is the summed length of those
            // before it plus half its own. With lengths 4 and 2 the second is sampled at 4 + 1 =
            // 5.
            var p = belt.GetPointAtDistance(start + baked[s].length / 2f);
            start += baked[s].length;
            var heading = Follower.MapSegmentToDirection(s);
            Assert.True(Follower.TryGetRayAxis(heading, out var axis));
            // Points from the sample to the world origin, which stands for the board's centre
            // here, with the height dropped. A positive dot product only says that the ray heads
            // inwards, not that it hits.
            var toCentre = -p with { Y = 0f };
            Assert.True(Vector3.Dot(axis, toCentre) > 0f, $"segment {s} ({heading}) aims away from the board");
            // Curved segments and segment 7 have to pass the inward check alone.
            if (baked[s].curved || s == 7) continue;
            // A straight side looks straight across: its ray runs along a row or a column inside the board.
            var across = p - axis * Vector3.Dot(p, axis);
            // Taking the part along the axis out of p leaves the offset of the ray's line from the
            // origin. For p = (3, 0, -10) and axis (0, 0, 1) the dot is -10 and the offset (3, 0,
            // 0), so the ray passes 3 from the centre.
            Assert.True(across.Length() < half, $"segment {s} ({heading}) passes beside the board");
            var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, Follower.DirectionToRootYawDegrees(heading), 0f));
            // The yaw table and the ray table are separate lookups. A dot of 1 between unit
            // vectors means the rider's model looks the way its ray goes.
            Assert.Equal(1f, Vector3.Dot(facing, axis), 3);
        }
    }

    [Fact]
    public void The_front_two_rows_of_the_largest_level_stand_below_the_slots_above_the_booster_dock_and_take_taps()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(Levels.SteadyFrameAllocationTests.LargestShippedLevel());
        game.Step();
        var camera = game.Context.Camera;
        var queue = game.Context.FollowerQueue!;
        float slotsZ = game.Context.WaitingSlots.Node.Position.Z;
        float frontZ = queue.Node.Position.Z;
        var screen = game.Scene.Screen;
        // The dock's height is given for a screen 1920 high, so it is scaled: at a height of 960
        // it takes half as many pixels.
        float dockTop = screen.Height * (1f - GameScene.BoosterDockHeight / 1920f);
        int shown = 0;
        for (int i = 0; i < queue.Followers.Count; i++)
        {
            var f = queue.Followers[i]!;
            Assert.True(f.Node.Position.Z < slotsZ - 0.5f);
            // Deeper rows run on under the booster dock, as a queue running off the bottom of the screen.
            int row = (int)MathF.Round((frontZ - f.Node.Position.Z) / queue.spacingZ);
            // Row 0 is the front and row 1 the one behind it; rounding absorbs small offsets, so
            // 1.02 spacings back still counts as row 1.
            if (row >= 2) continue;
            var p = camera.WorldToScreenPoint(f.TapPoint);
            Assert.InRange(p.X, 0f, screen.Width);
            Assert.InRange(p.Y, 0f, dockTop);
            // The projected point is turned back into a ray, as a tap would be. Hitting another
            // follower's collider first fails the test, even when this one is on screen.
            var ray = camera.ScreenPointToRay(new Vector2(p.X, p.Y));
            Assert.True(game.Scene.Physics.Raycast(ray, 1000f, f.info.tapLayerMask, out var hit));
            Assert.Same(f, hit.Collider.GetComponentInParent<Follower>());
            shown++;
        }
        // Keeps the loop from passing with nothing checked. The halving is whole-number division:
        // 3 followers ask for 2 shown, 4 or more ask for 4.
        Assert.True(shown >= 2 * Math.Min(queue.Followers.Count / 2, 2), $"only {shown} followers in the front rows");
    }

    [Fact]
    public void Two_riders_boarding_one_pace_apart_keep_their_bodies_and_numbers_apart()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(Levels.SteadyFrameAllocationTests.LargestShippedLevel());
        game.Step();
        var config = game.Game.GameConfig!;
        // Seconds between boardings times belt speed gives the distance between two neighbours on
        // the belt.
        float pace = config.minSecondsBetweenFollowerConveyorBoard * config.conveyorMoveSpeed;
        var rider = game.Context.FollowerQueue!.Followers[0]!;
        float body = rider.bodyRenderer!.LocalSize.X * rider.bodyRenderer.Node.LossyScale.X;
        Assert.True(body < pace, $"bodies {body:0.00} wide at {pace:0.00} apart");
        // The number is drawn at most this wide, with air between two neighbours' outlines.
        float number = rider.ammoTextMesh!.MaxWidth * (1f + 2f * rider.ammoTextMesh.OutlineWidth);
        // The outline adds its share on both sides: a MaxWidth of 1 with an outline of 0.1 makes
        // 1.2.
        Assert.True(number < pace - 0.1f, $"numbers up to {number:0.00} wide at {pace:0.00} apart");
    }

    [Fact]
    public void No_number_in_the_columns_is_cut_by_the_booster_dock_s_edge()
    {
        using var game = new GameFixture();
        game.Scene.Screen.SetSize(1080, 1920);
        game.Game.StartGameplayAtLevel(Levels.SteadyFrameAllocationTests.LargestShippedLevel());
        game.Step();
        var camera = game.Context.Camera;
        float dockTop = 1920f - GameScene.BoosterDockHeight;
        int whole = 0;
        foreach (var f in game.Context.FollowerQueue!.Followers)
        {
            // A number's box on screen: its line height, projected at the label.
            var label = f!.ammoTextMesh!;
            var at = label.Node.Position;
            float top = camera.WorldToScreenPoint(at + camera.Node.Up * label.Size * 0.5f).Y;
            float bottom = camera.WorldToScreenPoint(at - camera.Node.Up * label.Size * 0.5f).Y;
            // Y grows downwards, so bottom is the larger value. A label passes when it lies wholly
            // above the edge or wholly below it.
            Assert.True(bottom < dockTop || top > dockTop, $"a number spans {top:0}..{bottom:0} across the dock's edge at {dockTop:0}");
            if (bottom < dockTop) whole++;
        }
        // Labels hidden wholly behind the dock pass the loop, so three full rows must also be
        // readable above it.
        Assert.True(whole >= 3 * game.Context.FollowerQueue.columnLimit, $"only {whole} numbers above the dock");
    }
}
