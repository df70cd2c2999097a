/*
 * Tests the show and hide behaviour of BasePanel and BasePopup without a game around them. Rig
 * supplies a scene, a headless runner and a canvas, and its Screen method builds a hidden screen
 * on them. The two counting classes record how often the OnShown and OnHidden hooks run. Tests
 * start a transition, step the runner part of the way or past the end, and compare visibility,
 * input, alpha and those counts.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.UI;

public class ScreenBaseTests
{
    /// <summary>
    /// The hooks are counted and not just flagged, so a transition that reports twice fails as well
    /// as one that never reports.
    /// </summary>
    private sealed class CountingPanel : BasePanel
    {
        public int Shown, Hidden;
        protected override void OnShown() => Shown++;
        protected override void OnHidden() => Hidden++;
    }

    private sealed class CountingPopup : BasePopup
    {
        public int Shown, Hidden;
        protected override void OnShown() => Shown++;
        protected override void OnHidden() => Hidden++;
    }

    private sealed class Rig
    {
        public readonly Scene Scene = new(new SceneServices { Log = new Log { ToStandardError = false } });
        public readonly HeadlessRunner Runner;
        public readonly Canvas Canvas;

        public Rig()
        {
            // Scene is set by its field initializer, which runs before this constructor body, so
            // the runner and canvas can be built on it.
            Runner = new HeadlessRunner(Scene);
            Canvas = Ui.Canvas(Scene);
        }

        /// <summary>
        /// Builds a screen named after its type, with a 600 by 400 card inside. withContent matters
        /// for popups alone: it decides whether the card becomes the rootContent that is scaled or
        /// whether there is none.
        /// </summary>
        public T Screen<T>(bool withContent = true) where T : BasePanel, new()
        {
            var rect = Ui.Rect(Canvas.Node, typeof(T).Name);
            var card = Ui.Image(rect.Node, "Card", Color.White, 40);
            card.RectTransform!.Size(600, 400);
            var screen = rect.Node.AddComponent<T>();
            if (screen is BasePopup popup && withContent) popup.rootContent = card.RectTransform;
            if (screen is BasePopup p2 && !withContent) p2.rootContent = null;
            // Starts from the hidden state with no transition running, so the first Show is a full
            // one and the counters begin at 0.
            screen.SetHiddenImmediate();
            return screen;
        }
    }

    [Fact]
    public void Panel_without_a_fade_group_gets_one_and_is_visible_only_when_the_fade_ends()
    {
        var rig = new Rig();
        var panel = rig.Screen<CountingPanel>();
        Assert.NotNull(panel.CanvasGroup);
        Assert.Same(panel.GetComponent<FadeGroup>(), panel.CanvasGroup);

        panel.Show();
        // Three steps are inside the fade: alpha has left 0 but not reached 1. Until the end the
        // panel counts as not visible and takes no input.
        rig.Runner.Step(3);
        Assert.False(panel.IsVisible);
        Assert.False(panel.CanvasGroup!.Interactable);
        Assert.False(panel.CanvasGroup.BlocksTouches);
        Assert.InRange(panel.CanvasGroup.Alpha, 0.01f, 0.99f);

        rig.Runner.RunFor(BasePanel.DefaultFadeDuration + 0.05f);
        Assert.True(panel.IsVisible);
        Assert.True(panel.CanvasGroup.Interactable);
        Assert.True(panel.CanvasGroup.BlocksTouches);
        Assert.Equal(1f, panel.CanvasGroup.Alpha);
        Assert.Equal(1, panel.Shown);
    }

    [Fact]
    public void Hide_during_a_show_stops_it_at_once_and_the_show_never_finishes()
    {
        var rig = new Rig();
        var panel = rig.Screen<CountingPanel>();
        panel.Show();
        rig.Runner.Step(4);
        // Hide takes visibility and input away at once, while the fade to alpha 0 still runs. The
        // interrupted show must not complete later, hence Shown 0 and Hidden 1.
        panel.Hide();
        Assert.False(panel.IsVisible);
        Assert.False(panel.CanvasGroup!.Interactable);
        rig.Runner.RunFor(1f);
        Assert.False(panel.IsVisible);
        Assert.False(panel.CanvasGroup.Interactable);
        Assert.Equal(0f, panel.CanvasGroup.Alpha);
        Assert.Equal(0, panel.Shown);
        Assert.Equal(1, panel.Hidden);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Popup_grows_in_and_out_under_time_scale_zero_and_reports_its_hide_once(bool withContent)
    {
        var rig = new Rig();
        var popup = rig.Screen<CountingPopup>(withContent);
        // With the time scale at 0 scaled time stands still, so the popup has to animate on
        // unscaled time or it would never finish opening.
        rig.Scene.Time.TimeScale = 0f;

        popup.Show();
        if (withContent) Assert.Equal(0f, popup.RootContent!.Node.LocalScale.X);
        // The wait covers fade and scale one after the other, with a margin of 0.05, so it is long
        // enough whether or not they overlap.
        rig.Runner.RunFor(BasePanel.DefaultFadeDuration + BasePopup.DefaultScaleDuration + 0.05f);
        Assert.True(popup.IsVisible);
        Assert.True(popup.CanvasGroup!.Interactable);
        if (withContent) Assert.Equal(1f, popup.RootContent!.Node.LocalScale.X, 3);
        Assert.Equal(1, popup.Shown);

        popup.Hide();
        Assert.False(popup.IsVisible);
        Assert.False(popup.CanvasGroup.Interactable);
        rig.Runner.RunFor(1f);
        Assert.Equal(1, popup.Hidden);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
        if (withContent) Assert.Equal(0f, popup.RootContent!.Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_hide_cut_short_by_a_show_never_reports_hidden()
    {
        var rig = new Rig();
        var popup = rig.Screen<CountingPopup>();
        popup.Show();
        rig.Runner.RunFor(1f);
        popup.Hide();
        // Two steps leave the hide unfinished. The second Show takes over, so Hidden stays 0,
        // while Shown is 2 because both shows ran to their end.
        rig.Runner.Step(2);
        popup.Show();
        rig.Runner.RunFor(1f);
        Assert.Equal(0, popup.Hidden);
        Assert.Equal(2, popup.Shown);
        Assert.True(popup.IsVisible);
    }
}
