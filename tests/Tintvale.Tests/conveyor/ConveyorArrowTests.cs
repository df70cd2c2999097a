/*
 * Checks the arrows that ride along a conveyor belt: their speed, heading, starting point, and the
 * hiding of their graphic on a chosen segment. Most tests use a small scene in which Rig builds an
 * inactive root with an octagonal belt, AddArrow hangs a configured arrow under it, and activating
 * the root starts both. The runner then advances in steps of a sixtieth of a second, so 3 units a
 * second make 0.05 per step. The last two tests use the full game instead, where the belt speed
 * and the pause state also count.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Conveyor;

public class ConveyorArrowTests
{
    // An 8-point square loop, 4 × 4 around the origin, corners cut by 1: every segment is straight;
    // the sides are 2 long and the cut corners √2.
    private static readonly Vector3[] Loop =
    [
        new(-1, 0, -2), new(1, 0, -2), new(2, 0, -1), new(2, 0, 1),
        new(1, 0, 2), new(-1, 0, 2), new(-2, 0, 1), new(-2, 0, -1),
    ];

    private static (Scene Scene, HeadlessRunner Runner, ConveyorPolylinePath Path, Node Root) Rig()
    {
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        var root = scene.CreateNode("Rig");
        // Kept inactive until the test switches it on, so that the belt has its waypoints and the
        // arrow its settings before either of them starts.
        root.SetActive(false);
        var belt = scene.CreateNode("Belt", root);
        var path = belt.AddComponent(new ConveyorPolylinePath
        {
            closedLoop = true,
            loopMovement = true,
            curvedSegmentsMask = 0,
            waypoints = Loop.Select((p, i) =>
            {
                var w = scene.CreateNode($"W{i}", belt);
                w.Position = p;
                return (Node?)w;
            }).ToArray(),
        });
        return (scene, new HeadlessRunner(scene), path, root);
    }

    /// <summary>
    /// The graphic child and the edited fields are in place before the component is attached,
    /// because under an active parent the arrow may start as soon as it is added.
    /// </summary>
    private static ConveyorArrowFollower AddArrow(Scene scene, Node parent, Action<ConveyorArrowFollower>? edit = null, Vector3? placed = null)
    {
        var node = scene.CreateNode("ArrowObject", parent);
        if (placed is { } p) node.LocalPosition = p;
        var graphic = scene.CreateNode(ConveyorArrowFollower.ArrowChildName, node);
        graphic.AddComponent(new MeshRenderer { Shape = MeshShape.Cube });
        var arrow = new ConveyorArrowFollower { speed = 3f };
        edit?.Invoke(arrow);
        return node.AddComponent(arrow);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Without_a_controller_an_arrow_rides_at_its_own_speed_facing_the_heading_and_finds_its_belt_in_the_parents()
    {
        var (scene, runner, path, root) = Rig();
        var arrow = AddArrow(scene, path.Node);
        root.SetActive(true);
        Assert.Same(path, arrow.path);
        Assert.Equal(Loop[0], arrow.Node.Position);

        runner.Step(30); // half a second at 3 units a second: 1.5 along the bottom side
        Assert.Equal(1.5f, arrow.distanceAlong, 3);
        AssertNear(new Vector3(0.5f, 0, -2), arrow.Node.Position);
        // With no target set, the child "Arrow" is the node turned.
        var graphic = arrow.Node.FindChild(ConveyorArrowFollower.ArrowChildName)!;
        Assert.Same(graphic, arrow.RotationApply);
        Assert.Equal(1f, Vector3.Dot(graphic.Forward, Vector3.UnitX), 3);

        runner.Step(60); // 4.5: past the first corner, a quarter up the right side
        var heading = graphic.Forward;
        // Segment 2 begins at 2 + √2 ≈ 3.41 and ends near 5.41, so the arrow at 4.5 is on it and
        // faces +Z.
        Assert.Equal(1f, Vector3.Dot(heading, Vector3.UnitZ), 3);
        scene.Clear();
    }

    /// <summary>
    /// Negative offsets wrap backwards from waypoint 0. The loop is 8 + 4√2 ≈ 13.66 long, so -0.5
    /// lands at 13.16 on segment 7, which begins near 12.24, and -1.5 lands at 12.16 on segment 6.
    /// </summary>
    [Theory]
    [InlineData(7, 0.0f, true)]   // on segment 0
    [InlineData(7, -0.5f, false)] // halfway along the closing segment 7 → 0
    [InlineData(7, -1.5f, true)]  // still on segment 6
    [InlineData(-1, -0.5f, true)] // −1 hides nowhere
    [InlineData(2, 4.5f, false)]  // segment 2 runs from 2 + √2 to 4 + √2
    [InlineData(2, 6.0f, true)]   // segment 3, the corner after it
    public void The_graphic_hides_exactly_on_the_chosen_segment(int hideFrom, float offset, bool shown)
    {
        var (scene, _, path, root) = Rig();
        var arrow = AddArrow(scene, path.Node, a => { a.hideArrowGraphicWhileOnSegmentFromWaypointIndex = hideFrom; a.distanceOffset = offset; });
        root.SetActive(true);
        Assert.NotNull(arrow.arrowGraphicRoot);
        Assert.Equal(shown, arrow.arrowGraphicRoot!.ActiveSelf);
        scene.Clear();
    }

    [Fact]
    public void Riding_into_the_closing_segment_hides_the_graphic_and_waypoint_0_shows_it_again()
    {
        var (scene, runner, path, root) = Rig();
        float closing = path.GetBakedSegment(7).length;
        // Starts 0.05 before the closing segment, which is one step of travel.
        var arrow = AddArrow(scene, path.Node, a => { a.hideArrowGraphicWhileOnSegmentFromWaypointIndex = 7; a.distanceOffset = -closing - 0.05f; });
        root.SetActive(true);
        Assert.True(arrow.arrowGraphicRoot!.ActiveSelf);
        // Two steps cover 0.1, which puts the arrow 0.05 inside the closing segment.
        runner.Step(2);
        Assert.False(arrow.arrowGraphicRoot.ActiveSelf);
        // The segment is √2 long, so this is 28 + 2 = 30 steps, or 1.5 units. From 0.05 inside,
        // that carries the arrow just past waypoint 0.
        runner.Step((int)(closing / 3f * 60f) + 2);
        Assert.True(arrow.arrowGraphicRoot.ActiveSelf);
        scene.Clear();
    }

    [Fact]
    public void With_hide_index_minus_1_and_no_path_the_graphic_stays_shown_and_the_offset_is_kept()
    {
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        var arrow = AddArrow(scene, scene.CreateNode("NoBelt"), a => a.distanceOffset = 2.5f);
        new HeadlessRunner(scene).Step(10);
        Assert.Null(arrow.path);
        // With no belt to follow, the ten steps add nothing and the distance remains the starting
        // offset.
        Assert.Equal(2.5f, arrow.distanceAlong);
        Assert.True(arrow.arrowGraphicRoot!.ActiveSelf);
    }

    [Fact]
    public void An_arrow_placed_halfway_along_segment_2_starts_there_plus_its_offset()
    {
        var (scene, _, path, root) = Rig();
        // Segment 2 runs from (2, 0, −1) to (2, 0, 1); its start lies 2 + √2 along the loop.
        var arrow = AddArrow(scene, path.Node, a => { a.startFromPlacedPosition = true; a.distanceOffset = 0.25f; }, placed: new Vector3(2.2f, 0, 0));
        root.SetActive(true);
        // The placed point (2.2, 0, 0) projects onto (2, 0, 0), 1 along segment 2. The offset is
        // added after that projection, giving about 4.66.
        Assert.Equal(2f + MathF.Sqrt(2f) + 1f + 0.25f, arrow.distanceAlong, 3);
        AssertNear(new Vector3(2, 0, 0.25f), arrow.Node.Position);
        scene.Clear();
    }

    [Fact]
    public void A_flat_sprite_keeps_its_placed_tilt_and_its_angle_to_the_heading()
    {
        var (scene, runner, path, root) = Rig();
        // A sprite lying flat (local X 90), its tip along local +Y, placed pointing along the first side (+X).
        var arrow = AddArrow(scene, path.Node, a => { a.preserveLocalEulerXY = true; });
        var sprite = arrow.Node.FindChild(ConveyorArrowFollower.ArrowChildName)!;
        sprite.LocalEulerAngles = new Vector3(90f, 0f, -90f);
        // The direction in which the sprite's tip points, flattened onto the ground. It reads the
        // current rotation on each call, so it can be compared before and after the ride.
        Vector3 Tip() => Vector3.Transform(Vector3.UnitY, sprite.Rotation) with { Y = 0 };
        // Taken before activation, since the arrow turns the sprite once it starts.
        var placedTip = Vector3.Normalize(Tip());
        root.SetActive(true);
        Assert.Same(sprite, arrow.RotationApply);
        Assert.Equal(90f, sprite.LocalEulerAngles.X, 2);
        Assert.Equal(Vector3.Dot(placedTip, Vector3.UnitX), Vector3.Dot(Vector3.Normalize(Tip()), Vector3.UnitX), 2);

        runner.Step(100); // 5 along: on the right side, heading +Z
        Assert.Equal(90f, sprite.LocalEulerAngles.X, 2);
        // The tip turned with the heading by the same quarter turn.
        var turned = Vector3.Transform(placedTip, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        Assert.True(Vector3.Dot(Vector3.Normalize(Tip()), turned) > 0.99f, $"tip {Tip()} expected {turned}");
        scene.Clear();
    }

    [Fact]
    public void In_the_game_arrows_stand_still_off_the_level_and_while_paused_and_ride_at_the_belt_speed()
    {
        using var game = new GameFixture();
        var arrows = game.Context.Conveyor.Node.FindChild("BeltArrows")!;
        var arrow = arrows.GetChild(0).GetComponent<ConveyorArrowFollower>()!;
        float home = arrow.distanceAlong;
        game.Step(30);
        Assert.Equal(home, arrow.distanceAlong); // on the home screen

        game.Game.StartGameplay();
        game.Step();
        float start = arrow.distanceAlong;
        game.RunFor(0.5f);
        float speed = game.Game.GameConfig!.conveyorMoveSpeed;
        // Measured from a point after play began and compared to one decimal, which leaves room
        // for a step more or less.
        Assert.Equal(start + speed * 0.5f, arrow.distanceAlong, 1);

        game.Game.PauseGameplay();
        float paused = arrow.distanceAlong;
        game.Step(30);
        Assert.Equal(paused, arrow.distanceAlong);
        game.Game.ResumeGameplay();
        game.Step(6);
        // Six steps are 0.1 seconds of travel. The upper bound of 0.2 seconds would be exceeded if
        // the arrow made up for the half second spent paused.
        Assert.True(arrow.distanceAlong > paused && arrow.distanceAlong < paused + speed * 0.2f);
    }

    [Fact]
    public void With_no_usable_belt_speed_in_the_tuning_asset_arrows_ride_at_their_own_speed()
    {
        using var game = new GameFixture();
        game.SetConfig(c => c.conveyorMoveSpeed = 0f);
        // The changed speed is set before the restart, and the arrow is looked up after it, so
        // that the test measures an arrow started with the new config.
        game.Restart();
        var arrow = game.Context.Conveyor.Node.FindChild("BeltArrows")!.GetChild(0).GetComponent<ConveyorArrowFollower>()!;
        game.Game.StartGameplay();
        game.Step();
        float start = arrow.distanceAlong;
        game.RunFor(1f);
        Assert.Equal(arrow.speed, arrow.distanceAlong - start, 1);
    }
}
