/*
 * Plays the end of a level, won or lost, and checks what the panels, the coin and life balances
 * and the level number say afterwards. A win is either played out through the Play button or
 * declared by calling NotifyBoardHasNoPixelCubesRemaining after StartGameplay and a step. The
 * tests that press the level-complete buttons first wait for that panel and for the end of its
 * intro. The losing tests go through ReachOutOfSpace, which needs ScreenPlay.OutOfSpaceLevel put
 * in place of level 1. Each test builds and disposes its own fixture, so no balance or progress
 * carries over between them.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

/// <summary>The loop from Play to the next level, and the lost level, through the screens' buttons.</summary>
public class LevelLoopTests
{
    [Fact]
    public void Play_win_and_Next_pay_the_reward_through_the_coin_flight_and_start_level_2()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        int reward = game.Game.GameConfig!.levelCompleteCoinReward;

        game.PressPlay();
        Assert.True(ui.GamePanel!.IsTutorialVisible);
        game.PlayUntilTheLevelEnds();
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, game.Game.FlowState);

        var panel = ui.LevelCompletePanel!;
        game.WaitShown(panel);
        Assert.False(ui.GamePanel.IsVisible);
        // The coin bar joins the panel only when the intro has played.
        game.StepUntil(() => !panel.IsIntroPlaying, 120);
        game.StepUntil(() => ui.ResourcePanel!.IsVisible, 60);
        Assert.Equal(ResourcePanelDisplayMode.CoinOnly, ui.ResourcePanel!.CurrentDisplayMode);
        Assert.Equal(reward.ToString(), panel.rewardText!.Value);

        // Read before the press, because the press itself saves the reward. Taken any later, the
        // balance would already include it and the sums below would count it twice.
        int coins = game.Game.GetPlayerCoins();
        game.Tap(panel.nextLevelButton!);
        Assert.True(ui.ResourcePanel.IsCoinFlyAnimating);
        Assert.Equal(coins + reward, game.Game.GetPlayerCoins()); // saved at once; the counter waits for the landing
        Assert.Equal(coins.ToString(), ui.ResourcePanel.coinText!.Value);
        Assert.True(panel.IsChoiceLocked);
        // Neither of these two presses may add anything. The balance checked below is still coins
        // + reward, where a second Next would give coins + 2 * reward.
        game.Tap(panel.nextLevelButton!);                          // a second press while they fly
        game.Tap(panel.x2CoinButton!);

        game.StepUntil(() => game.Game.FlowState == GameFlowState.IN_GAME, 600);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(2, game.Game.CurrentLevelIndex);
        Assert.Equal(coins + reward, game.Game.GetPlayerCoins());
        // The game is already on level 2 here. Settling and reading the balance again catches a
        // payment that arrives late, and gives the counter time to reach the saved amount.
        game.Settle();
        Assert.Equal(coins + reward, game.Game.GetPlayerCoins());
        Assert.Equal((coins + reward).ToString(), ui.ResourcePanel.coinText!.Value);
        Assert.Equal("Level 2", ui.GamePanel.currentText!.Value);
        Assert.Equal("Level 2", ui.HomePanel!.currentLevelText!.Value);
        // The home panel shows the player's level and the two after it, so finishing level 1 moves
        // the three labels on to 2, 3 and 4.
        Assert.Equal(["2", "3", "4"], new[] { ui.HomePanel.object1!, ui.HomePanel.object2!, ui.HomePanel.object3! }.Select(s => s.levelText!.Value));
        Assert.False(ui.GamePanel.IsTutorialVisible);
        Assert.True(ui.GamePanel.IsVisible);
        Assert.False(ui.LevelCompletePanel!.IsVisible);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void X2_pays_exactly_twice_the_reward()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        int reward = game.Game.GameConfig!.levelCompleteCoinReward;
        game.Game.StartGameplay();
        game.Step();
        // Declares the win without playing the board, so the test depends on the panel and the
        // payment and not on how level 1 is solved.
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        var panel = ui.LevelCompletePanel!;
        game.WaitShown(panel);
        game.StepUntil(() => !panel.IsIntroPlaying, 120);
        Assert.True(panel.x2CoinButton!.Node.ActiveSelf);

        int coins = game.Game.GetPlayerCoins();
        // Two quick presses must pay once. With a reward of 10 the balance rises by 20; 40 would
        // mean that both presses were paid.
        game.DoubleTap(panel.x2CoinButton);
        game.StepUntil(() => game.Game.FlowState == GameFlowState.IN_GAME, 600);
        game.Settle();
        Assert.Equal(coins + 2 * reward, game.Game.GetPlayerCoins());
        Assert.Equal(2, game.Game.CurrentLevelIndex);
    }

    [Fact]
    public void With_a_broken_tuning_file_Next_pays_the_default_reward_and_moves_on()
    {
        // The dictionary replaces the config file with text that is not valid JSON, so the game
        // has to start without its tuning. The expected reward is read from a newly built
        // GameConfig and therefore follows the defaults in code if they change.
        using var game = new GameFixture(new Dictionary<string, string> { ["config/game-config.json"] = "{ not json" });
        int reward = new GameConfig().levelCompleteCoinReward;
        var ui = game.Ui();
        int coins = game.Game.GetPlayerCoins();
        game.Game.StartGameplay();
        game.Step();
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        var panel = ui.LevelCompletePanel!;
        game.WaitShown(panel);
        game.StepUntil(() => !panel.IsIntroPlaying, 120);
        Assert.Equal(reward.ToString(), panel.rewardText!.Value);

        game.Tap(panel.nextLevelButton!);
        game.StepUntil(() => game.Game.FlowState == GameFlowState.IN_GAME, 600);
        Assert.Equal(2, game.Game.CurrentLevelIndex);
        Assert.Equal(coins + reward, game.Game.GetPlayerCoins());
    }

    /// <summary>
    /// Levels 4 and 12 each ask once, while 3 and 5, the neighbours of 4, must not ask. The count
    /// is read from the panel after a settle of 1, so a repeated request in that time would show as
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    [InlineData(12, 1)]
    public void The_rating_prompt_opens_on_two_fixed_levels_once_per_showing(int level, int prompts)
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(level);
        game.Step();
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        game.Settle(1f);
        Assert.Equal(prompts, game.Ui().LevelCompletePanel!.RateUsRequests);
    }

    [Fact]
    public void The_autoplayer_in_the_window_answers_the_rating_prompt_later_and_goes_on_to_the_next_level()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(4);
        game.Step();
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        var auto = new AutoPlayer(game.Context, game.Runner);
        // The condition also does the work: each time it is evaluated the autoplayer gets a chance
        // to press Next, then the flow state is tested. The limit is 60 * 30 = 1800, and the
        // assertion below decides whether the next level was really reached.
        game.StepUntil(() =>
        {
            auto.TryTapNextLevel();
            return game.Game.FlowState == GameFlowState.IN_GAME;
        }, 60 * 30);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(5, game.Game.ActiveLevelIndex);
        Assert.Equal(Kestrel.RateUsPrompt.Answer.Later, game.Framework.Ui.Get<Kestrel.RateUsPrompt>()!.StoredAnswer);
    }

    /// <summary>
    /// The x2 button turning active serves as the mark for a moment inside the intro, which the
    /// next assertion confirms. Show must then rewind what had already played: the title returns to
    /// its initial scale and both buttons become inactive again.
    /// </summary>
    [Fact]
    public void Showing_the_panel_again_mid_intro_restarts_it_from_the_start_scales()
    {
        using var game = new GameFixture();
        var panel = game.Ui().LevelCompletePanel!;
        game.Game.StartGameplay();
        game.Step();
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        game.StepUntil(() => panel.x2CoinButton!.Node.ActiveSelf, 120);
        Assert.True(panel.IsIntroPlaying);

        panel.Show();
        Assert.True(panel.IsIntroPlaying);
        Assert.Equal(panel.titleInitialScale, panel.levelCompleteTextRoot!.Node.LocalScale.X, 4);
        Assert.False(panel.x2CoinButton!.Node.ActiveSelf);
        Assert.False(panel.nextLevelButton!.Node.ActiveSelf);
        // The restarted intro must also be able to finish. A leftover from the first run could
        // leave the Next button inactive or at a scale other than 1.
        game.Settle();
        Assert.False(panel.IsIntroPlaying);
        Assert.True(panel.nextLevelButton.Node.ActiveSelf);
        Assert.Equal(1f, panel.nextLevelButton.Node.LocalScale.X, 4);
    }

    [Fact]
    public void Hiding_the_panel_before_the_interstitial_delay_cancels_the_attempt()
    {
        using var game = new GameFixture();
        var panel = game.Ui().LevelCompletePanel!;
        game.Game.StartGameplay();
        game.Step();
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        // No step runs between the win and this check, so the attempt is already pending as soon
        // as the win is reported, and Hide comes before any of the delay has passed.
        Assert.True(panel.IsInterstitialPending);
        panel.Hide();
        Assert.False(panel.IsInterstitialPending);
    }

    /// <summary>
    /// Brings a game to the out-of-space popup and checks each stage on the way. The fixture must
    /// have been built with the out-of-space level, and the player needs a life to start it.
    /// </summary>
    private static void ReachOutOfSpace(GameFixture game)
    {
        game.PressPlay();
        // ToList fixes the six followers before play starts. Take alone is lazy and would pick the
        // first six again on each Contains call, following the queue as it changes.
        var blues = game.Context.FollowerQueue!.Followers.Take(6).ToList();
        game.PlayUntilTheLevelEnds(f => blues.Contains(f));
        Assert.Equal(GameFlowState.OUT_OF_SPACE, game.Game.FlowState);
        game.WaitShown(game.Ui().OutOfSpacePopup!);
        Assert.False(game.Ui().GamePanel!.IsVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Out_of_space_Retry_or_Close_spends_one_life_even_when_pressed_twice(bool retry)
    {
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = ScreenPlay.OutOfSpaceLevel });
        ReachOutOfSpace(game);
        var popup = game.Ui().OutOfSpacePopup!;
        // Read after the level is lost, so the difference below comes from the button and not from
        // losing. Starting from 5 lives, the double press must leave 4; 3 would mean that both
        // presses were charged.
        int lives = game.Game.GetCurrentLife();

        game.DoubleTap(retry ? popup.retryButton! : popup.closeButton!);
        game.Settle(1f);

        Assert.Equal(lives - 1, game.Game.GetCurrentLife());
        Assert.False(popup.IsVisible);
        // Both buttons cost a life but lead to different places: Retry starts level 1 again with
        // the game-over flag cleared, Close returns to the home screen with the resource bar
        // showing.
        if (retry)
        {
            Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
            Assert.True(game.Ui().GamePanel!.IsVisible);
            Assert.False(game.Game.IsGameOver);
            Assert.Equal(1, game.Game.CurrentLevelIndex);
        }
        else
        {
            Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
            Assert.True(game.Ui().HomePanel!.IsVisible);
            Assert.True(game.Ui().ResourcePanel!.IsVisible);
        }
        Assert.Equal((lives - 1).ToString(), game.Ui().ResourcePanel!.lifeText!.Value);
    }

    [Fact]
    public void Close_with_the_last_life_spends_it_and_still_goes_home()
    {
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = ScreenPlay.OutOfSpaceLevel });
        // The edge case of the life count: set before play so that the level can still be started,
        // then 1 - 1 = 0 on Close. Having no life left must not block the way home.
        game.Lives.SetLifeDirectly(1);
        ReachOutOfSpace(game);
        game.Tap(game.Ui().OutOfSpacePopup!.closeButton!);
        Assert.Equal(0, game.Game.GetCurrentLife());
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
    }
}
