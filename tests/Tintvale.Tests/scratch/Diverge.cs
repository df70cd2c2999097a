/*
 * Runs one line of moves twice, first through the solver's model and then through the running
 * game, and prints the cubes whose frame of removal differs. The model pass fills modelGone, the
 * game pass fills gameGone, and the two are compared by index, so cube i must be the same cube in
 * both. Nothing is asserted: the result is read from the test output.
 */
using Tintvale.Engine;
using Xunit.Abstractions;
namespace Tintvale.Tests.Scratch;
public class Diverge
{
    private readonly ITestOutputHelper o;
    public Diverge(ITestOutputHelper o) => this.o = o;
    [Theory]
    [InlineData(1, "c1")]
    [InlineData(10, "")]
    public void Compare(int level, string lineText)
    {
        string json = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "Levels", $"level_{level}.json"));
        var start = SolverState.FromLevelJson(json);
        // An empty text lets the solver find the line; otherwise the text is split at spaces, one
        // move each.
        var line = lineText.Length > 0 ? lineText.Split(' ').Select(t => { SolverMove.TryParse(t, out var m); return m; }).ToList() : new LevelSolver().Solve(start).Line.ToList();
        o.WriteLine(string.Join(" ", line) + $" lap {start.Board.LapFrames}");
        var m = start.Clone(); m.RunUntilChoice();
        var modelGone = new int[start.Board.CubeCount];
        Array.Fill(modelGone, -1);
        // A typed line stops after its first move, and the game loop below matches this by setting
        // next to the end.
        foreach (var mv in line) { o.WriteLine($"model {mv} at {m.Frame}"); if (!m.Apply(mv)) break; if (lineText.Length > 0) break; }
        while (m.Outcome == SolverOutcome.Playing && m.Frame < 3000) { m.Step(); for (int i = 0; i < modelGone.Length; i++) if (modelGone[i] < 0 && m.IsCubeGone(i)) modelGone[i] = m.Frame; }
        using var sc = GameplayScenario.StartLevelJson(json);
        var cubes = sc.Context.Board.SpawnedCubes.Select(n => n.GetComponent<PixelCube>()!).ToList();
        var gameGone = new int[cubes.Count]; Array.Fill(gameGone, -1);
        int next = 0, waitingFor = -1;
        for (int frame = 0; frame < 3000 && sc.Context.GameManager.FlowState == GameFlowState.IN_GAME; frame++)
        {
            // A wait ends once more slots are free than when it began: begun with 2 free, it ends
            // at 3.
            if (next < line.Count && waitingFor >= 0) { if (sc.Context.Conveyor.AvailableSlots > waitingFor) { waitingFor = -1; next++; } }
            else if (next < line.Count && !sc.Runner.Input.HasPending && sc.Context.Conveyor.AvailableSlots > 0 && sc.Context.GameManager.GetWaitBeforeNextConveyorBoardAttempt() <= 0)
            {
                if (line[next].Kind == SolverMoveKind.Wait) { o.WriteLine($"game wait at {frame}"); waitingFor = sc.Context.Conveyor.AvailableSlots; }
                else if (SolverReplay.Resolve(sc.Context, line[next]) is { } fo) { bool ok = sc.Player.TapFollower(fo); o.WriteLine($"game {line[next]} at {frame} tapped {ok}"); if (ok) next++; }
            }
            sc.Runner.Step();
            // Step has already run, so loop pass 0 is recorded as frame 1.
            for (int i = 0; i < cubes.Count; i++) if (gameGone[i] < 0 && (cubes[i].IsPopping || cubes[i].IsDestroyed)) gameGone[i] = frame + 1;
            if (lineText.Length > 0 && next > 0) next = line.Count;
        }
        var diffs = new List<string>();
        // Printed as index:game/model, where -1 means not seen gone.
        for (int i = 0; i < cubes.Count; i++) if (gameGone[i] != modelGone[i]) diffs.Add($"{i}:{gameGone[i]}/{modelGone[i]}");
        o.WriteLine("diffs " + string.Join(" ", diffs.Take(40)));
    }
}
