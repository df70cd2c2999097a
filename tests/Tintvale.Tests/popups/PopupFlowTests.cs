/*
 * Follows two whole journeys by tapping the buttons of the home and game panels and the popups
 * they lead to. Each step waits for the next panel or popup to be shown before it is tapped. The
 * asserts along the way check flow state, popup mode, coins and lives, so a break shows at the
 * step that caused it.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Popups;

/// <summary>The popups reached from the real screens' buttons, finger on glass from start to end.</summary>
public class PopupFlowTests
{
    [Fact]
    public void Play_with_no_life_opens_the_refill_popup_and_a_bought_life_lets_play_start()
    {
        using var game = new GameFixture(config: c => { c.refillOneLifeCoinCost = 100; c.firstTimeLoginCoinReward = 150; });
        var ui = game.Context.UIManager;
        game.WaitShown(ui.HomePanel!);
        game.Lives.SetLifeDirectly(0);

        game.Tap(ui.HomePanel!.playButton!);
        var refill = game.Context.RefillLifePopup;
        game.WaitShown(refill);
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
        Assert.Equal(RefillLifePopup.NoLivesTitle, refill.titleText!.Value);

        game.Tap(refill.moreLifeByCoinsButton!);
        // Closing fades out, so Play is tapped only once the popup is fully transparent and no
        // longer blocks touches. Before that it could swallow the tap. The balance is 150 - 100 =
        // 50.
        game.StepUntil(() => !refill.CanvasGroup!.BlocksTouches && refill.CanvasGroup.Alpha == 0f, 120);
        Assert.Equal(50, game.Game.GetPlayerCoins());

        game.Tap(ui.HomePanel.playButton!);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        // Starting a level costs nothing, so the bought life is still there.
        Assert.Equal(1, game.Game.GetCurrentLife());
    }

    [Fact]
    public void Pause_then_home_then_confirm_spends_a_life_and_returns_home()
    {
        using var game = new GameFixture();
        var ui = game.Context.UIManager;
        // Taken before the level starts, so the final count covers the whole trip: only the
        // confirmed exit costs a life.
        int lives = game.Game.GetCurrentLife();
        game.Game.StartGameplayAtLevel(1);
        game.WaitShown(ui.GamePanel!);

        game.Tap(ui.GamePanel!.pauseButton!);
        var settings = game.Context.SettingPopup;
        game.WaitShown(settings);
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
        Assert.Equal(SettingPopupMode.Game, settings.Mode);

        game.Tap(settings.homeButton!);
        var lost = game.Context.LostLifePopup;
        game.WaitShown(lost);
        Assert.Equal(LostLifePopupMode.Home, lost.Mode);

        game.Tap(lost.homeButton!);
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
        Assert.Equal(lives - 1, game.Game.GetCurrentLife());
        game.WaitShown(ui.HomePanel!);
        Assert.False(lost.IsVisible);
        Assert.False(game.Context.BoosterPanel.IsVisible);
    }
}
