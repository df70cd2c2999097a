/*
 * Drives the refill, lost-life and last-life popups and checks lives, coins, flow state and what
 * stays on screen. NewGame fixes the cap, the period and the price. OpenRefillFromPlay then
 * reaches the refill popup from home with no lives, and OpenLostLife reaches the question from a
 * level by way of the settings popup. Both helpers wait for the popup to be shown, which has to
 * happen before it is tapped. Popups opened from home leave the flow in IN_HOME, while those over
 * a level keep it paused until they are left. The last test measures the memory use of an open
 * refill popup.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Popups;

public class LifePopupTests
{
    private const int Cost = 120;
    /// <summary>
    /// A whole period of 600 s appears on the timer as "10:00".
    /// </summary>
    private const float Period = 600f;

    private static GameFixture NewGame() => new(config: c =>
    {
        c.maxLife = 5;
        c.lifeRecoverySecondsPerLife = Period;
        c.refillOneLifeCoinCost = Cost;
        // With no login reward, the balance moves only through what a test does.
        c.firstTimeLoginCoinReward = 0;
    });

    /// <summary>
    /// The game takes an amount to add, so the difference is passed to reach an exact balance:
    /// going from 20 to 119 adds 99.
    /// </summary>
    private static void SetCoins(GameFixture game, int coins) => game.Game.AddPlayerCoins(coins - game.Game.GetPlayerCoins());

    /// <summary>Home screen with no life left: Play opens the refill popup.</summary>
    private static RefillLifePopup OpenRefillFromPlay(GameFixture game)
    {
        game.Lives.SetLifeDirectly(0);
        game.Game.HandleHomePlayRequest();
        var popup = game.Context.RefillLifePopup;
        game.WaitShown(popup);
        // The refused play request must leave the player at home, with the popup as its only
        // visible result.
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
        return popup;
    }

    [Fact]
    public void With_full_lives_the_refill_popup_says_so_and_offers_nothing()
    {
        using var game = NewGame();
        var popup = game.Context.RefillLifePopup;
        game.Game.ShowRefillLifePopup();
        game.WaitShown(popup);

        // With nothing to refill, both offers are hidden, and the close button is the way out.
        Assert.Equal(RefillLifePopup.FullTitle, popup.titleText!.Value);
        Assert.Equal(RefillLifePopup.FullTimerText, popup.timerText!.Value);
        Assert.False(UiTaps.Shown(popup.moreLifeByCoinsButton));
        Assert.False(UiTaps.Shown(popup.moreLifeByAdsButton));

        game.Tap(popup.closeButton!);
        Assert.False(popup.IsVisible);
    }

    [Fact]
    public void Too_few_coins_change_nothing_and_leave_the_buttons_usable()
    {
        using var game = NewGame();
        // One coin short, 119 against 120, is the closest case that must still be refused.
        SetCoins(game, Cost - 1);
        var popup = OpenRefillFromPlay(game);
        Assert.Equal(RefillLifePopup.NoLivesTitle, popup.titleText!.Value);
        Assert.Equal(Cost.ToString(), popup.coinCostText!.Value);

        game.Tap(popup.moreLifeByCoinsButton!);

        Assert.Equal(0, game.Game.GetCurrentLife());
        Assert.Equal(Cost - 1, game.Game.GetPlayerCoins());
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("coins"));
        Assert.True(popup.IsVisible);
        // A refusal has to release the popup's lock, or the player could neither try another offer
        // nor close it.
        Assert.False(popup.InteractionLocked);
        Assert.True(popup.moreLifeByCoinsButton!.IsInteractable);
        Assert.True(popup.closeButton!.IsInteractable);
    }

    [Fact]
    public void Enough_coins_buy_one_life_and_close_the_popup()
    {
        using var game = NewGame();
        // 125 - 120 = 5. The spare coins show that the price is subtracted and the balance not
        // simply emptied, and the double tap must still end with one life.
        SetCoins(game, Cost + 5);
        var popup = OpenRefillFromPlay(game);

        game.DoubleTap(popup.moreLifeByCoinsButton!);

        Assert.Equal(1, game.Game.GetCurrentLife());
        Assert.Equal(5, game.Game.GetPlayerCoins());
        Assert.False(popup.IsVisible);
    }

    [Fact]
    public void A_life_recovering_while_the_popup_is_open_updates_the_timer_then_the_title_and_buttons()
    {
        using var game = NewGame();
        // Dropping to 4 of 5 starts a full countdown. The clock moves only when the test moves it,
        // so the timer still reads "10:00" after the wait.
        game.Lives.SetLifeDirectly(4);
        game.Game.ShowRefillLifePopup();
        var popup = game.Context.RefillLifePopup;
        game.WaitShown(popup);
        Assert.Equal(RefillLifePopup.SomeLivesTitle, popup.titleText!.Value);
        Assert.Equal("10:00", popup.timerText!.Value);
        Assert.Equal("4", popup.lifeCountText!.Value);
        Assert.True(UiTaps.Shown(popup.moreLifeByCoinsButton));

        // 600 - 61 = 539 s, shown as "08:59". The popup rewrites its text on a frame, hence the
        // step after the clock has moved.
        game.Clock.Advance(61);
        game.Step();
        Assert.Equal("08:59", popup.timerText.Value);

        // Now 661 s have passed, more than the 600 s period, so the fifth life has arrived. The
        // popup switches to its full state in place and stays open.
        game.Clock.Advance((long)Period);
        game.Step();
        Assert.Equal(RefillLifePopup.FullTitle, popup.titleText.Value);
        Assert.Equal(RefillLifePopup.FullTimerText, popup.timerText.Value);
        Assert.Equal("5", popup.lifeCountText.Value);
        Assert.False(UiTaps.Shown(popup.moreLifeByCoinsButton));
        Assert.False(UiTaps.Shown(popup.moreLifeByAdsButton));
        Assert.True(popup.IsVisible);
    }

    [Fact]
    public void The_advert_button_gives_a_life_and_play_then_starts()
    {
        using var game = NewGame();
        var popup = OpenRefillFromPlay(game);

        // In this fixture the reward has arrived by the time the tap returns, so the life can be
        // read at once.
        game.Tap(popup.moreLifeByAdsButton!);
        Assert.Equal(1, game.Game.GetCurrentLife());
        Assert.False(popup.IsVisible);

        // The same request that led to the refill popup now finds a life and starts the level.
        game.Game.HandleHomePlayRequest();
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    /// <summary>In a level with some lives, the settings popup's restart or home leads here.</summary>
    private static LostLifePopup OpenLostLife(GameFixture game, LostLifePopupMode mode)
    {
        // The level must be running first, because the settings popup offers restart and home only
        // in its game mode.
        game.Game.StartGameplayAtLevel(1);
        game.Game.ShowSettingsPopup();
        var settings = game.Context.SettingPopup;
        game.WaitShown(settings);
        // The button pressed in settings decides the mode of the popup that follows, and settings
        // must be gone by then.
        game.Tap(mode == LostLifePopupMode.Restart ? settings.restartButton! : settings.homeButton!);
        var popup = game.Context.LostLifePopup;
        game.WaitShown(popup);
        Assert.Equal(mode, popup.Mode);
        Assert.False(settings.IsVisible);
        return popup;
    }

    [Fact]
    public void A_double_tap_on_restart_spends_one_life_and_restarts_once()
    {
        using var game = NewGame();
        game.Lives.SetLifeDirectly(3);
        var popup = OpenLostLife(game, LostLifePopupMode.Restart);
        // Listening starts once the popup is open, so the earlier start and pause stay out of the
        // list. A second restart would add another IN_GAME entry.
        var states = new List<GameFlowState>();
        game.Game.OnFlowStateChanged += states.Add;

        game.DoubleTap(popup.restartButton!);
        // The same press arriving again by code is refused by the popup's own lock.
        popup.HandleRestartClicked();

        Assert.Equal(2, game.Game.GetCurrentLife());
        Assert.Equal(new[] { GameFlowState.IN_GAME }, states);
        // The lock stays on after the popup has closed, which is what stops the late call above
        // from spending another life.
        Assert.True(popup.IsLocked);
        Assert.False(popup.IsVisible);
    }

    [Theory]
    [InlineData(LostLifePopupMode.Restart)]
    [InlineData(LostLifePopupMode.Home)]
    public void Each_mode_shows_only_its_own_confirm_button(LostLifePopupMode mode)
    {
        using var game = NewGame();
        var popup = OpenLostLife(game, mode);

        Assert.Equal(mode == LostLifePopupMode.Restart, UiTaps.Shown(popup.restartButton));
        Assert.Equal(mode == LostLifePopupMode.Home, UiTaps.Shown(popup.homeButton));
        Assert.True(UiTaps.Shown(popup.closeButton));

        // A new game has 5 lives and either confirmation costs one, leaving 4. Only the
        // destination differs between the modes.
        game.Tap(mode == LostLifePopupMode.Restart ? popup.restartButton! : popup.homeButton!);
        Assert.Equal(4, game.Game.GetCurrentLife());
        Assert.Equal(mode == LostLifePopupMode.Restart ? GameFlowState.IN_GAME : GameFlowState.IN_HOME, game.Game.FlowState);
    }

    [Fact]
    public void Closing_the_lost_life_question_resumes_play_at_no_cost()
    {
        using var game = NewGame();
        var popup = OpenLostLife(game, LostLifePopupMode.Home);

        game.Tap(popup.closeButton!);

        // Backing out keeps all 5 lives, and the time scale returning to 1 shows that the level
        // really runs again and not only its flow state.
        Assert.Equal(5, game.Game.GetCurrentLife());
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        Assert.False(popup.IsVisible);
    }

    [Fact]
    public void With_one_life_left_restart_shows_the_notice_whose_close_resumes_play()
    {
        using var game = NewGame();
        // Restarting with the last life is not offered as a choice: the notice appears in place of
        // the lost-life question, and closing it costs nothing.
        game.Lives.SetLifeDirectly(1);
        game.Game.StartGameplayAtLevel(1);
        game.Game.ShowSettingsPopup();
        game.WaitShown(game.Context.SettingPopup);
        game.Tap(game.Context.SettingPopup.restartButton!);
        var notice = game.Context.OnlyLifePopup;
        game.WaitShown(notice);
        Assert.False(game.Context.LostLifePopup.IsVisible);

        game.DoubleTap(notice.closeButton!);

        Assert.Equal(1, game.Game.GetCurrentLife());
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.True(notice.IsLocked);
        Assert.False(notice.IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_with_no_life_left_offers_a_refill_and_leaving_it_resumes_the_level(bool buy)
    {
        using var game = NewGame();
        SetCoins(game, Cost);
        game.Game.StartGameplayAtLevel(1);
        // The lives are emptied only once the level runs, so that the restart meets the empty
        // count and not the start of the level.
        game.Lives.SetLifeDirectly(0);
        game.Game.ShowSettingsPopup();
        game.WaitShown(game.Context.SettingPopup);
        game.Tap(game.Context.SettingPopup.restartButton!);
        var popup = game.Context.RefillLifePopup;
        game.WaitShown(popup);
        // Reached from a level, the refill popup keeps the game paused, unlike the same popup
        // opened from home.
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);

        game.Tap(buy ? popup.moreLifeByCoinsButton! : popup.closeButton!);

        Assert.False(popup.IsVisible);
        // A bought life is kept: it goes from 0 to 1 and is not spent on the restart asked for
        // earlier. Both ways out resume the level already in progress.
        Assert.Equal(buy ? 1 : 0, game.Game.GetCurrentLife());
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
    }

    [Fact]
    public void An_open_refill_popup_allocates_nothing_per_frame_while_the_second_stays_the_same()
    {
        using var game = NewGame();
        game.Lives.SetLifeDirectly(3);
        game.Game.ShowRefillLifePopup();
        IUpdatable popup = game.Context.RefillLifePopup;
        game.WaitShown(game.Context.RefillLifePopup);
        // One update runs before measuring, so text built for the current second is not counted.
        popup.Update();

        // The counter covers this thread only, so work on other threads cannot disturb it. The
        // clock stands still during the 600 updates, so the timer text has no reason to be built
        // again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) popup.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
