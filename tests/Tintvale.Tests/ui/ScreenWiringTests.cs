/*
 * Checks how the game's screens show, hide and pass touches, and how those changes tie in with the
 * flow state, coins, saves and level number. Nearly all tests run a whole game in a GameFixture:
 * they act through game calls or taps, let the fades run with Settle or WaitShown, and only then
 * read visibility. One test instead builds a bare scene around a UIManager that has no screens.
 * OnHandIcon serves the tutorial test, turning a screen point into the hand icon's own grid so
 * that overlap becomes a simple range check.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class ScreenWiringTests
{
    [Fact]
    public void Every_core_screen_is_wired_and_starts_hidden_but_the_home_screen()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        Assert.Same(ui, game.Game.UIManager);
        game.Settle(0.5f);
        BasePanel[] core = [ui.HomePanel!, ui.GamePanel!, ui.ResourcePanel!, ui.LevelCompletePanel!, ui.OutOfSpacePopup!, ui.MoreBoosterPopup!];
        // The expected flags pair by position with the core array, so a screen added there needs a
        // flag in the same place. The home panel and the resource bar are the two that start
        // visible.
        Assert.Equal([true, false, true, false, false, false], core.Select(s => s.IsVisible));
        // A hidden screen must also stop blocking touches, or it would swallow taps meant for
        // whatever is shown in its place.
        Assert.All(core.Where(s => !s.IsVisible), s => Assert.False(s.CanvasGroup!.BlocksTouches));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_more_coins_button_opens_the_shop_and_its_close_button_hides_it_and_saves()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        game.Settle(0.5f);
        game.Game.ShowShopPanel();
        game.WaitShown(ui.ShopPanel!);
        // The count is taken once the shop is up, so saves made during start-up or opening don't
        // enter into it and the +1 below belongs to the closing.
        int saves = game.Context.Host.PlayerData.SaveRequestCount;

        game.Tap(ui.ShopPanel!.buttonClose!);
        game.Settle(0.5f);
        Assert.False(ui.ShopPanel.IsVisible);
        Assert.False(ui.ShopPanel.CanvasGroup!.BlocksTouches);
        Assert.Equal(saves + 1, game.Context.Host.PlayerData.SaveRequestCount);
    }

    [Fact]
    public void A_manager_with_no_screens_does_nothing_and_does_not_fail()
    {
        // No screen is ever assigned to this manager, so each call below has to cope with a
        // missing panel. The log stays off standard error but still collects the entries that are
        // checked at the end.
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        var ui = scene.CreateNode("UI").AddComponent<UIManager>();
        ui.HideAllPanels();
        ui.ShowHomePanel();
        ui.ShowGamePanel();
        ui.ShowLevelCompletePanel();
        ui.ShowOutOfSpacePopup();
        ui.ShowMoreBoosterPopup(BoosterType.Fever);
        ui.HideMoreBoosterPopup();
        ui.ShowSettingPopup(SettingPopupMode.Game);
        ui.ShowLostLifePopup(LostLifePopupMode.Home);
        ui.ShowShopPanel();
        ui.UpdateCurrentLevel(3);
        ui.UpdateResourceStatus(10, 2);
        // One frame is run as well, so an error logged during the update is caught along with
        // those from the calls themselves.
        scene.Step(1f / 60f);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_game_screen_hides_the_resource_bar_and_the_booster_offer_brings_it_over_the_paused_game()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        game.Settle(0.5f);
        game.Game.StartGameplay();
        game.Settle(0.5f);
        Assert.False(ui.ResourcePanel!.IsVisible);
        Assert.True(ui.GamePanel!.IsVisible);

        game.Game.ShowRefillBoosterPopup(BoosterType.Shuffle);
        // Opening the offer pauses the flow at once, before its animation has run.
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
        game.Settle(0.6f);                                          // popups animate at time scale 0
        Assert.True(ui.MoreBoosterPopup!.IsVisible);
        Assert.True(ui.ResourcePanel.IsVisible);
        Assert.True(ui.GamePanel.IsVisible);
        Assert.Equal(GameIcons.Shuffle, ui.MoreBoosterPopup.iconImage!.Icon);

        // A type outside the three keeps the picture it had.
        ui.MoreBoosterPopup.Show((BoosterType)7);
        Assert.Equal(GameIcons.Shuffle, ui.MoreBoosterPopup.iconImage.Icon);
        // Showing a known type again proves the picture can still change, so the check before it
        // did not pass merely because Show had stopped setting icons.
        ui.MoreBoosterPopup.Show(BoosterType.Fever);
        Assert.Equal(GameIcons.Fever, ui.MoreBoosterPopup.iconImage.Icon);
        game.Settle(0.6f);

        // Closing has to undo everything the offer did: the popup goes, the resource bar goes with
        // it, and the flow returns from PAUSED to IN_GAME.
        game.Tap(ui.MoreBoosterPopup.closeButton!);
        game.Settle(0.6f);
        Assert.False(ui.MoreBoosterPopup.IsVisible);
        Assert.False(ui.ResourcePanel.IsVisible);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void Buying_a_booster_with_too_few_coins_closes_the_offer_and_changes_nothing()
    {
        using var game = new GameFixture();
        // Adding the negated balance leaves exactly 0 coins whatever the fixture starts with: a
        // balance of 100 gets -100.
        game.Game.AddPlayerCoins(-game.Game.GetPlayerCoins());
        game.Game.StartGameplay();
        game.Step();
        int before = game.Boosters.GetBoosterAmount(BoosterType.Magnet);
        game.Game.ShowRefillBoosterPopup(BoosterType.Magnet);
        var popup = game.Ui().MoreBoosterPopup!;
        game.WaitShown(popup);
        // Two taps in a row check that a repeated press neither grants a booster nor takes the
        // coins below zero.
        game.DoubleTap(popup.buyByCoinsButton!);
        game.Settle(0.6f);
        Assert.False(popup.IsVisible);
        Assert.Equal(before, game.Boosters.GetBoosterAmount(BoosterType.Magnet));
        Assert.Equal(0, game.Game.GetPlayerCoins());
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void The_tutorial_hand_points_at_the_first_column_until_the_first_tap_and_only_on_level_1()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        game.PressPlay();
        game.Settle(0.5f);
        var hint = game.Scene.FindFirst<TutorialHand>()!;
        var front = game.Context.FollowerQueue!.Followers[0]!;
        Assert.True(ui.GamePanel!.IsTutorialVisible);
        Assert.Same(front, hint.Target);

        // Through a whole tap the fingertip stays at the number's edge (it draws back by its tap travel at most),
        // and the hand, turned in from the side, covers neither that number nor the one behind it in the column.
        var behind = game.Context.FollowerQueue!.Followers[game.Context.FollowerQueue.columnLimit]!;
        // Followers are stored row by row, so index columnLimit is the one right behind index 0;
        // with three columns that is index 3. The loop covers one tap period at 60 frames a
        // second, so a period of 1.5 s gives 90 frames.
        for (int frame = 0; frame < (int)(hint.tapPeriod * 60f); frame++)
        {
            game.Step();
            // The layout is refreshed after the step so that the fingertip and the hand's
            // rectangle belong to the same frame as the projected number.
            EventSystem.Of(game.Scene).UpdateLayout();
            var number = game.Context.Camera.WorldToScreenPoint(front.Node.Position + hint.worldOffset);
            var tip = hint.Fingertip;
            // The allowed distance is the resting offset from the number plus the full draw-back
            // of a tap, with 2 px to spare.
            float reach = hint.touch.Length() + hint.tapTravel + 2f;
            Assert.InRange(System.Numerics.Vector2.Distance(tip, new System.Numerics.Vector2(number.X, number.Y)), 0f, reach);
            foreach (var (what, follower) in new[] { ("pointed at", front), ("behind", behind) })
            {
                var p = game.Context.Camera.WorldToScreenPoint(follower.Node.Position + hint.worldOffset);
                // The number's middle and the corners of a box inside its two digits (here about 100 × 50 px).
                foreach (var (dx, dy) in new[] { (0f, 0f), (-34f, -16f), (34f, -16f), (-34f, 16f), (34f, 16f) })
                {
                    var onIcon = OnHandIcon(hint, new System.Numerics.Vector2(p.X + dx, p.Y + dy));
                    // A point lies under the icon's square only if both coordinates are inside ±1,
                    // so one at or beyond 1 is enough to clear it: (1.2, 0.3) is off the icon,
                    // (0.9, 0.3) is covered.
                    Assert.True(MathF.Abs(onIcon.X) >= 1f || MathF.Abs(onIcon.Y) >= 1f, $"frame {frame}: the hand covers the number {what} (its point {dx},{dy} at {onIcon} on the icon)");
                }
            }
        }

        // The hint lets the tap through to the shooter under it, then goes.
        game.TapFollower(front);
        Assert.NotEqual(FollowerState.IN_QUEUE, front.State);
        Assert.False(ui.GamePanel.IsTutorialVisible);
        ui.GamePanel.HideTutorialIfVisible();
        Assert.False(ui.GamePanel.IsTutorialVisible);

        // Visibility follows the level number given here, so going back to level 1 brings the hand
        // up again even after the tap that hid it.
        ui.GamePanel.SetCurrentLevel(2);
        Assert.False(ui.GamePanel.IsTutorialVisible);
        ui.GamePanel.SetCurrentLevel(1);
        Assert.True(ui.GamePanel.IsTutorialVisible);
    }

    /// <summary>A screen point in the hand icon's own grid (−1 … 1 across its square, before its turn).</summary>
    private static System.Numerics.Vector2 OnHandIcon(TutorialHand hint, System.Numerics.Vector2 point)
    {
        var box = hint.hand!.ScreenRect;
        // Half the shorter side is the half-width of the largest square that fits the rectangle;
        // dividing by it puts that square's edges at ±1.
        float half = MathF.Min(box.Width, box.Height) * 0.5f;
        // The angle is negated to undo the icon's turn. With a rotation of 90° and a half-side of
        // 50, an offset of (0, 50) comes out as (1, 0).
        float a = -hint.hand.GetComponent<Image>()!.IconRotation * MathF.PI / 180f;
        var d = point - box.Center;
        return new System.Numerics.Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a)) / half;
    }

    [Fact]
    public void A_tap_on_a_ui_element_never_reaches_the_follower_under_it()
    {
        using var game = new GameFixture();
        game.PressPlay();
        game.Settle(0.5f);
        var front = game.Context.FollowerQueue!.Followers[0]!;
        var p = game.Context.Camera.WorldToScreenPoint(front.TapPoint);

        // A button laid over the shooter on the game screen takes the tap; the shooter stays put.
        int clicks = 0;
        var cover = Ui.Button(game.Ui().GamePanel!.Node, "Cover", Color.White);
        cover.RectTransform!.Anchor(UiAnchor.TopLeft).Size(200, 200);
        cover.OnClick.AddListener(() => clicks++);
        EventSystem.Of(game.Scene).UpdateLayout();
        var canvas = game.Context.Canvas;
        // The projected point is in screen pixels while positions are in canvas units, hence the
        // division: at a scale of 0.5, pixel 270 becomes unit 540.
        cover.RectTransform.Position(p.X / canvas.ScaleFactor, p.Y / canvas.ScaleFactor);
        EventSystem.Of(game.Scene).UpdateLayout();
        // Confirms that the button really lies under the point; without this the tap below could
        // miss it and say nothing about blocking.
        Assert.True(game.Scene.IsPointerOverUI(new Vector2(p.X, p.Y)));

        game.Input.Tap(new Vector2(p.X, p.Y));
        game.Step(3);
        Assert.Equal(1, clicks);
        // A tap that leaked through would have taken the shooter out of the queue, as it does in
        // the tutorial test.
        Assert.Equal(FollowerState.IN_QUEUE, front.State);
    }

    [Fact]
    public void The_road_map_and_both_level_labels_follow_the_level_together()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        ui.UpdateCurrentLevel(7);
        Assert.Equal("Level 7", ui.HomePanel!.currentLevelText!.Value);
        Assert.Equal("Level 7", ui.GamePanel!.currentText!.Value);
        // The road map shows the current level and the two after it, so 7 gives 7, 8 and 9.
        Assert.Equal(["7", "8", "9"], new[] { ui.HomePanel.object1!, ui.HomePanel.object2!, ui.HomePanel.object3! }.Select(s => s.levelText!.Value));
        // Levels below 1 are shown as level 1.
        ui.UpdateCurrentLevel(-3);
        Assert.Equal("Level 1", ui.HomePanel.currentLevelText.Value);
    }
}
