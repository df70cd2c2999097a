using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Tools;

public class AutoPlayerTests
{
    /// <summary>
    /// The exposed count from first principles: every cube still there that no bullet is on its way to, put in
    /// its cell by where it stands now; per line (a column from the bottom and the top, a row from the left and
    /// the right) the one farthest out; each such cube counted once for its colour.
    /// </summary>
    private static Dictionary<int, int> ExposedByScanningEveryCube(BoardManager board)
    {
        float pitch = board.cellSize * (board.levelRoot?.LossyScale.X ?? 1f);
        var cubes = board.SpawnedCubes
            .Where(n => n != null && !n.IsDestroyed && !n.IsDestroyRequested)
            .Select(n => n.GetComponent<PixelCube>())
            .OfType<PixelCube>().Where(c => !c.IsAssignBullet).ToList();
        var exposed = new Dictionary<int, int>();
        if (cubes.Count == 0) return exposed;
        float x0 = cubes.Min(c => c.Node.Position.X), z0 = cubes.Min(c => c.Node.Position.Z);
        var ends = new Dictionary<(int Side, int Line), (PixelCube Cube, float Out)>();
        foreach (var cube in cubes)
        {
            Vector3 p = cube.Node.Position;
            int col = (int)MathF.Round((p.X - x0) / pitch), row = (int)MathF.Round((p.Z - z0) / pitch);
            foreach (var (key, outward) in new[] { ((0, col), -p.Z), ((1, col), p.Z), ((2, row), -p.X), ((3, row), p.X) })
                if (!ends.TryGetValue(key, out var end) || outward > end.Out) ends[key] = (cube, outward);
        }
        foreach (var cube in ends.Values.Select(e => e.Cube).Distinct())
            exposed[cube.ColorIndex] = exposed.GetValueOrDefault(cube.ColorIndex) + 1;
        return exposed;
    }

    [Theory]
    [InlineData(10, 27)]  // an even board of 16 a side (cells at half pitches from the middle), then another size
    [InlineData(55, 3)]
    public void The_kept_exposed_count_matches_a_scan_of_every_cube_through_a_play_and_a_rebuild(int level, int nextLevel)
    {
        var ctx = GameScene.Create(new SceneServices { Log = new Log { ToStandardError = false } });
        try
        {
            EventSystem.Of(ctx.Scene).LayoutEveryFrame = false;
            var runner = new HeadlessRunner(ctx.Scene);
            runner.Step();
            int compared = 0, withBulletsOnTheirWay = 0;
            foreach (int n in new[] { level, nextLevel })
            {
                ctx.GameManager.StartGameplayAtLevel(n);
                var player = new AutoPlayer(ctx, runner);
                int cubesAtStart = ctx.Board.SpawnedCubes.Count;
                for (int frame = 0; frame < 1500 && ctx.GameManager.FlowState is GameFlowState.IN_GAME or GameFlowState.PAUSED; frame++)
                {
                    if (!player.TryDismissTip()) player.TryTapNext();
                    runner.Step();
                    if (frame % 7 != 0) continue;
                    var expected = ExposedByScanningEveryCube(ctx.Board);
                    var kept = player.ExposedColoursNow().Where(kv => kv.Value != 0);
                    Assert.Equal(expected.OrderBy(kv => kv.Key), kept.OrderBy(kv => kv.Key));
                    compared++;
                    if (ctx.Board.SpawnedCubes.Any(c => c.GetComponent<PixelCube>() is { IsAssignBullet: true })) withBulletsOnTheirWay++;
                }
                Assert.True(ctx.Board.SpawnedCubes.Count < cubesAtStart / 2, $"level {n}: only {cubesAtStart - ctx.Board.SpawnedCubes.Count} of {cubesAtStart} cubes went");
            }
            Assert.True(withBulletsOnTheirWay >= 20, $"only {withBulletsOnTheirWay} of {compared} counts had a bullet on its way");
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }
}
