/*
 * Feeds level text to a BoardManager through BuildBoardFromJson or its level-file loaders, then
 * reads the result from SpawnedCubes, the level root's transform, the cubes' components and the
 * log. Most tests work through a BoardRig, which owns the scene, a private content folder and a
 * headless runner. Nothing moves unless a test steps the runner, so animation, input and the
 * destruction of replaced cubes are checked after a Step. Only one manager can live at a time,
 * because a later one destroys itself, so each test clears its scene when it ends.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Board;

public class BoardManagerTests
{
    [Theory]
    [InlineData(0, 0, false, -4.5f, -3.5f)]
    [InlineData(0, 9, false, 4.5f, -3.5f)]
    [InlineData(7, 0, false, -4.5f, 3.5f)]
    [InlineData(3, 4, false, -0.5f, -0.5f)]
    [InlineData(0, 0, true, -4.5f, 3.5f)]
    [InlineData(7, 9, true, 4.5f, -3.5f)]
    public void Cells_of_a_10_by_8_board_are_centred_on_the_level_root(int row, int col, bool invert, float x, float z)
    {
        // With a cell size of 1, x is col − (width − 1) / 2 and z is row − (height − 1) / 2, so
        // row 3, column 4 of a 10 by 8 board lands at (4 − 4.5, 3 − 3.5) = (−0.5, −0.5). Inverting
        // the rows only flips the sign of z.
        using var rig = new BoardRig(cellSize: 1f, invertRows: invert);
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(10, 8, (row, col, "#00FF00"))));
        var cube = Assert.Single(rig.Board.SpawnedCubes);
        Assert.Equal(rig.LevelRoot, cube.Parent);
        Assert.Equal(x, cube.LocalPosition.X, 4);
        Assert.Equal(z, cube.LocalPosition.Z, 4);
        // The template's own height is kept: the cube rests on the board plane.
        Assert.Equal(PixelCube.CubeFillOfCell * 0.5f, cube.LocalPosition.Y, 4);
        Assert.Equal(Quaternion.Identity, cube.LocalRotation);
    }

    [Fact]
    public void Cells_outside_a_declared_width_and_duplicate_cells_are_still_built()
    {
        // The declared width alone decides the centre, here column (5 − 1) / 2 = 2. No height is
        // declared, and the build must still succeed.
        using var rig = new BoardRig(cellSize: 1f);
        Assert.True(rig.Board.BuildBoardFromJson("""
            {"width":5,"cells":[{"row":0,"col":7,"color":"#F00"},{"row":1,"col":1,"color":"#F00"},{"row":1,"col":1,"color":"#0F0"}]}
            """));
        var cubes = rig.Board.SpawnedCubes;
        // One cube per listed cell: the second cell at row 1, column 1 neither replaces the first
        // nor is dropped, although its colour differs.
        Assert.Equal(3, cubes.Count);
        Assert.Equal(5f, cubes[0].LocalPosition.X, 4); // 7 − 2: outside the centred grid
        Assert.Equal(cubes[1].LocalPosition, cubes[2].LocalPosition);
    }

    /// <summary>
    /// The factor is 21 divided by the longer side, capped at 1: 30 by 10 and 10 by 30 both give 21
    /// / 30 = 0.7, while 10 by 10 is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 0.7f)]
    [InlineData(10, 30, 0.7f)]
    [InlineData(21, 21, 1f)]
    [InlineData(22, 3, 21f / 22f)]
    [InlineData(42, 42, 0.5f)]
    [InlineData(10, 10, 1f)]
    public void Big_boards_shrink_the_root_in_x_and_z_from_its_base_scale(int width, int height, float factor)
    {
        // Y gets a different base value from X and Z, so a scale written to the wrong axis shows
        // up.
        using var rig = new BoardRig(rootScale: new Vector3(2f, 3f, 2f));
        // A big board first, then the one under test: the scale is always taken from the base.
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(40, 40, (0, 0, "#F00"))));
        // The 40 by 40 board left X at 2 × 21 / 40 = 1.05. Scaling from that instead of the base
        // would give 1.05 × 0.7 = 0.735 for the 30 by 10 case, where 1.4 is expected.
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(width, height, (0, 0, "#F00"))));
        Assert.Equal(2f * factor, rig.LevelRoot.LocalScale.X, 4);
        Assert.Equal(3f, rig.LevelRoot.LocalScale.Y, 4);
        Assert.Equal(2f * factor, rig.LevelRoot.LocalScale.Z, 4);
    }

    [Fact]
    public void Auto_scale_can_be_switched_off()
    {
        using var rig = new BoardRig();
        // With the switch on, a 40 by 40 board would shrink the root to 0.525 in X and Z.
        rig.Board.autoScaleLevelRootByBoardSize = false;
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(40, 40, (0, 0, "#F00"))));
        Assert.Equal(Vector3.One, rig.LevelRoot.LocalScale);
    }

    /// <summary>
    /// Each text fails at a different stage: it is not JSON, it has no cell list, or its list is
    /// empty and no width or height is given to size the board by.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not a level object")]
    [InlineData("""{"width":3,"height":3}""", "no \"cells\"")]
    [InlineData("""{"cells":[]}""", "no usable size")]
    public void A_level_that_fails_to_parse_leaves_the_previous_board(string broken, string reason)
    {
        using var rig = new BoardRig();
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(3, 1, (0, 0, "#F00"), (0, 1, "#0F0"), (0, 2, "#00F"))));
        // A copy, so the later comparison is with the cubes as they were and not with a list that
        // the failed build might have changed.
        var before = rig.Board.SpawnedCubes.ToArray();
        rig.Runner.Step();

        Assert.False(rig.Board.BuildBoardFromJson(broken));
        // Destruction can wait for the next frame, so a step is run before checking that the old
        // cubes survived; without it, cubes merely queued for removal would pass.
        rig.Runner.Step();
        Assert.True(rig.HasError(reason));
        Assert.Equal(before, rig.Board.SpawnedCubes);
        Assert.All(before, n => Assert.False(n.IsDestroyed));
    }

    [Fact]
    public void A_new_board_replaces_the_previous_cubes_and_indexes_their_colours()
    {
        using var rig = new BoardRig();
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Filled(4, 4)));
        var old = rig.Board.SpawnedCubes.ToArray();
        // Indexes are handed out in order of first appearance and letter case is ignored: the
        // first green takes 0, red takes 1, and the lower-case green gets 0 again.
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(3, 1, (0, 0, "#00FF00FF"), (0, 1, "#ff0000"), (0, 2, "#00ff00ff"))));
        // The old cubes are only checked after a step, which gives their destruction time to take
        // effect.
        rig.Runner.Step();
        Assert.All(old, n => Assert.True(n.IsDestroyed));
        Assert.Equal(3, rig.Board.SpawnedCubes.Count);
        Assert.Equal(new[] { 0, 1, 0 }, rig.Cubes.Select(c => c.ColorIndex));
        Assert.Equal(new Color(0, 1, 0), rig.Cubes[0].PixelColor);
    }

    [Fact]
    public void Transparent_cells_build_no_cube_and_unparsable_ones_keep_the_default_look()
    {
        using var rig = new BoardRig();
        // Zero alpha means no cube and no colour index. The unreadable string still gets a white
        // cube and uses up index 0, which is why the blue cell after it has index 1.
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Level(3, 1, (0, 0, "#FF000000"), (0, 1, "not-a-colour"), (0, 2, "#0000FF"))));
        Assert.Equal(2, rig.Board.SpawnedCubes.Count);
        Assert.Equal(Color.White, rig.Cubes[0].PixelColor);
        Assert.Equal(new[] { 0, 1 }, rig.Cubes.Select(c => c.ColorIndex));
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1 cell colour"));
    }

    [Fact]
    public void A_missing_level_file_is_an_error_naming_its_path()
    {
        using var rig = new BoardRig();
        Assert.False(rig.Board.BuildBoardFromResources("Levels/level_77"));
        Assert.True(rig.HasError("'Levels/level_77'"));
        Assert.Empty(rig.Board.SpawnedCubes);
        // A blank path is refused before any file is looked for, and is reported as a warning, not
        // as the error a missing file gives.
        Assert.False(rig.Board.BuildBoardFromResources("  "));
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty level resource path"));
    }

    [Fact]
    public void Without_a_controller_the_board_starts_level_1()
    {
        using var rig = new BoardRig(level1: BoardRig.Filled(2, 2));
        // With no controller in the scene to choose a level, the manager loads level_1 from the
        // rig's own content folder, a 2 by 2 board here.
        rig.Board.InitializeGameBoard();
        Assert.True(rig.Board.IsGameBoardInitialized);
        Assert.Equal(4, rig.Board.SpawnedCubes.Count);
        // The cleanup empties the list and resets the flag within the call; no step is needed
        // before reading them.
        rig.Board.CleanGameplayRuntimeStateBeforeNextLevel();
        Assert.False(rig.Board.IsGameBoardInitialized);
        Assert.Empty(rig.Board.SpawnedCubes);
    }

    [Fact]
    public void The_level_root_is_found_by_name_then_in_the_board_container_then_is_the_manager_itself()
    {
        // Built by hand because BoardRig always creates a level root directly under the board
        // node, which would hide the other two cases.
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        try
        {
            var direct = scene.CreateNode("A");
            var root = scene.CreateNode(BoardManager.LevelRootName, direct);
            var a = direct.AddComponent<BoardManager>();
            Assert.True(a.BuildBoardFromJson(BoardRig.Level(1, 1, (0, 0, "#F00"))));
            Assert.Equal(root, a.SpawnedCubes[0].Parent);
            // The first manager has to be gone before the next is added, or the new one would
            // count as a second manager and destroy itself.
            scene.DestroyImmediate(direct);

            var outer = scene.CreateNode("B");
            var container = scene.CreateNode(BoardManager.LevelRootContainerName, outer);
            var nested = scene.CreateNode(BoardManager.LevelRootName, container);
            var b = outer.AddComponent<BoardManager>();
            Assert.True(b.BuildBoardFromJson(BoardRig.Level(1, 1, (0, 0, "#F00"))));
            Assert.Equal(nested, b.SpawnedCubes[0].Parent);
            scene.DestroyImmediate(outer);

            // With neither a level root nor a container below it, the manager's own node becomes
            // the parent of the cubes.
            var bare = scene.CreateNode("C");
            var c = bare.AddComponent<BoardManager>();
            Assert.True(c.BuildBoardFromJson(BoardRig.Level(1, 1, (0, 0, "#F00"))));
            Assert.Equal(bare, c.SpawnedCubes[0].Parent);
        }
        finally { scene.Clear(); }
    }

    [Fact]
    public void A_second_board_manager_destroys_itself()
    {
        using var rig = new BoardRig();
        var second = rig.Scene.CreateNode("Second").AddComponent<BoardManager>();
        // The newcomer is checked after a step; the manager that was there first stays the shared
        // Instance.
        rig.Runner.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Board, BoardManager.Instance);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("second BoardManager"));
    }

    [Fact]
    public void A_popping_cube_stays_on_the_board_until_its_pop_ends_and_cannot_be_hit_from_the_first_frame()
    {
        using var rig = new BoardRig(level1: BoardRig.Level(2, 1, (0, 0, "#F00"), (0, 1, "#0F0")));
        rig.Board.InitializeGameBoard();
        rig.Runner.Step();
        var cube = rig.Cubes[0];
        // Only the cube layer is in the mask, so nothing else in the scene can be what the ray
        // hits.
        int mask = 1 << GameLayers.PixelCube;
        var down = new Ray(cube.Node.Position + new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(rig.Scene.Physics.Raycast(down, 10f, mask, out var hit));
        Assert.Same(cube.Node, hit.Node);

        cube.PlayDestroyPopThenDestroy();
        // No step has run since the pop began, so the cube must stop being hittable inside the
        // call itself, while it remains in SpawnedCubes.
        Assert.False(rig.Scene.Physics.Raycast(down, 10f, mask, out _));
        Assert.True(cube.IsPopping);

        int frames = 0;
        float peak = 0f;
        // The cap of 120 frames turns a pop that never finishes into a failed check instead of an
        // endless loop.
        while (!cube.Node.IsDestroyed && frames < 120)
        {
            // Checked before each step, because the last step both destroys the node and takes it
            // off the list.
            Assert.Contains(cube.Node, rig.Board.SpawnedCubes);
            rig.Runner.Step();
            peak = MathF.Max(peak, cube.Node.LocalScale.X);
            frames++;
        }
        Assert.True(cube.Node.IsDestroyed);
        Assert.InRange(frames, 10, 20); // 0.22 s at 60 fps
        Assert.True(peak > 1.1f);       // it swells before it shrinks
        Assert.DoesNotContain(cube.Node, rig.Board.SpawnedCubes);
        Assert.Single(rig.Board.SpawnedCubes);
    }

    [Fact]
    public void A_cube_destroyed_during_its_pop_kills_the_pop_quietly()
    {
        using var rig = new BoardRig();
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Filled(2, 1)));
        var cube = rig.Cubes[0];
        cube.PlayDestroyPopThenDestroy();
        // Three frames are about 0.05 s of the 0.22 s pop, so the board is cleared while the tween
        // is still running on the cube.
        rig.Runner.Step(3);
        rig.Board.ClearBoard();
        rig.Runner.Step();
        Assert.True(cube.Node.IsDestroyed);
        // A tween that outlived its node would still be counted here, or would log an error when
        // it touched the destroyed cube.
        Assert.Equal(0, rig.Scene.Tweens.ActiveCount);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_cube_carries_its_own_colour_and_an_unparsable_string_keeps_it()
    {
        using var rig = new BoardRig();
        Assert.True(rig.Board.BuildBoardFromJson(BoardRig.Filled(2, 1, "#3366CC")));
        var (a, b) = (rig.Cubes[0], rig.Cubes[1]);
        // Both cubes were built from the same colour string, so a colour shared between their
        // renderers would turn the second one red as well.
        a.SetPixelColor(Color.Red);
        Assert.Equal(Color.Red, a.Node.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xCC), b.Node.GetComponent<MeshRenderer>()!.Color);
        // A refused string returns false and leaves the last good colour in place, red here and
        // not the default white.
        Assert.False(a.ApplyCellColorFromHtml("#12"));
        Assert.False(a.ApplyCellColorFromHtml("  "));
        Assert.Equal(Color.Red, a.PixelColor);

        // This cube never went through a board build, so it shows the starting values: white, and
        // no colour index.
        var fresh = rig.Scene.CreateNode("Fresh");
        fresh.AddComponent<MeshRenderer>();
        var loose = fresh.AddComponent<PixelCube>();
        Assert.False(loose.ApplyCellColorFromHtml("purple"));
        Assert.Equal(Color.White, loose.PixelColor);
        Assert.Equal(LevelFile.NoColorIndex, loose.ColorIndex);
    }

    [Fact]
    public void The_tap_test_destroys_the_cube_under_the_pointer_at_once_and_is_off_by_default()
    {
        using var rig = new BoardRig(level1: BoardRig.Level(3, 1, (0, 0, "#F00"), (0, 1, "#F00"), (0, 2, "#F00")));
        var cameraNode = rig.Scene.CreateNode("Camera");
        cameraNode.Position = new Vector3(0, 10, -6);
        // The camera stands above and behind the board and looks at the origin, so the cube's
        // centre projects to a screen point that can be tapped.
        cameraNode.LocalRotation = MathUtil.LookRotation(-cameraNode.Position, Vector3.UnitY);
        rig.Scene.MainCamera = cameraNode.AddComponent<Camera>();
        rig.Board.InitializeGameBoard();
        rig.Runner.Step();
        var target = rig.Cubes[2];
        var screen = rig.Scene.MainCamera.WorldToScreenPoint(target.Node.Position);
        var at = new Vector2(screen.X, screen.Y);

        // The same tap is sent three times, with the option off, then blocked by the UI, then
        // free, so only the condition under test differs between them.
        Assert.False(rig.Board.enableTapDestroyPixelCube);
        rig.Runner.Input.Tap(at);
        rig.Runner.Step(2);
        Assert.False(target.Node.IsDestroyed);

        rig.Board.enableTapDestroyPixelCube = true;
        rig.Scene.PointerOverUI = _ => true; // over a button: no tap
        rig.Runner.Input.Tap(at);
        rig.Runner.Step(2);
        Assert.False(target.Node.IsDestroyed);

        rig.Scene.PointerOverUI = null;
        rig.Runner.Input.Tap(at);
        rig.Runner.Step();
        // One step is enough: the tap removes the cube directly, without the pop that takes over
        // ten frames.
        Assert.True(target.Node.IsDestroyed);
        Assert.Equal(2, rig.Board.SpawnedCubes.Count);
    }

    [Fact]
    public void The_debug_matrix_shows_colours_and_removed_cubes_once_placed_beside_the_board()
    {
        using var rig = new BoardRig();
        // Besides three ordinary cells there is a transparent one at row 1, column 0, and one at
        // row 5, column 5, outside the declared 3 by 2 board.
        string level = BoardRig.Level(3, 2, (0, 0, "#F00"), (0, 1, "#0F0"), (1, 2, "#F00"), (1, 0, "#00000000"), (5, 5, "#00F"));
        var matrix = rig.Board.Node.AddComponent<BoardDebugMatrix>();
        Assert.True(rig.Board.BuildBoardFromJson(level));
        Assert.Equal((2, 3), matrix.Size);
        // Values run row by row, at index row × 3 + col, so the red cell at row 1, column 2 is the
        // last. The transparent cell reads −1 like an empty one. The outside cell has no place
        // here, yet its blue is in the palette below.
        Assert.Equal(new[] { 0, 1, -1, -1, -1, 0 }, matrix.Values);
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, matrix.Palette);

        var first = rig.Cubes[0];
        rig.Scene.DestroyImmediate(first.Node);
        // The matrix reflects the removal without a step.
        Assert.Equal(BoardDebugMatrix.RemovedValue, matrix.Values[0]);
        // Rows are printed from the highest down, so row 0, with its removed cube marked x, is the
        // bottom line.
        Assert.Equal(" . . 0\n x 1 .\n", matrix.Text());
    }

    [Fact]
    public void A_running_board_allocates_nothing_per_frame()
    {
        using var rig = new BoardRig(level1: BoardRig.Filled(21, 21));
        // Switched on so that the per-frame tap check is measured as well, over a board of 441
        // cubes.
        rig.Board.enableTapDestroyPixelCube = true;
        rig.Board.InitializeGameBoard();
        // The first frames may allocate once for things that are then reused, so they run before
        // the count starts.
        rig.Runner.Step(3);
        // Counts this thread's allocations only, so other tests running at the same time do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Runner.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
