/*
 * Runs levels in the full game scene to check when the flow state becomes LEVEL_COMPLETE and when
 * it must not. Game swaps a test level in for the first one, StartGameplay builds it, and Step
 * advances frames so that pops and destruction can finish. The cases cover boards with no cubes,
 * levels that cannot be built, a retry in the middle of a level, and the last cube leaving by a
 * pop or a tap. The final test checks that cleaning a level empties the belt, slots, queue and
 * board.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Board;

/// <summary>Level completion through the whole game scene: the board reports, the controller decides.</summary>
public class BoardCompletionTests
{
    private static GameFixture Game(string level1) =>
        new(new Dictionary<string, string> { ["Levels/level_1.json"] = level1 });

    private static int CountCompletions(GameFixture game)
    {
        int count = 0;
        game.Game.OnFlowStateChanged += s => { if (s == GameFlowState.LEVEL_COMPLETE) count++; };
        return count;
    }

    [Theory]
    [InlineData("""{"width":3,"height":1,"cells":[{"row":0,"col":0,"color":"#FF000000"},{"row":0,"col":1,"color":"#0000"}]}""")]
    [InlineData("""{"width":2,"height":2,"cells":[null]}""")]
    public void A_level_without_a_single_cube_completes_as_soon_as_it_starts(string level)
    {
        // The cells are either fully transparent, with alpha written last, or null, so no cube is
        // spawned. Completion therefore cannot wait for a cube to report its end and must come
        // from the start itself.
        using var game = Game(level);
        game.Game.StartGameplay();
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, game.Game.FlowState);
        Assert.Empty(game.Context.Board.SpawnedCubes);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"width":3,"height":3}""")]
    public void A_level_that_fails_to_build_is_an_error_not_a_win(string level)
    {
        // One level is malformed JSON and the other has no cells list. Both leave the board
        // without cubes, just like a level that is won at once, so the state and the logged error
        // are what tell them apart.
        using var game = Game(level);
        game.Game.StartGameplay();
        game.Step();
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Contains(game.Errors, e => e.Contains("Levels/level_1"));
    }

    [Fact]
    public void Retrying_while_cubes_remain_does_not_complete_the_new_level_when_the_old_cubes_report()
    {
        using var game = Game(BoardRig.Filled(3, 2));
        int completions = 0;
        game.Game.OnFlowStateChanged += s => { if (s == GameFlowState.LEVEL_COMPLETE) completions++; };
        game.Game.StartGameplay();
        game.Step();
        // Copied to an array because the board's own list is refilled by the retry, and the old
        // nodes are still needed for the checks.
        var old = game.Context.Board.SpawnedCubes.ToArray();
        Assert.Equal(6, old.Length);

        // What a retry does, in one frame: clean, then start again; the old cubes go at the end of the frame.
        game.Context.Board.CleanGameplayRuntimeStateBeforeNextLevel();
        game.Game.StartGameplay();
        game.Step();
        Assert.All(old, n => Assert.True(n.IsDestroyed));
        // Six again, not twelve or zero: the old cubes' reports neither remain in the list nor
        // remove new ones from it.
        Assert.Equal(6, game.Context.Board.SpawnedCubes.Count);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void The_last_cube_popped_completes_the_level_when_its_pop_ends()
    {
        using var game = Game(BoardRig.Filled(2, 1));
        game.Game.StartGameplay();
        game.Step();
        var cubes = game.Context.Board.SpawnedCubes.Select(n => n.GetComponent<PixelCube>()!).ToArray();
        // Both pops start in the same frame, so completion has to wait for the two of them to end.
        cubes[0].PlayDestroyPopThenDestroy();
        cubes[1].PlayDestroyPopThenDestroy();
        game.Step(3);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState); // still popping: still on the board
        Assert.True(game.StepUntil(() => game.Game.FlowState == GameFlowState.LEVEL_COMPLETE, 60) > 0);
        Assert.All(cubes, c => Assert.True(c.Node.IsDestroyed));
    }

    [Fact]
    public void The_last_cube_destroyed_by_the_tap_test_completes_the_level_in_the_same_frame()
    {
        using var game = Game(BoardRig.Level(1, 1, (0, 0, "#E53935FF")));
        // Destroying a cube by tapping is a switch on the board and has to be on before the tap.
        game.Context.Board.enableTapDestroyPixelCube = true;
        game.Game.StartGameplay();
        game.Step();
        var cube = game.Context.Board.SpawnedCubes[0];
        // The cube's world position is projected to the screen so that the tap lands on it
        // wherever the camera has placed the board.
        var screen = game.Context.Camera.WorldToScreenPoint(cube.Position);
        game.Input.Tap(new Vector2(screen.X, screen.Y));
        // IN_HOME serves as the mark for nothing recorded yet, since the game has already left
        // that state.
        GameFlowState during = GameFlowState.IN_HOME;
        // Records the flow state at the end of the first frame in which the cube is gone. Reading
        // it only after Step would not show at which point it changed.
        game.Scene.FrameEnded += () => { if (during == GameFlowState.IN_HOME && cube.IsDestroyed) during = game.Game.FlowState; };
        game.Step();
        Assert.True(cube.IsDestroyed);
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, during);
    }

    [Fact]
    public void Cleaning_the_level_tears_down_belt_slots_queue_and_every_follower()
    {
        using var game = Game("""
            {"width":2,"height":1,"ColumnLimit":2,"cells":[{"row":0,"col":0,"color":"#E53935FF"},{"row":0,"col":1,"color":"#1E88E5FF"}],
             "followers":[{"color":"#E53935FF","num":1},{"color":"#1E88E5FF","num":1}]}
            """);
        game.Game.StartGameplay();
        game.Step();
        var ctx = game.Context;
        Assert.Equal(GameScene.WaitingSlotCount, ctx.WaitingSlots.SlotCount);
        Assert.Equal(2, game.Scene.FindAll<Follower>().Count);
        // Occupies a belt slot by data alone, with no follower on it, so the zero expected below
        // proves that cleaning releases reservations too.
        Assert.True(ctx.Conveyor.TryReserveSlotDataOnly());

        ctx.Board.CleanGameplayRuntimeStateBeforeNextLevel();
        // Destroyed nodes go at the end of the frame, so the followers can be counted only after a
        // step.
        game.Step();
        // Inactive followers are included, so one that was merely hidden would fail the test.
        Assert.Empty(game.Scene.FindAll<Follower>(includeInactive: true));
        Assert.Equal(0, ctx.WaitingSlots.SlotCount);
        Assert.Equal(0, ctx.Conveyor.OccupiedSlots);
        Assert.Empty(ctx.Board.SpawnedCubes);
        Assert.False(ctx.Board.IsGameBoardInitialized);
    }
}
