/*
 * Sends Escape as key input and checks what it closed, paused or left alone. PressEscape steps
 * just two frames, so framework screens are checked straight after it, while the game's popups get
 * a Settle before their visibility is read. Two tests also call HandleBack on the bridge directly,
 * because its BackAction.Nothing result tells a key that was deliberately left without effect from
 * one that merely changed nothing visible.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Shop;

/// <summary>Esc (the back key): the top popup closes, else a level pauses, else the home screen asks to quit.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The key takes effect when the game steps, so a press without the steps would show nothing.
    /// </summary>
    private static void PressEscape(GameFixture game)
    {
        game.Input.PressKey(Key.Escape);
        game.Step(2);
    }

    [Fact]
    public void On_the_home_screen_Esc_asks_to_quit_and_Esc_again_stays()
    {
        using var game = new GameFixture();
        game.WaitShown(game.Context.UIManager.HomePanel!);
        PressEscape(game);
        var exit = game.WaitOpen<ExitPrompt>();
        PressEscape(game);
        // The second Escape counts as staying: the prompt closes and no quit is requested.
        Assert.False(exit.IsOpen);
        Assert.False(game.Framework.IsQuitRequested);
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
    }

    [Fact]
    public void In_a_level_Esc_pauses_with_the_settings_and_Esc_again_resumes()
    {
        using var game = new GameFixture();
        game.PressPlay();
        PressEscape(game);
        var settings = game.Context.UIManager.SettingPopup!;
        game.WaitShown(settings);
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
        // The paused state alone would not show how the settings were opened, so the mode is
        // checked too.
        Assert.Equal(SettingPopupMode.Game, settings.Mode);

        PressEscape(game);
        game.Settle();
        Assert.False(settings.IsVisible);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void Esc_closes_the_shop_the_refill_popup_and_the_booster_offer_as_their_close_buttons_do()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        // Taken with the shop already open, so the one extra save request below comes from closing
        // it.
        int saves = game.Framework.PlayerData.SaveRequestCount;
        PressEscape(game);
        game.Settle();
        Assert.False(shop.IsVisible);
        Assert.Equal(saves + 1, game.Framework.PlayerData.SaveRequestCount);

        game.Game.ShowRefillLifePopup();
        var refill = game.Context.UIManager.RefillLifePopup!;
        game.WaitShown(refill);
        PressEscape(game);
        game.Settle();
        Assert.False(refill.IsVisible);
        // Shows that the same key press did not also reach the home screen behind the popup.
        Assert.False(game.Screen<ExitPrompt>().IsOpen);

        game.Game.StartGameplay();
        game.Game.ShowRefillBoosterPopup(BoosterType.Magnet);
        var offer = game.Context.UIManager.MoreBoosterPopup!;
        game.WaitShown(offer);
        PressEscape(game);
        game.Settle();
        Assert.False(offer.IsVisible);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void Esc_takes_the_framework_screen_on_top_first()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        game.Tap(shop.buttonCoins2000!);
        var pay = game.WaitOpen<PaymentScreen>();
        // The tip lies over the payment screen, which lies over the shop; two presses take away
        // the upper two, one each.
        AppFaceMgr.Instance.OpenUITip("over the payment");
        var tip = game.WaitOpen<TipPopup>();

        PressEscape(game);
        Assert.False(tip.IsOpen);
        Assert.True(pay.IsOpen);
        PressEscape(game);
        Assert.False(pay.IsOpen);
        // Leaving the payment must also end the purchase, or the shop would still count as
        // purchasing.
        Assert.False(shop.IsPurchasing);
        game.Settle();
        Assert.True(shop.IsVisible);
    }

    [Fact]
    public void Esc_on_the_lost_level_popup_leaves_the_choice_to_the_player()
    {
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = ScreenPlay.OutOfSpaceLevel });
        game.PressPlay();
        // ToList fixes the six followers now; a lazy query would be evaluated again while the
        // queue changes during play.
        var blues = game.Context.FollowerQueue!.Followers.Take(6).ToList();
        // Only those six pass the filter, and playing them alone ends this level in OUT_OF_SPACE.
        game.PlayUntilTheLevelEnds(f => blues.Contains(f));
        Assert.Equal(GameFlowState.OUT_OF_SPACE, game.Game.FlowState);
        var lost = game.Context.UIManager.OutOfSpacePopup!;
        game.WaitShown(lost);
        // Read once the loss is on screen, so the later comparison covers only what Escape does.
        int lives = game.Game.GetCurrentLife();

        Assert.Equal(BackAction.Nothing, game.Context.FrameworkBridge.HandleBack());
        PressEscape(game);
        game.Settle();
        Assert.True(lost.IsVisible);
        Assert.Equal(lives, game.Game.GetCurrentLife());
        Assert.False(game.Screen<ExitPrompt>().IsOpen);
    }

    [Fact]
    public void Esc_on_a_first_time_tip_takes_the_tip_away_and_play_goes_on()
    {
        // Tips are asked for explicitly here, and the magnet's unlock level must bring one up
        // within 600 frames.
        using var game = new GameFixture(tips: true);
        game.Game.StartGameplayAtLevel(game.Game.GameConfig!.magnetUnlockLevel);
        game.StepUntil(() => game.Context.Tips.Showing != null, 600);
        Assert.NotNull(game.Context.Tips.Showing);

        PressEscape(game);
        game.Settle();
        Assert.Null(game.Context.Tips.Showing);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        // Had the key been passed on to the level as well, the settings would be open and the game
        // paused.
        Assert.False(game.Context.UIManager.SettingPopup!.IsVisible);
    }

    [Fact]
    public void Esc_while_a_popup_is_still_growing_in_does_nothing()
    {
        using var game = new GameFixture();
        game.WaitShown(game.Context.UIManager.HomePanel!);
        game.Game.ShowRefillLifePopup();
        // One frame leaves the popup still growing; WaitShown would wait past the very state under
        // test.
        game.Step();
        Assert.Equal(BackAction.Nothing, game.Context.FrameworkBridge.HandleBack());
        Assert.False(game.Screen<ExitPrompt>().IsOpen);
    }
}
