using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>What the UI canvas repaints: the rectangles where the draw list changed, and nothing else.</summary>
public class UiDamageTests
{
    private const int W = 540, H = 960;

    private static UiDrawCommand Box(float x, float y, float w, float h, uint rgba = 0xFF0000FF) =>
        new() { Kind = UiDrawKind.RoundedRect, Rect = new Rect(x, y, w, h), Color = Engine.Color.FromHex(rgba) };

    // The tests' commands touch exactly their rectangle, so the expected patches can be written down.
    private static UiDamage NewDamage() => new(c => new PixelRect((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.XMax, (int)c.Rect.YMax));

    private static readonly UiDrawCommand[] Home =
    [
        Box(0, 0, W, H, 0x55AEF7FF),         // the sky
        Box(40, 100, 60, 60),                // a cube that bobs
        Box(100, 400, 300, 100, 0x00FF00FF), // the Play button
        Box(420, 800, 80, 80),               // another cube
    ];

    [Fact]
    public void The_first_frame_is_painted_whole_and_a_list_that_holds_still_repaints_nothing()
    {
        var damage = NewDamage();
        damage.Update(Home, W, H);
        Assert.True(damage.Full);
        for (int frame = 0; frame < 3; frame++)
        {
            damage.Update(Home.ToArray(), W, H);   // equal commands, another array
            Assert.False(damage.Full);
            Assert.True(damage.Dirty.IsEmpty);
        }
        damage.Reset();
        damage.Update(Home, W, H);
        Assert.True(damage.Full);
    }

    public static TheoryData<string, Func<UiDrawCommand[], UiDrawCommand[]>, PixelRect[]> Changes() => new()
    {
        // A moved command marks where it was and where it is (here they overlap: one patch).
        { "cube bobs 3 px", l => { l[1].Rect = l[1].Rect with { Y = 103 }; return l; }, [new(40, 100, 100, 163)] },
        // Two changes far apart stay two patches, in the order found.
        { "two cubes move", l => { l[1].Rect = l[1].Rect with { Y = 90 }; l[3].Rect = l[3].Rect with { X = 430 }; return l; },
            [new(40, 90, 100, 160), new(420, 800, 510, 880)] },
        // A moved piece that jumps far leaves two patches: its old place and its new one.
        { "cube jumps", l => { l[1].Rect = l[1].Rect with { X = 300, Y = 700 }; return l; }, [new(40, 100, 100, 160), new(300, 700, 360, 760)] },
        // A change of colour alone repaints the command's own rectangle.
        { "button tint", l => { l[2].Color = Engine.Color.White; return l; }, [new(100, 400, 400, 500)] },
        // A command that appears (a badge above the button) marks the stretch between the unchanged ends.
        { "badge appears", l => [.. l[..3], Box(380, 380, 40, 40), l[3]], [new(380, 380, 420, 420)] },
        // One that goes away marks what it covered; the commands after it, only shifted, are not repainted.
        { "cube goes", l => [l[0], l[2], l[3]], [new(40, 100, 100, 160)] },
        // Patches that touch are one patch.
        { "touching", l => { l[1].Rect = new Rect(100, 340, 60, 60); return l; }, [new(40, 100, 100, 160), new(100, 340, 160, 400)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_repaints_the_rectangles_it_touches_and_no_more(string what, Func<UiDrawCommand[], UiDrawCommand[]> change, PixelRect[] expected)
    {
        var damage = NewDamage();
        damage.Update(Home, W, H);
        damage.Update(change(Home.ToArray()), W, H);
        Assert.False(damage.Full, what);
        Assert.Equal(expected, damage.Dirty.ToArray());
        foreach (var a in damage.Dirty)
            foreach (var b in damage.Dirty)
                Assert.True(a == b || !UiDamage.Touch(a, b), $"{what}: {a} touches {b}");
    }

    [Fact]
    public void Patches_are_cut_to_the_screen_and_a_change_over_most_of_it_is_one_whole_repaint()
    {
        var damage = NewDamage();
        var list = Home.ToArray();
        damage.Update(list, W, H);
        list[1].Rect = new Rect(-30, -30, 60, 60);
        damage.Update(list, W, H);
        Assert.Equal([new PixelRect(40, 100, 100, 160), new PixelRect(0, 0, 30, 30)], damage.Dirty.ToArray());

        list[0].Color = Engine.Color.Black;   // the sky changes: everything
        damage.Update(list, W, H);
        Assert.True(damage.Full);
        Assert.True(damage.Dirty.IsEmpty);
    }

    [Fact]
    public void Bounds_follow_the_commands_through_insertions_so_a_later_move_marks_the_right_place()
    {
        var damage = NewDamage();
        var list = Home.ToArray();
        damage.Update(list, W, H);
        list = [Box(10, 10, 20, 20), .. list];   // a new command in front shifts every index
        damage.Update(list, W, H);
        list[4].Rect = list[4].Rect with { X = 410 };   // the last cube, now at index 4
        damage.Update(list, W, H);
        Assert.Equal([new PixelRect(410, 800, 500, 880)], damage.Dirty.ToArray());
        Assert.Equal(new PixelRect(410, 800, 490, 880), damage.CurrentBounds[4]);
    }

    public static TheoryData<string, UiDrawCommand[], int> Covers() => new()
    {
        { "sky under the rest", Home, 0 },
        { "nothing opaque over all", Home[1..], -1 },
        { "translucent dim", [Box(0, 0, W, H, 0x00000080)], -1 },
        { "rounded corners", [Box(0, 0, W, H) with { Radius = 20 }], -1 },
        { "one pixel short", [Box(0, 0, W, H - 1)], -1 },
        { "larger than the screen", [Box(-10, -10, W + 20, H + 20)], 0 },
        { "the topmost one", [Box(0, 0, W, H), Box(5, 5, 5, 5), Box(0, 0, W, H, 0x00FF00FF), Box(5, 5, 5, 5)], 2 },
        { "an outline is no cover", [Box(0, 0, W, H) with { Kind = UiDrawKind.RoundedRectOutline, Thickness = 4 }], -1 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_cover_is_the_topmost_plain_opaque_rectangle_over_the_whole_view(string what, UiDrawCommand[] list, int expected) =>
        Assert.True(expected == UiLayer.FindCover(list, W, H), what);
}

/// <summary>The retained canvas under Xvfb: frames built from repainted patches look like frames painted whole.</summary>
public class UiCanvasWindowTests
{
    [Theory]
    [InlineData("home", 200, null)]                       // drifting cubes and the pulsing Play over a cover (the 3D scene left out)
    [InlineData("level1", 150, null)]                     // the tutorial hand moving over the 3D board
    [InlineData("settings-game", 120, "settings-game")]   // a popup over a level
    public void A_frame_of_repainted_patches_matches_the_same_frame_painted_whole(string name, int frames, string? preview)
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-canvas-");
        try
        {
            Png Shoot(bool whole)
            {
                var shot = Path.Combine(dir.FullName, $"{name}-{(whole ? "whole" : "patches")}.png");
                var data = Path.Combine(dir.FullName, whole ? "a" : "b");
                var args = new List<string> { "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--mute" };
                if (name == "level1") args.AddRange(["--level", "1"]);
                var result = TintvaleProcess.Run(args, underXvfb: true, env =>
                {
                    if (whole) env[UiLayer.FullRepaintVariable] = "1";
                    if (preview != null) env["TINTVALE_PREVIEW"] = preview;
                });
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
                return Png.Read(shot);
            }

            var whole = Shoot(whole: true);
            var patches = Shoot(whole: false);
            Assert.Equal((whole.Width, whole.Height), (patches.Width, patches.Height));
            int differing = 0, worst = 0;
            for (int y = 0; y < whole.Height; y++)
                for (int x = 0; x < whole.Width; x++)
                {
                    var (r1, g1, b1) = whole[x, y];
                    var (r2, g2, b2) = patches[x, y];
                    int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                    if (d > 2) differing++;
                    worst = Math.Max(worst, d);
                }
            // A patch that missed part of what moved would leave a stale copy behind: many pixels, far off.
            Assert.True(differing == 0, $"{name}: {differing} pixels differ, by up to {worst}/255");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>
/// Icons drawn with smooth edges: where two triangles of one ink share an edge (a quad's diagonal, a star's
/// spokes) that edge is drawn hard, or the two half-covered edges leave a thin seam of the colour behind.
/// </summary>
public class IconEdgeTests
{
    private static int[] Inner(IconDrawing d) => Enumerable.Range(0, d.Shapes.Count).Select(i => UiIconPainter.InnerEdges(d.Shapes, i)).ToArray();

    [Fact]
    public void Only_edges_shared_by_triangles_of_the_same_ink_are_inner()
    {
        var quad = new IconDrawing().Quad(new(-1, -1), new(1, -1), new(1, 1), new(-1, 1), IconInk.Main);
        Assert.Equal([4, 1], Inner(quad));   // (a, b, c): c–a; (a, c, d): a–c

        var twoInks = new IconDrawing().Tri(new(-1, -1), new(1, -1), new(1, 1), IconInk.Main).Tri(new(-1, -1), new(1, 1), new(-1, 1), IconInk.Dark);
        Assert.Equal([0, 0], Inner(twoInks));

        // A star of ten triangles round its centre: both spokes of each are inner, its outer edge is not.
        var star = new IconDrawing();
        var c = System.Numerics.Vector2.Zero;
        for (int i = 0; i < 10; i++)
        {
            float a0 = i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? 1f : 0.45f, r1 = i % 2 == 0 ? 0.45f : 1f;
            star.Tri(c, new(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0), new(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1), IconInk.Main);
        }
        Assert.All(Inner(star), mask => Assert.Equal(1 | 4, mask));

        // Triangles that only touch at a corner share no edge.
        var bow = new IconDrawing().Tri(new(0, 0), new(-1, -1), new(-1, 1), IconInk.Main).Tri(new(0, 0), new(1, -1), new(1, 1), IconInk.Main);
        Assert.Equal([0, 0], Inner(bow));
    }
}
