/*
 * Checks two components that derive their output from settings that can change: the outline on
 * world text, and the safe area that fits a rectangle to the usable part of the screen. The
 * outline test takes its labels from a running game, while the safe-area tests share SafeRig, a
 * bare scene with a portrait screen.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class WorldLabelAndSafeAreaTests
{
    [Fact]
    public void Followers_and_the_belt_counter_get_an_outline_that_follows_its_switches()
    {
        using var game = new GameFixture();
        game.Game.StartGameplay();
        game.Step();
        var follower = game.Context.FollowerQueue!.Followers[0]!;
        var outline = follower.ammoTextMesh!.GetComponent<TextMeshOutline>();
        Assert.NotNull(outline);
        Assert.NotNull(game.Context.Conveyor.slotsTextMesh!.GetComponent<TextMeshOutline>());
        var label = outline!.SourceText!;
        Assert.True(label.OutlineWidth > 0f);

        outline.Configure(Color.Red, 0f);
        Assert.Equal(0f, label.OutlineWidth);
        outline.Configure(Color.Red, 0.05f);
        Assert.Equal(Color.Red, label.OutlineColor);
        // The configured width is divided by the label's size, so 0.05 on a label of size 0.5
        // gives 0.1.
        Assert.Equal(0.05f / label.Size, label.OutlineWidth, 4);

        outline.Enabled = false;
        Assert.Equal(0f, label.OutlineWidth);
        // Disabling only zeroes the label's width; the configured width survives and is applied
        // again here.
        outline.Enabled = true;
        Assert.True(label.OutlineWidth > 0f);
    }

    /// <summary>
    /// The screen and its safe area are set before the component is added, because the first fit is
    /// expected without any step. The insets are 96 px at the top and 1920 - 96 - 1760 = 64 px at
    /// the bottom.
    /// </summary>
    private static (Scene scene, SafeArea area, RectTransform rect) SafeRig(bool conformX = true, bool conformY = true)
    {
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        scene.Screen.SetSize(1080, 1920);
        scene.Screen.SafeArea = new Rect(0, 96, 1080, 1760);
        var canvas = Ui.Canvas(scene);
        var rect = Ui.Rect(canvas.Node, "Safe");
        var area = rect.Node.AddComponent(new SafeArea { ConformX = conformX, ConformY = conformY });
        return (scene, area, rect);
    }

    [Fact]
    public void The_safe_area_is_applied_once_and_again_only_when_the_screen_turns()
    {
        var (scene, area, rect) = SafeRig();
        Assert.Equal(1, area.ApplyCount);
        // Anchors are fractions of the screen: 96 / 1920 = 0.05 here, and 1856 / 1920, about
        // 0.967, for the far edge.
        Assert.Equal(96f / 1920f, rect.AnchorMin.Y, 5);
        Assert.Equal((96f + 1760f) / 1920f, rect.AnchorMax.Y, 5);
        for (int i = 0; i < 5; i++) scene.Step(1f / 60f);
        Assert.Equal(1, area.ApplyCount);

        scene.Screen.SetSize(1920, 1080);
        scene.Screen.SafeArea = new Rect(96, 0, 1728, 1080);
        scene.Step(1f / 60f);
        scene.Step(1f / 60f);
        // Two steps follow the turn, yet the count rises by one, so the second step finds nothing
        // new to apply.
        Assert.Equal(2, area.ApplyCount);
        Assert.Equal(96f / 1920f, rect.AnchorMin.X, 5);
        Assert.Equal(SafeArea.Orientation.Landscape, area.LastOrientation);
    }

    [Fact]
    public void An_axis_that_does_not_conform_spans_the_whole_screen()
    {
        var (_, _, rect) = SafeRig(conformX: false, conformY: true);
        Assert.Equal(0f, rect.AnchorMin.X);
        Assert.Equal(1f, rect.AnchorMax.X);
        Assert.Equal(96f / 1920f, rect.AnchorMin.Y, 5);
    }
}
