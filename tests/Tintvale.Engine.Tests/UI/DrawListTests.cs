/*
 * Checks the draw commands that the UI event system builds from the node tree: their order, pixel
 * rectangles, colours and alpha. Tests set up elements through UiFixture, call BuildDrawList and
 * pick out one element's command with Single, or read the whole list when order matters. Pointer
 * input is simulated through the fixture's touch, whose presses and holds change how a button is
 * drawn. The last test repeats such frames to show that a warmed-up UI allocates no memory.
 */
using System.Numerics;

namespace Tintvale.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Fade_groups_multiply_their_alpha_down_the_tree()
    {
        var f = new UiFixture();
        var screen = Ui.Group(f.Root, "screen");
        var bar = Ui.Group(screen.Node, "bar");
        var img = f.Box(bar.Node, "coin", 0, 0, 100, 100);
        img.Color = new Color(1, 0.5f, 0, 0.8f);
        screen.Alpha = 0.5f;
        bar.Alpha = 0.5f;

        var cmd = Single(f.Events.BuildDrawList(), img);
        // The image's own 0.8 is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.8f * 0.25f, cmd.Color.A, 4);
        Assert.Equal(0.5f, cmd.Color.G, 4);   // colour itself untouched

        screen.Alpha = 0f;   // a hidden screen draws nothing
        Assert.Equal(0, f.Events.BuildDrawList().Count);
    }

    [Fact]
    public void Fade_tween_drives_a_group_on_unscaled_time()
    {
        var f = new UiFixture();
        var group = Ui.Group(f.Root, "popup");
        group.Alpha = 0f;
        // Game time stands still, so the fade can only reach 1 if it runs on unscaled time, as a
        // popup over a paused game needs.
        f.Scene.Time.TimeScale = 0f;
        f.Scene.Tweens.Fade(group, 1f, 0.25f).SetUnscaled();
        f.Runner.RunFor(0.3f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Image_parts_come_out_back_to_front_in_screen_pixels()
    {
        var f = new UiFixture(540, 960);   // scale 0.5
        var img = f.Box(f.Root, "card", 100, 200, 400, 300);
        img.CornerRadius = 40;
        img.ShadowColor = Color.Black;
        img.ShadowOffset = new Vector2(0, 20);
        img.OutlineColor = Color.Black;
        img.OutlineWidth = 8;
        img.Icon = UiFixture.Dot;
        img.IconPadding = 0.1f;
        var text = Ui.Text(img, "title", "Level 12", 80, Color.White);
        text.OutlineColor = Color.Black;
        text.OutlineWidth = 6;

        // Commands are painted in list order, so the shadow must come first, then fill, outline,
        // icon and the child text on top.
        var list = f.Events.BuildDrawList();
        var kinds = new List<UiDrawKind>();
        foreach (var c in list.AsSpan()) kinds.Add(c.Kind);
        Assert.Equal(new[] { UiDrawKind.RoundedRect, UiDrawKind.RoundedRect, UiDrawKind.RoundedRectOutline, UiDrawKind.Icon, UiDrawKind.Text }, kinds);
        LayoutTests.AssertRect(new Rect(50, 110, 200, 150), list[0].Rect);   // shadow 20 units = 10 px lower
        LayoutTests.AssertRect(new Rect(50, 100, 200, 150), list[1].Rect);
        // Lengths scale with the screen just as positions do: at 0.5, radius 40 becomes 20,
        // outline 8 becomes 4 and font size 80 becomes 40.
        Assert.Equal(20f, list[1].Radius, 3);
        Assert.Equal(4f, list[2].Thickness, 3);
        // The short side is 150 px and loses 15 px at both ends, leaving 120. Centred in a width
        // of 200 that puts x at 50 + 40 = 90 and y at 100 + 15 = 115.
        LayoutTests.AssertRect(new Rect(90, 115, 120, 120), list[3].Rect);   // square and centred, padded by 10% of the short side
        Assert.Equal(UiFixture.DotColor, list[3].Color);
        Assert.Same(f.Scene.Icons.Drawing(UiFixture.Dot), list[3].IconDrawing);
        Assert.Equal(40f, list[4].FontSize, 3);
        Assert.Equal(3f, list[4].Thickness, 3);
        Assert.Equal("Level 12", list[4].Text);
    }

    [Fact]
    public void A_held_button_draws_smaller_and_darker_but_keeps_its_press_area()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.ButtonAt(f.Root, "play", 100, 100, 400, 200, log);
        var label = Ui.Text(b, "label", "Play", 60, Color.White);
        var touch = f.Touch();

        // Taken before the press, as the baseline for the label's font size.
        var rest = Single(f.Events.BuildDrawList(), label);
        touch.Press(new Vector2(300, 200));
        // Holds long enough for the press effect to settle, since the checks below expect the full
        // pressed scale and brightness.
        touch.Hold(20);
        var list = f.Events.BuildDrawList();
        var bg = Single(list, b.GetComponent<Image>()!);
        var held = Single(list, label);
        Assert.Equal(400f * b.PressedScale, bg.Rect.Width, 2);
        Assert.Equal(300f, bg.Rect.Center.X, 2);              // shrinks about its centre
        Assert.Equal(rest.FontSize * b.PressedScale, held.FontSize, 2);   // children shrink with it
        Assert.Equal(b.PressedBrightness, held.Color.R, 3);
        LayoutTests.AssertRect(new Rect(100, 100, 400, 200), b.RectTransform!.ScreenRect);   // presses still test the full rectangle

        touch.Release();
        touch.Hold(20);
        Assert.Equal(400f, Single(f.Events.BuildDrawList(), b.GetComponent<Image>()!).Rect.Width, 2);
        // The whole press and release counts as one click.
        Assert.Equal(new[] { "play" }, log);
    }

    [Fact]
    public void A_disabled_button_draws_dimmed()
    {
        var f = new UiFixture();
        var b = f.ButtonAt(f.Root, "boost", 0, 0, 200, 200, new List<string>());
        b.Interactable = false;
        // The image is white enough for its red channel to equal the brightness factor itself.
        var cmd = Single(f.Events.BuildDrawList(), b.GetComponent<Image>()!);
        Assert.Equal(b.DisabledBrightness, cmd.Color.R, 3);
    }

    [Fact]
    public void A_steady_frame_of_a_200_element_UI_allocates_nothing()
    {
        var f = new UiFixture(540, 960);
        var screen = Ui.Group(f.Root, "screen");
        var counters = new List<Text>();
        for (int i = 0; i < 50; i++)
        {
            var b = Ui.Button(screen, $"b{i}", Color.FromHex(0x3FB950FF), radius: 30, label: "Go", icon: UiFixture.Dot);
            b.RectTransform!.Anchor(UiAnchor.TopLeft).Size(200, 120).Position(20 + (i % 5) * 210, 20 + (i / 5) * 150);
            b.OnClick.AddListener(() => { });
            var count = Ui.Text(b, "count", "0", 40, Color.White, TextAlign.BottomRight);
            counters.Add(count);
        }
        f.Events.UpdateLayout();
        Assert.True(f.Events.ElementCount >= 200);
        var touch = f.Touch();

        // Repeats every 20 frames: a press, a hold, a release. Alpha flips between 0.5 and 1, so
        // the commands differ from one frame to the next and the list cannot just be kept.
        void Frame(int i)
        {
            // Taps and held presses, a fade, counters that show the same value, and the draw list each frame.
            if (i % 20 == 0) touch.Press(new Vector2(60, 40));
            else if (i % 20 == 10) touch.Release();
            else touch.Hold(1);
            screen.Alpha = 0.5f + 0.5f * (i % 2);
            counters[i % counters.Count].SetNumber(7);
            f.Scene.IsPointerOverUI(new Vector2(200, 200));
            f.Events.BuildDrawList();
        }

        // 120 frames reach each of the 50 counters at least twice and cover six press cycles
        // before measuring starts.
        for (int i = 0; i < 120; i++) Frame(i);   // warm up: lists grow, strings for 7 are made
        // Counts only this thread's allocations, so other test threads cannot disturb the result.
        // Nothing that allocates may be added between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Finds the one command that stands for a source. Outlines are skipped and the first rounded
    /// rectangle is kept, but a later icon or text command of the same source replaces it. A source
    /// that drew nothing fails the test here.
    /// </summary>
    private static UiDrawCommand Single(UiDrawList list, Graphic source)
    {
        UiDrawCommand? found = null;
        foreach (var c in list.AsSpan())
        {
            if (c.Source != source || c.Kind is UiDrawKind.RoundedRectOutline) continue;
            if (c.Kind == UiDrawKind.RoundedRect && found != null) continue;   // the fill follows the shadow: keep the first fill
            found = c;
        }
        Assert.NotNull(found);
        return found!.Value;
    }
}
