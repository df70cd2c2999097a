using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class GameConfigTests
{
    [Fact]
    public void The_shipped_tuning_loads_cleanly()
    {
        using var game = new GameFixture();
        var config = game.Game.GameConfig;
        Assert.NotNull(config);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("game config"));
        Assert.Equal(5, config!.maxLife);
        Assert.Equal(1800f, config.lifeRecoverySecondsPerLife);
        // Coins matter: a booster and a life each cost more than one level pays.
        Assert.True(config.boosterCoinPrice > config.levelCompleteCoinReward);
        Assert.True(config.refillOneLifeCoinCost > config.levelCompleteCoinReward);
    }

    [Theory]
    [InlineData("{ \"maxLife\": 5, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{ \"maxLife\": \"five\" }")]
    [InlineData("{ \"maxLife\": 2.5 }")]
    [InlineData("{ \"maxLife\": 99999999999 }")]
    public void A_broken_tuning_file_is_logged_and_the_game_runs_on_fallbacks(string text)
    {
        using var game = new GameFixture(contentFiles: new Dictionary<string, string> { ["config/game-config.json"] = text });
        var gm = game.Game;
        Assert.Null(gm.GameConfig);
        Assert.Contains(game.Errors, e => e.Contains("config/game-config"));

        // Fallbacks: full default lives, every booster from level 1, no boarding limit, no login gift.
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.Equal(GameManager.FallbackMaxLife, gm.GetMaxLife());
        Assert.Equal(GameManager.FallbackMaxLife, gm.GetCurrentLife());
        Assert.Equal(0, gm.GetPlayerCoins());
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.True(game.Boosters.IsBoosterUnlocked(t)));

        gm.HandleHomePlayRequest();
        gm.CommitConveyorBoardSlotAfterSuccessfulStart();
        Assert.Equal(0f, gm.GetWaitBeforeNextConveyorBoardAttempt());
        game.Step(30);
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
        gm.RequestGameOver();
        gm.RetryCurrentLevelAfterOutOfSpace();
        Assert.Equal(GameManager.FallbackMaxLife - 1, gm.GetCurrentLife());
    }

    [Fact]
    public void A_missing_tuning_file_is_logged_and_the_game_runs()
    {
        using var game = new GameFixture(contentFiles: new Dictionary<string, string> { ["config/placeholder.txt"] = "" });
        File.Delete(game.Scene.Content.Resolve(GameConfig.ContentPath)!);
        game.Restart();
        Assert.Null(game.Game.GameConfig);
        Assert.Contains(game.Errors, e => e.Contains("not found"));
        game.Game.HandleHomePlayRequest();
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void Values_below_the_editor_minimum_are_raised_with_a_warning()
    {
        var log = new Log { ToStandardError = false };
        var config = GameConfig.Parse("""{ "maxLife": 0, "magnetUnlockLevel": -2, "levelCompleteCoinReward": -10, "feverShotIntervalSeconds": 0 }""", log);
        Assert.NotNull(config);
        Assert.Equal(1, config!.maxLife);
        Assert.Equal(1, config.magnetUnlockLevel);
        Assert.Equal(0, config.levelCompleteCoinReward);
        Assert.Equal(0.01f, config.feverShotIntervalSeconds);
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_absent_keys_keep_the_asset_defaults()
    {
        var log = new Log { ToStandardError = false };
        var config = GameConfig.Parse("""{ "maxLife": 7, "somethingNew": 3 }""", log);
        Assert.Equal(7, config!.maxLife);
        Assert.Equal(new GameConfig().lifeRecoverySecondsPerLife, config.lifeRecoverySecondsPerLife);
        Assert.Empty(log.Entries);
    }
}
