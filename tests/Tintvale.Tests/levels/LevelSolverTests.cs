using System.Diagnostics;
using Tintvale.Engine;
using Xunit.Abstractions;

namespace Tintvale.Tests.Levels;

/// <summary>The solver's fast model against the real game: its lines must play out the same way headless.</summary>
public class LevelSolverTests
{
    private readonly ITestOutputHelper output;

    public LevelSolverTests(ITestOutputHelper output) => this.output = output;

    private static string LevelText(int n) => File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "Levels", $"level_{n}.json"));

    [Fact]
    public void Every_shipped_level_has_a_solver_line_that_wins_in_the_real_game()
    {
        var levels = ShippedLevelContentTests.ShippedLevels().Cast<object[]>().Select(row => (int)row[0]).ToList();
        // The scenes run one at a time (the game's singletons); the searches are pure and run side by side.
        var starts = levels.Select(n => SolverState.FromLevelJson(LevelText(n))).ToList();
        var clock = Stopwatch.StartNew();
        var results = new SolverResult[levels.Count];
        // A few threads, not every core: the desktop tests run beside this one and time real windows.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
        Parallel.For(0, levels.Count, options, i => results[i] = new LevelSolver().Solve(starts[i]));
        output.WriteLine($"solved {levels.Count} levels in {clock.Elapsed.TotalSeconds:0.00} s (in parallel)");
        var failures = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (!results[i].Won) { failures.Add($"level {levels[i]}: no line found"); continue; }
            var played = new List<int>();
            var replay = SolverReplay.Play(LevelText(levels[i]), results[i].Line, moveFrames: played);
            output.WriteLine($"level {levels[i]}: {results[i].LineText} → {replay}");
            if (replay.Outcome != AutoPlayOutcome.Win) failures.Add($"level {levels[i]}: the line {results[i].LineText} ends {replay}");
            // The model and the game in step: every move made on the frame the model made it.
            var modelled = starts[i].FramesOfMoves(results[i].Line);
            if (!modelled.SequenceEqual(played))
                failures.Add($"level {levels[i]}: moves made on frames {string.Join(' ', played)} in the game, {string.Join(' ', modelled)} in the model");
            if (results[i].StrandedParks > 0) failures.Add($"level {levels[i]}: the best line parks a follower beside cubes of its colour in plain view");
        }
        foreach (var f in failures) output.WriteLine(f);
        Assert.Empty(failures);
    }

    /// <summary>
    /// The model reads its geometry from the scene, so it must stay in step wherever things stand: with the
    /// columns 0.5 closer to the slots (a change that once made two levels' lines hang in the game, one cube
    /// left), every move is still made on the model's frame and the line wins.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(16)]
    public void The_model_keeps_step_with_the_game_when_the_columns_stand_closer(int level)
    {
        static void Closer(GameplayScenario s) => s.Context.FollowerQueue!.Node.Position += new System.Numerics.Vector3(0f, 0f, 0.5f);
        SolverState start;
        using (var read = GameplayScenario.StartLevelJson(LevelText(level)))
        {
            Closer(read);
            start = SolverState.FromScene(read.Context);
        }
        var result = new LevelSolver().Solve(start);
        Assert.True(result.Won);
        using var play = GameplayScenario.StartLevelJson(LevelText(level));
        Closer(play);
        var played = new List<int>();
        var replay = SolverReplay.Play(play, result.Line, moveFrames: played);
        Assert.Equal(AutoPlayOutcome.Win, replay.Outcome);
        Assert.Equal(start.FramesOfMoves(result.Line), played);
    }

    [Fact]
    public void A_spent_rider_frees_its_belt_place_when_the_model_says()
    {
        // Riders that share a frame take turns in the scene's order, and a release runs on tweens: the model's
        // count of the frames until the place is free must be the game's.
        using var play = GameplayScenario.StartLevel(1);
        var ctx = play.Context;
        var board = SolverBoard.FromScene(ctx);
        var rider = ctx.FollowerQueue!.Followers[0]!;
        Assert.True(play.Player.TapFollower(rider));
        for (int i = 0; i < 600 && rider.State != FollowerState.IN_CONVEYOR; i++) play.Runner.Step();
        Assert.Equal(FollowerState.IN_CONVEYOR, rider.State);
        int free = ctx.Conveyor.AvailableSlots;
        // Spent as its last shot would spend it, at the start of the next frame.
        rider.ConsumeAmmo(rider.AmmoCount);
        int frames = 0;
        while (ctx.Conveyor.AvailableSlots == free && frames < 600) { play.Runner.Step(); frames++; }
        Assert.Equal(board.ReleaseFrames + 1, frames);
    }

    [Fact]
    public void A_careless_line_loses_in_the_model_and_in_the_game_alike()
    {
        // Six blue shooters and no blue cube in front of the one red shooter: every blue rides a lap and parks,
        // and the sixth finds no slot. The solver still wins: red clears the board before the blues end their lap.
        string level = Followers.FollowerWorld.LevelJson(new[] { "RR", "RR" }, 3, "B1", "B1", "B1", "B1", "B1", "B1", "R4");
        var start = SolverState.FromLevelJson(level);
        var solved = new LevelSolver().Solve(start);
        Assert.True(solved.Won);
        Assert.Equal(AutoPlayOutcome.Win, SolverReplay.Play(level, solved.Line).Outcome);

        var line = new[] { "c2", "c3", "c2", "c3", "c1", "c1" }.Select(t => { Assert.True(SolverMove.TryParse(t, out var m)); return m; }).ToList();
        var model = start.Clone();
        model.RunUntilChoice();
        foreach (var m in line) if (model.Outcome == SolverOutcome.Playing) Assert.True(model.Apply(m), $"{m} was not open");
        while (model.Outcome == SolverOutcome.Playing) model.Step();
        Assert.Equal(SolverOutcome.OutOfSpace, model.Outcome);
        Assert.Equal(AutoPlayOutcome.OutOfSpace, SolverReplay.Play(level, line).Outcome);
    }

    [Fact]
    public void The_model_shields_cubes_and_spends_every_shot_of_a_matching_follower()
    {
        // Blue sits inside a red ring: blue sent first finds nothing in view and parks; red first, then blue, wins.
        string level = Followers.FollowerWorld.LevelJson(new[] { "RRRR", "RBBR", "RBBR", "RRRR" }, 2, "R12", "B4");
        var start = SolverState.FromLevelJson(level);
        var blueFirst = start.Clone();
        blueFirst.RunUntilChoice();
        blueFirst.Apply(SolverMove.Column(1));
        while (blueFirst.Outcome == SolverOutcome.Playing && blueFirst.ParkedCount == 0) blueFirst.Step();
        Assert.Equal(1, blueFirst.ParkedCount);
        Assert.Equal(0, blueFirst.StrandedParks); // nothing blue was in view: a park the player understands

        var result = new LevelSolver().Solve(start);
        Assert.True(result.Won);
        Assert.Equal(SolverMove.Column(0), result.Line[0]);
        Assert.Equal(AutoPlayOutcome.Win, SolverReplay.Play(level, result.Line).Outcome);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    public void Hints_from_the_live_game_mid_level_lead_to_a_win(int level)
    {
        // The player follows the hint each time the belt has room: the position is read from the running scene.
        using var play = GameplayScenario.StartLevel(level);
        var ctx = play.Context;
        var solver = new LevelSolver { NodeBound = 2000 };
        int waitingFor = -1, hints = 0;
        for (int frame = 0; frame < 60 * 600 && ctx.GameManager.FlowState == GameFlowState.IN_GAME; frame++)
        {
            if (waitingFor >= 0) { if (ctx.Conveyor.AvailableSlots > waitingFor) waitingFor = -1; }
            else if (!play.Runner.Input.HasPending && ctx.Conveyor.AvailableSlots > 0 && ctx.GameManager.GetWaitBeforeNextConveyorBoardAttempt() <= 0f)
            {
                var position = SolverState.FromScene(ctx);
                if (position.CanSend && solver.Suggest(position) is { } hint)
                {
                    hints++;
                    if (hint.Kind == SolverMoveKind.Wait) waitingFor = ctx.Conveyor.AvailableSlots;
                    else Assert.True(SolverReplay.Resolve(ctx, hint) is { } f && play.Player.TapFollower(f), $"hint {hint} names nobody to tap");
                }
            }
            play.Runner.Step();
        }
        output.WriteLine($"level {level}: {hints} hints, {ctx.GameManager.FlowState}");
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, ctx.GameManager.FlowState);
    }
}
