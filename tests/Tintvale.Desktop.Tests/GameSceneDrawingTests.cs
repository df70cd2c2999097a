using System.Numerics;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>What the host reads from the real game scene, headless (no window).</summary>
[Collection(nameof(GameSceneDrawingTests))]
public class GameSceneDrawingTests
{
    private static (GameSceneContext Ctx, HeadlessRunner Runner) StartLevel(int level)
    {
        var services = new SceneServices { Prefs = new PreferenceStore(new MemoryPreferenceBackend(), new Log { ToStandardError = false }), Log = new Log { ToStandardError = false } };
        var ctx = GameScene.Create(services);
        ctx.Scene.Screen.SetSize(540, 960);
        var runner = new HeadlessRunner(ctx.Scene);
        runner.Step();
        GameManager.Instance!.StartGameplayAtLevel(level);
        runner.Step();
        return (ctx, runner);
    }

    private static void TapFollowers(GameSceneContext ctx, HeadlessRunner runner)
    {
        foreach (var f in ctx.Scene.FindAll<Follower>())
        {
            var p = ctx.Scene.MainCamera!.WorldToScreenPoint(f.TapPoint);
            runner.Input.Tap(new Vector2(p.X, p.Y));
            runner.Flush();
            runner.Step(20);
        }
    }

    [Fact]
    public void Tray_fits_the_board_and_keeps_its_size_while_cubes_are_shot_away()
    {
        var (ctx, runner) = StartLevel(1);
        try
        {
            var fit = new TrayFit();
            Assert.True(fit.Update(ctx.Scene.Renderers));
            fit.Update(ctx.Scene.Renderers);
            // PERF: it runs every frame; the scene's renderer list is a struct view, never boxed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) fit.Update(ctx.Scene.Renderers);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var (min, max) = (fit.Min, fit.Max);
            int cubes = ctx.Scene.Renderers.Count(r => (r.Hints & RenderHints.Voxel) != 0);
            TapFollowers(ctx, runner);
            for (int i = 0; i < 600; i++)
            {
                runner.Step();
                bool any = fit.Update(ctx.Scene.Renderers);
                if (!any) break;
                // Popping cubes swell past the board's edge and floor for a moment: the tray does not follow
                // (each change of it repaints the whole cached picture).
                Assert.True(fit.Min == min && fit.Max == max, $"frame {i}: tray {fit.Min}..{fit.Max}, was {min}..{max}");
            }
            Assert.True(ctx.Scene.Renderers.Count(r => (r.Hints & RenderHints.Voxel) != 0 && !r.IsDestroyed) < cubes, "no cube was shot");
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    [Theory]
    [InlineData(1)]   // big cubes, small board
    [InlineData(2)]   // a board framed to the belt's full width
    [InlineData(9)]   // one reaching the far and near runs too
    [InlineData(55)]  // the largest
    public void The_tray_stays_inside_the_belt_track(int level)
    {
        var (ctx, _) = StartLevel(level);
        try
        {
            var path = SceneFactory.BeltFinders().Select(find => find(ctx.Scene)).First(p => p != null)!;
            var inside = BeltDecor.InnerBox(path);
            var fit = new TrayFit();
            Assert.True(fit.Update(ctx.Scene.Renderers));
            var (x0, z0, x1, z1, _) = TrayDecor.Outline(fit.Min, fit.Max, fit.Cell, inside);
            // Inside the track's inner edge with room to see its rim, and still under the board's middle.
            Assert.True(x0 > inside.X0 && z0 > inside.Z0 && x1 < inside.X1 && z1 < inside.Z1,
                $"level {level}: tray {x0:F2},{z0:F2} .. {x1:F2},{z1:F2} reaches the track's inner edge {inside.X0:F2},{inside.Z0:F2} .. {inside.X1:F2},{inside.Z1:F2}");
            Assert.True(x0 < (fit.Min.X + fit.Max.X) / 2 && (fit.Min.X + fit.Max.X) / 2 < x1);
            // Its top under the cubes and clearly above anything flat beneath it (the board plate): level faces
            // this close to the camera's depth precision fight, and the one beneath shows through in patches.
            float top = TrayDecor.Top(fit.Min);
            Assert.True(top < fit.Min.Y, $"tray top {top} over the cubes' base {fit.Min.Y}");
            foreach (var r in ctx.Scene.Renderers)
            {
                if ((r.Hints & RenderHints.Voxel) != 0 || !r.IsActiveAndEnabled || r.Color.A < 0.999f) continue;
                var m = r.WorldMatrix;
                float halfHeight = (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)) * 0.5f;
                float rTop = m.M42 + halfHeight;
                var at = new Vector2(m.M41, m.M43);
                bool under = at.X > x0 && at.X < x1 && at.Y > z0 && at.Y < z1;
                if (under && MathF.Abs(rTop - top) < 0.01f)
                    Assert.Fail($"level {level}: {r.Node.Name}'s top {rTop:F4} is level with the tray's top {top:F4}");
            }
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }
}
