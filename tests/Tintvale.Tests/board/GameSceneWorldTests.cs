/*
 * Checks the assembled game scene, taken from a GameFixture, against the constants in GameScene:
 * the shape of the belt, the size of the board inside it, what the camera shows, and the renderers
 * and colliders of the objects. The tests measure world positions and scales or project them to
 * the screen, so they fail when one constant is changed without those that depend on it. Only the
 * renderer test starts gameplay; the others read the scene as the fixture built it or build a
 * board of their own.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Board;

public class GameSceneWorldTests
{
    [Fact]
    public void The_belt_is_a_closed_loop_of_eight_with_four_rounded_corners()
    {
        using var game = new GameFixture();
        var belt = game.Context.Conveyor;
        Assert.Equal(8, belt.SegmentCount);
        // The closing corner rounds too: riders park as they reach it, so the belt only looks finished.
        Assert.Equal(new[] { 1, 3, 5, 7 }, Enumerable.Range(0, 8).Where(s => belt.GetBakedSegment(s).curved));
        Assert.True(belt.IsClosed);
        Assert.Equal(GameScene.MaxBeltSlots, belt.MaxSlots);
        Assert.Equal($"{GameScene.MaxBeltSlots}/{GameScene.MaxBeltSlots}", game.Context.SlotsLabel.Text);
        Assert.Equal(GameScene.MaxBeltSlots, game.Context.SlotCards.Count(c => c!.ActiveInHierarchy));

        // Counter-clockwise seen from above: the bottom side runs +X, the right side +Z, and so on.
        float at(int s) => Enumerable.Range(0, s).Sum(i => belt.GetBakedSegment(i).length) + belt.GetBakedSegment(s).length / 2;
        // The tangent is sampled halfway along a segment, at the summed length of the earlier
        // segments plus half its own. The even segments are the straight sides, so each direction
        // is exactly one axis.
        Assert.Equal(Vector3.UnitX, belt.GetTangentAtDistance(at(0)));
        Assert.Equal(Vector3.UnitZ, belt.GetTangentAtDistance(at(2)));
        Assert.Equal(-Vector3.UnitX, belt.GetTangentAtDistance(at(4)));
        Assert.Equal(-Vector3.UnitZ, belt.GetTangentAtDistance(at(6)));

        // A rider boarding near the start reaches the closing segment after almost a whole lap.
        float closingStart = belt.TotalLength - belt.GetBakedSegment(7).length;
        Assert.True(closingStart / belt.TotalLength > 0.9f);
        Assert.Equal(0, belt.GetSegmentIndexAtDistance(0.5f));
    }

    /// <summary>
    /// The sizes cover boards that are enlarged, the reference size, boards the manager shrinks
    /// first, and long narrow ones where only one side decides.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(21, 21)]
    [InlineData(22, 22)]
    [InlineData(30, 10)]
    [InlineData(10, 30)]
    [InlineData(21, 1)]
    [InlineData(45, 45)]
    public void Every_board_size_is_framed_to_the_same_span_inside_the_loop(int width, int height)
    {
        using var game = new GameFixture();
        var ctx = game.Context;
        // The four corner cells are enough to measure the extent. On the 21 by 1 board the corners
        // coincide in pairs, and such duplicates are still built.
        Assert.True(ctx.Board.BuildBoardFromJson(BoardRig.Level(width, height,
            (0, 0, "#F00"), (height - 1, width - 1, "#F00"), (0, width - 1, "#F00"), (height - 1, 0, "#F00"))));

        // The corner cubes' outer edges: the longer side spans the frame, both sides stay inside the belt.
        float inner = GameScene.BeltHalfExtent - GameScene.BeltWidth / 2;
        float maxX = 0f, maxZ = 0f;
        foreach (var cube in ctx.Board.SpawnedCubes)
        {
            // Half a cube's edge in world units. LossyScale includes the scales of all parents, so
            // both the manager's shrinking and the framing are counted.
            float half = GameScene.CellSize * PixelCube.CubeFillOfCell * 0.5f * cube.LossyScale.X;
            maxX = MathF.Max(maxX, MathF.Abs(cube.Position.X) + half);
            maxZ = MathF.Max(maxZ, MathF.Abs(cube.Position.Z) + half);
        }
        // The outer edges fall a little short of the full span because a cube fills only part of
        // its cell, hence the lower bound of 0.9.
        Assert.InRange(MathF.Max(maxX, maxZ) * 2f, GameScene.BoardSpan * 0.9f, GameScene.BoardSpan);
        Assert.InRange(maxX, 0f, inner);
        Assert.InRange(maxZ, 0f, inner);
        // Square in plan; never taller than the far run of the belt allows.
        var first = ctx.Board.SpawnedCubes[0].LossyScale;
        // X and Z must be scaled alike, while the height has a scale of its own that stops at
        // MaxCubeHeight. The 1e-4 below only absorbs float rounding.
        Assert.Equal(1f, first.X / first.Z, 3);
        float standing = GameScene.CellSize * PixelCube.CubeFillOfCell * first.Y;
        Assert.InRange(standing, 0.3f, GameScene.MaxCubeHeight + 1e-4f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(2, 7)]
    public void A_board_smaller_than_the_smallest_shipped_one_keeps_that_one_s_cube_size(int width, int height)
    {
        using var game = new GameFixture();
        var ctx = game.Context;
        Assert.True(ctx.Board.BuildBoardFromJson(BoardRig.Filled(width, height)));
        float cell = GameScene.CellSize * ctx.Board.SpawnedCubes[0].LossyScale.X;
        // Enlarging stops at the cell size of a board with 8 cells on its longer side. Without
        // that stop a 1 by 1 board would be one cube as wide as the whole frame.
        Assert.Equal(GameScene.BoardSpan / 8f, cell, 3);
    }

    [Fact]
    public void The_camera_frames_belt_slots_tray_and_front_columns_in_portrait()
    {
        using var game = new GameFixture();
        var ctx = game.Context;
        // The size is set before anything is projected, because the screen points and the limits
        // below are in pixels of this 1080 by 1920 screen.
        ctx.Scene.Screen.SetSize(1080, 1920);
        var camera = ctx.Camera;
        Assert.Same(camera, ctx.Scene.MainCamera);
        Assert.False(camera.Orthographic);
        Assert.True(camera.Node.Forward.Y < -0.5f && camera.Node.Forward.Z > 0.3f); // down and away from the player

        // The belt's outer and inner edges all the way round, the counter's tray, the slots and two rows of columns.
        var belt = ctx.Conveyor;
        var points = new List<Vector3> { GameScene.CardTrayPosition };
        for (int i = 0; i < 200; i++)
        {
            float d = belt.TotalLength * i / 200f;
            var t = belt.GetTangentAtDistance(d);
            // Turning the tangent a quarter in the ground plane gives the direction across the
            // belt: (1, 0, 0) becomes (0, 0, −1). Half a belt width to either side gives both
            // edges.
            var across = Vector3.Normalize(new Vector3(t.Z, 0f, -t.X)) * (GameScene.BeltWidth / 2);
            points.Add(belt.GetPointAtDistance(d) + across);
            points.Add(belt.GetPointAtDistance(d) - across);
        }
        // The slots are centred on their node: with a count of 5, the offsets would run from −2 to
        // 2 spacings.
        points.AddRange(Enumerable.Range(0, GameScene.WaitingSlotCount).Select(i => ctx.WaitingSlots.Node.Position
            + new Vector3((i - (GameScene.WaitingSlotCount - 1) / 2f) * GameScene.WaitingSlotSpacing, 0, 0)));
        // Two rows of five columns, the second row one spacing further towards the player, along
        // −Z.
        var queue = ctx.FollowerQueue!.Node.Position;
        for (int row = 0; row < 2; row++)
            for (int col = -2; col <= 2; col++)
                points.Add(queue + new Vector3(col * GameScene.QueueSpacingX, 0, -row * GameScene.QueueSpacingZ));

        foreach (var p in points)
        {
            // X and Y are pixels and Z is the depth in front of the camera. A point behind it
            // could still give plausible pixels, so the depth is checked first. The allowed height
            // runs from 288 to about 1651 pixels.
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, $"{p} is behind the camera");
            Assert.InRange(s.X, 0f, 1080f);
            // The top and bottom bands of the screen are left to the UI.
            Assert.InRange(s.Y, 0.15f * 1920, 0.86f * 1920);
        }
    }

    [Fact]
    public void Cubes_belt_pads_and_cards_have_renderers_and_cubes_collide_on_their_layer()
    {
        // The fixture's own level 1 is replaced by a small filled board, so there are always cubes
        // to look at.
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = BoardRig.Filled(2, 2) });
        game.Game.StartGameplay();
        game.Step();
        var ctx = game.Context;
        int cubeLayer = GameLayers.PixelCube;
        foreach (var cube in ctx.Board.SpawnedCubes)
        {
            // Raycasts for cubes filter by this layer, so a cube on another layer would be drawn
            // but never hit.
            Assert.Equal(cubeLayer, cube.Layer);
            Assert.Equal(MeshShape.RoundedBox, cube.GetComponent<MeshRenderer>()!.Shape);
            Assert.NotNull(cube.GetComponent<BoxCollider>());
        }
        // The renderer may sit on a child node, so the search goes below the slot or card itself.
        Assert.All(ctx.WaitingSlots.SpawnedSlots, s => Assert.NotNull(s!.Node.GetComponentInChildren<MeshRenderer>()));
        Assert.All(ctx.SlotCards, c => Assert.NotNull(c!.GetComponentInChildren<MeshRenderer>()));
        Assert.Equal(GameScene.BeltSlatCount, ctx.Conveyor.Node.FindChild("BeltSlats")!.ChildCount);
        Assert.Equal(GameScene.BeltChevronCount, ctx.Conveyor.Node.FindChild("BeltArrows")!.ChildCount);
    }

    [Fact]
    public void The_palette_loads_from_the_content_folder()
    {
        using var game = new GameFixture();
        var palette = game.Context.ColorPalette;
        Assert.NotEmpty(palette.Entries);
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("colour palette"));
        // Stored codes must equal what the colours produce, since levels refer to colours by that
        // text.
        foreach (var entry in palette.Entries)
            Assert.Equal(ColorPaletteConfig.ColorToLevelJsonString(entry.color), entry.ColorCode);
    }
}
