/*
 * Checks which UI element a press reaches and when it becomes a click. Each test builds its own
 * UiFixture, places elements on the canvas and acts on screen points; a button made with ButtonAt
 * adds its name to the test's list when clicked, so that list shows target, order and number of
 * clicks. Single taps go through the fixture's runner, while presses held over several frames come
 * from a TouchDriver or a FrameInput that replaces the scene's input.
 */
using System.Numerics;

namespace Tintvale.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void The_top_most_element_takes_the_press()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.ButtonAt(f.Root, "below", 100, 100, 400, 400, log);
        var above = f.ButtonAt(f.Root, "above", 300, 300, 400, 400, log);
        // Positions count from the parent's top-left corner, so this child covers 300 to 400 on
        // both screen axes, while "below" covers 100 to 500 and "above" 300 to 700.
        f.ButtonAt(above.Node, "child", 0, 0, 100, 100, log);   // the child of the later sibling is on top of all

        f.Tap(new Vector2(200, 200));   // only "below" is here
        f.Tap(new Vector2(450, 450));   // overlap: "above" was drawn later
        f.Tap(new Vector2(320, 320));   // the child inside "above"
        Assert.Equal(new[] { "below", "above", "child" }, log);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_reaches_the_button()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.ButtonAt(f.Root, "play", 100, 100, 400, 200, log);
        var icon = Ui.Image(b.Node, "icon", Color.White);   // catches presses, but belongs to the button
        icon.RectTransform!.Stretch(20, 20, 20, 20);
        Ui.Text(b.Node, "label", "Play", 60, Color.White);
        // The tap is at the button's centre, 100 + 400 / 2 by 100 + 200 / 2, where the icon lies
        // over the button's own image; the click has to find its way from the icon up to its
        // parent.
        f.Tap(new Vector2(300, 200));
        Assert.Equal(new[] { "play" }, log);
    }

    [Theory]
    // group: interactable, blocks touches → what a press on the overlay does
    [InlineData(true, true, "top")]     // the overlay's button takes it
    [InlineData(false, true, "")]       // swallowed: nothing under it is pressed
    [InlineData(false, false, "under")] // the overlay lets it through
    [InlineData(true, false, "under")]  // not blocking wins over interactable
    public void A_fade_group_blocks_or_passes_presses(bool interactable, bool blocks, string expected)
    {
        var f = new UiFixture();
        var log = new List<string>();
        // This button fills the whole screen, so a press that the overlay lets through is sure to
        // be logged, and a log without names means it was swallowed.
        f.ButtonAt(f.Root, "under", 0, 0, 1080, 1920, log);
        var overlay = Ui.Group(f.Root, "overlay").Set(1f, interactable, blocks);
        var inner = Ui.Rect(overlay.Node, "inner");   // the rule is inherited down the tree
        f.ButtonAt(inner.Node, "top", 200, 200, 600, 300, log);

        f.Tap(new Vector2(400, 300));
        Assert.Equal(expected, string.Join(",", log));
        Assert.True(f.Scene.IsPointerOverUI(new Vector2(400, 300)));   // either the overlay or "under" is there
    }

    [Fact]
    public void Inactive_nodes_disabled_graphics_and_non_targets_are_ignored()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.ButtonAt(f.Root, "under", 0, 0, 1080, 1920, log);
        // The next three cover the tapped point, each put out of play in another way. The
        // decoration has no button to log a name, so if it still caught the press, "under" would
        // be missing from the log.
        var hidden = f.ButtonAt(f.Root, "hidden", 0, 0, 500, 500, log);
        hidden.Node.SetActive(false);
        var disabled = f.ButtonAt(f.Root, "disabled-graphic", 0, 0, 500, 500, log);
        disabled.GetComponent<Image>()!.Enabled = false;
        var deco = f.Box(f.Root, "decoration", 0, 0, 500, 500);
        deco.RaycastTarget = false;

        f.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "under" }, log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_and_does_not_click()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.ButtonAt(f.Root, "under", 0, 0, 1080, 1920, log);
        var locked = f.ButtonAt(f.Root, "locked", 100, 100, 300, 300, log);
        locked.Interactable = false;
        f.Tap(new Vector2(200, 200));
        // The locked button covers 100 to 400 and "under" lies beneath it at (200, 200), so an
        // empty log proves both halves: no click here and no press passed down.
        Assert.Empty(log);
        locked.Interactable = true;
        f.Tap(new Vector2(200, 200));
        Assert.Equal(new[] { "locked" }, log);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_element()
    {
        var f = new UiFixture();
        var log = new List<string>();
        // Button a spans x 0 to 400 and b 600 to 1000, both y 0 to 400, so (700, 100) is on b and
        // (900, 900) on neither.
        var a = f.ButtonAt(f.Root, "a", 0, 0, 400, 400, log);
        f.ButtonAt(f.Root, "b", 600, 0, 400, 400, log);
        var touch = f.Touch();

        // Press on a, slide to b, release: neither clicks.
        touch.Press(new Vector2(100, 100));
        Assert.True(a.IsPressed);
        touch.Move(new Vector2(700, 100));
        Assert.False(a.IsPressed);   // slid off: no pressed look
        touch.Release();
        Assert.Empty(log);

        // Press on a, slide off and back, release on a: a clicks once.
        touch.Press(new Vector2(100, 100));
        touch.Move(new Vector2(900, 900));
        touch.Move(new Vector2(150, 150));
        touch.Release();
        Assert.Equal(new[] { "a" }, log);

        // Held for a while: no click until the release.
        touch.Press(new Vector2(100, 100));
        touch.Hold(30);
        Assert.Single(log);
        touch.Release();
        Assert.Equal(new[] { "a", "a" }, log);

        // A cancelled touch is no click.
        touch.Press(new Vector2(100, 100));
        // The finger is still over a when the touch is cancelled, so only the phase tells this
        // apart from a release.
        touch.Cancel();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_button_switched_off_while_held_does_not_click()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = f.ButtonAt(f.Root, "a", 0, 0, 400, 400, log);
        var touch = f.Touch();
        touch.Press(new Vector2(100, 100));
        // Press and release share one position, so only the change made between them can keep the
        // click back.
        a.Interactable = false;
        touch.Release();
        touch.Press(new Vector2(100, 100));
        a.Interactable = true;
        a.Node.SetActive(false);
        touch.Release();
        Assert.Empty(log);
    }

    [Fact]
    public void Mouse_presses_work_without_touches()
    {
        var f = new UiFixture();
        var log = new List<string>();
        f.ButtonAt(f.Root, "a", 0, 0, 400, 400, log);
        // This input never gets a touch. Mouse button 0 goes through one frame of down, one of
        // only held and one of up, and the click has to come from that alone.
        var input = new FrameInput();
        f.Scene.Input = input;
        input.PointerPosition = new Vector2(50, 50);
        input.SetMouse(0, down: true, held: true, up: false);
        f.Scene.Step(1 / 60f);
        input.Clear();
        input.SetMouse(0, down: false, held: true, up: false);
        f.Scene.Step(1 / 60f);
        input.SetMouse(0, down: false, held: false, up: true);
        f.Scene.Step(1 / 60f);
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void Pointer_over_UI_answers_for_press_catching_graphics_only()
    {
        var f = new UiFixture(540, 960);
        var panel = Ui.Group(f.Root, "panel");
        var card = f.Box(panel.Node, "card", 100, 100, 400, 400);   // canvas units: screen 50..250
        var label = Ui.Text(f.Root, "label", "Level 3", 60, Color.White);
        // On this half-size screen the scale is 0.5: the label covers 600 to 1000 by 1200 to 1300
        // canvas units, which is 300 to 500 by 600 to 650 in pixels, so (350, 625) is on it.
        label.RectTransform!.Anchor(UiAnchor.TopLeft).Size(400, 100).Position(600, 1200);

        Assert.True(f.Scene.IsPointerOverUI(new Vector2(100, 100)));
        Assert.False(f.Scene.IsPointerOverUI(new Vector2(400, 100)));   // empty screen
        Assert.False(f.Scene.IsPointerOverUI(new Vector2(350, 625)));   // over a label, which catches nothing
        Assert.Same(card, f.Events.Raycast(new Vector2(100, 100)));

        panel.Set(0f, interactable: false, blocksTouches: false);   // a hidden screen lets taps through
        Assert.False(f.Scene.IsPointerOverUI(new Vector2(100, 100)));
    }

    [Fact]
    public void The_scene_keeps_one_event_system()
    {
        var f = new UiFixture();
        var second = Ui.Canvas(f.Scene, name: "Overlay");
        // The fixture took its event system when there was one canvas; the second canvas has to
        // join that one rather than bring its own.
        Assert.Same(f.Events, EventSystem.Of(f.Scene));
        Assert.Equal(2, f.Events.Canvases.Count);
        Assert.Single(f.Scene.FindAll<EventSystem>());
        _ = second;
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_and_a_nested_canvas_is_part_of_its_parent()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var overlay = Ui.Canvas(f.Scene, name: "Overlay");
        overlay.SortingOrder = -1;   // created later, but drawn first
        f.ButtonAt(overlay.Node, "overlay", 0, 0, 500, 500, log);
        f.ButtonAt(f.Root, "main", 0, 0, 500, 500, log);
        var nested = Ui.Canvas(f.Scene, f.Root, "Nested");
        f.Box(nested.Node, "inner", 600, 600, 100, 100);

        f.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "main" }, log);
        overlay.SortingOrder = 1;
        f.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "main", "overlay" }, log);

        int inner = 0;
        // Counts the draw entries that come from "inner". Were the nested canvas drawn both inside
        // its parent and as a canvas of its own, there would be two. Entries without a source are
        // passed over.
        foreach (var c in f.Events.BuildDrawList().AsSpan()) if (c.Source?.Node.Name == "inner") inner++;
        Assert.Equal(1, inner);
    }

    [Fact]
    public void With_its_event_system_gone_the_scene_no_longer_reports_UI_under_the_pointer()
    {
        var f = new UiFixture();
        f.Box(f.Root, "card", 0, 0, 500, 500);
        Assert.True(f.Scene.IsPointerOverUI(new Vector2(100, 100)));
        // The card stays in the scene, so the answer changes only because the event system is
        // gone. No frame is stepped in between, and Find then returns null instead of making a new
        // system.
        f.Scene.DestroyImmediate(f.Events.Node);
        Assert.False(f.Scene.IsPointerOverUI(new Vector2(100, 100)));
        Assert.Null(EventSystem.Find(f.Scene));
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_the_new_value()
    {
        var f = new UiFixture();
        var toggle = Ui.Toggle(f.Root, "sound", Color.White, isOn: true);
        toggle.RectTransform!.Anchor(UiAnchor.Center).Size(200, 100);
        var on = Ui.Icon(toggle, "on", UiFixture.Dot).Node;
        var off = Ui.Icon(toggle, "off", UiFixture.Bar).Node;
        toggle.OnNode = on;
        toggle.OffNode = off;
        Assert.False(off.ActiveSelf);   // the look follows as soon as the nodes are given
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        f.Tap(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        f.Tap(toggle);
        // This call also prepares the next line: the toggle is already off when IsOn gets false,
        // so that assignment changes nothing.
        toggle.SetIsOnWithoutNotify(false);   // a restore from settings says nothing
        toggle.IsOn = false;                  // nor does setting the same value
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Listeners_are_removed_one_registration_at_a_time_and_a_failing_one_does_not_stop_the_rest()
    {
        var f = new UiFixture();
        var b = f.Box(f.Root, "b", 0, 0, 300, 300).Node.AddComponent<Button>();
        int clicks = 0;
        Action handler = () => clicks++;
        // The failing listener is registered first, so the counter can reach 1 only if the click
        // goes on after the exception, which ends up in the scene's log as an error.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.RemoveListener(handler);   // absent: nothing happens
        b.OnClick.AddListener(handler);
        f.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        Assert.Contains(f.Scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
        b.OnClick.RemoveListener(handler);
        f.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }
}
