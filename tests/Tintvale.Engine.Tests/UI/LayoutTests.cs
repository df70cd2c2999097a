/*
 * Checks the arithmetic that turns anchors, pivots, sizes and canvas scale into screen rectangles.
 * Most tests set up RectTransforms on a UiFixture, call UpdateLayout and only then read
 * ScreenRect, ScreenPivot or ScreenCenter, because those hold the result of a layout pass. The
 * last two go the other way and place an element by a screen point, at once or through a tween.
 */
using System.Numerics;

namespace Tintvale.Engine.Tests.UI;

public class LayoutTests
{
    // Parent: the canvas, 1080 × 1920 canvas units on a 1080 × 1920 screen (scale 1). y runs down.
    [Theory]
    //        anchorMin   anchorMax   pivot      size        position     scale   expected x, y, w, h
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 200, 100, 0, 0, 1, 440, 910, 200, 100)]      // centred
    [InlineData(0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 200, 100, 10, 20, 1, 10, 20, 200, 100)]      // top-left corner, moved down-right
    [InlineData(1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 200, 100, -10, -20, 1, 870, 1800, 200, 100)] // bottom-right corner, moved in
    [InlineData(0.5, 0.0, 0.5, 0.0, 0.5, 0.0, 300, 120, 0, 40, 1, 390, 40, 300, 120)]      // top centre
    [InlineData(0.0, 0.0, 1.0, 1.0, 0.5, 0.5, -100, -200, 0, 0, 1, 50, 100, 980, 1720)]    // stretch with margins
    [InlineData(0.0, 1.0, 1.0, 1.0, 0.5, 1.0, 0, 250, 0, 0, 1, 0, 1670, 1080, 250)]        // bottom bar across
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 200, 100, 0, 0, 0.5, 490, 935, 100, 50)]     // half scale about the centre
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.0, 0.0, 200, 100, 0, 0, 0.5, 540, 960, 100, 50)]     // half scale about the top-left pivot
    public void Rectangle_follows_anchors_pivot_size_position_and_scale(
        float minX, float minY, float maxX, float maxY, float px, float py, float w, float h,
        float x, float y, float scale, float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture();
        // Size is added to the span between the anchors, and the pivot then sits on the anchor
        // point plus the position. In the row with margins the span is 1080 × 1920, so the size is
        // 1080 - 100 = 980 by 1920 - 200 = 1720, and centred on (540, 960) it starts at (50, 100).
        var rt = Ui.Rect(f.Root, "r").Anchors(new(minX, minY), new(maxX, maxY)).PivotAt(px, py).Size(w, h).Position(x, y).Scaled(scale);
        f.Events.UpdateLayout();
        AssertRect(new Rect(ex, ey, ew, eh), rt.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_follow_its_scale_about_its_pivot()
    {
        var f = new UiFixture();
        var popup = Ui.Rect(f.Root, "popup").Anchor(UiAnchor.Center).Size(800, 600);
        var button = Ui.Rect(popup, "button").Anchor(UiAnchor.Bottom).Size(400, 100).Position(0, -50);
        f.Events.UpdateLayout();
        // The popup covers 140 to 940 by 660 to 1260. The button's bottom edge is 50 above the
        // popup's, at 1210, so its top is 1110 and its left 540 - 200 = 340.
        AssertRect(new Rect(340, 1110, 400, 100), button.ScreenRect);

        popup.Scaled(0.5f);
        f.Events.UpdateLayout();
        // The popup shrinks about its centre (540, 960); the button keeps its place inside it.
        AssertRect(new Rect(340, 810, 400, 300), popup.ScreenRect);
        // Distances from the popup's centre halve: the left edge goes from -200 to -100 (440), the
        // top from +150 to +75 (1035).
        AssertRect(new Rect(440, 1035, 200, 50), button.ScreenRect);
    }

    [Theory]
    // screen          scale    a bottom-centre 400 × 200 element sits at
    [InlineData(1080, 1920, 1.0, 340, 1720, 400, 200)]
    [InlineData(540, 960, 0.5, 170, 860, 200, 100)]
    [InlineData(720, 1600, 2 / 3.0, 226.6667, 1466.6667, 266.6667, 133.3333)]      // taller phone: width decides
    [InlineData(1280, 1400, 1400 / 1920.0, 494.1667, 1254.1667, 291.6667, 145.8333)] // wide window: height decides
    public void Canvas_scales_the_reference_resolution_to_fit_the_screen(int sw, int sh, float scale, float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture(sw, sh);
        var rt = Ui.Rect(f.Root, "bar").Anchor(UiAnchor.Bottom).Size(400, 200);
        f.Events.UpdateLayout();
        // The smaller of width / 1080 and height / 1920 wins. For 720 × 1600 that is 0.6667
        // against 0.8333, so the bar is 266.67 wide and starts at (720 - 266.67) / 2 = 226.67.
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(0, 0, sw, sh), f.Canvas.RectTransform.ScreenRect);
        AssertRect(new Rect(ex, ey, ew, eh), rt.ScreenRect);
    }

    [Fact]
    public void Match_width_or_height_blends_logarithmically()
    {
        var f = new UiFixture(540, 1920);
        f.Canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        f.Canvas.Match = 0f;
        Assert.Equal(0.5f, f.Canvas.ComputeScaleFactor(540, 1920), 4);
        f.Canvas.Match = 1f;
        Assert.Equal(1f, f.Canvas.ComputeScaleFactor(540, 1920), 4);
        f.Canvas.Match = 0.5f;
        // Width alone gives 540 / 1080 = 0.5 and height alone 1. Halfway is their geometric mean,
        // about 0.7071, where a plain average would give 0.75.
        Assert.Equal(MathF.Sqrt(0.5f), f.Canvas.ComputeScaleFactor(540, 1920), 4);
    }

    [Fact]
    public void Screen_point_conversion_puts_the_pivot_on_the_point()
    {
        var f = new UiFixture(540, 960);
        var bar = Ui.Rect(f.Root, "bar").Anchor(UiAnchor.Top).Size(600, 100).Position(0, 40);
        var coin = Ui.Rect(bar, "coin").Anchor(UiAnchor.Left).Size(60, 60);
        f.Events.UpdateLayout();
        coin.SetScreenPosition(new Vector2(100, 700));
        // ScreenPivot shows the new place only after another layout pass.
        f.Events.UpdateLayout();
        Assert.Equal(100f, coin.ScreenPivot.X, 3);
        Assert.Equal(700f, coin.ScreenPivot.Y, 3);
    }

    [Fact]
    public void Screen_path_tween_flies_an_element_onto_a_target()
    {
        var f = new UiFixture(540, 960);
        var target = Ui.Rect(f.Root, "target").Anchor(UiAnchor.TopLeft).Size(50, 50).Position(30, 30);
        var coin = Ui.Rect(f.Root, "coin").Anchor(UiAnchor.Center).Size(40, 40);
        f.Events.UpdateLayout();
        // The target's centre is passed as a plain value, so the layout must have run before this
        // call. The run of 0.6 s outlasts the 0.5 s flight, so the coin has landed when it is
        // compared.
        f.Scene.Tweens.ScreenPath(coin, new Vector2(400, 400), target.ScreenCenter, 0.5f);
        f.Runner.RunFor(0.6f);
        f.Events.UpdateLayout();
        Assert.Equal(target.ScreenCenter.X, coin.ScreenCenter.X, 2);
        Assert.Equal(target.ScreenCenter.Y, coin.ScreenCenter.Y, 2);
    }

    /// <summary>
    /// Compares to two decimals, since scales such as 2 / 3 give edges that floats cannot hold
    /// exactly.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
