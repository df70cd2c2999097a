/*
 * Checks how GameConfig is read from its JSON file, and that the game stays playable when the file
 * cannot be used. Whole-file failures go through a GameFixture and end in AssertRunsOnDefaults,
 * which plays from the home screen to the second level. Single bad, unknown or absent values are
 * given to GameConfig.Parse directly, with a Log of their own whose entries are then examined. A
 * file that is no object yields the defaults as a whole, while one bad value is replaced alone.
 */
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
        // A value that had been clamped or replaced would leave a warning, so silence means the
        // shipped file was taken as written.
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
    public void A_tuning_file_that_is_no_object_is_logged_and_the_game_runs_on_the_defaults(string text)
    {
        using var game = new GameFixture(contentFiles: new Dictionary<string, string> { ["config/game-config.json"] = text });
        AssertRunsOnDefaults(game);
    }

    [Fact]
    public void A_missing_tuning_file_is_logged_and_the_game_runs_on_the_defaults()
    {
        using var game = new GameFixture(contentFiles: new Dictionary<string, string> { ["config/placeholder.txt"] = "" });
        File.Delete(game.Scene.Content.Resolve(GameConfig.ContentPath)!);
        // The fixture has already started once and recorded its first-login gift. Left in place,
        // those entries would keep the restart from paying gifts, and the balance checked later
        // would not come from the defaults.
        game.Scene.Prefs.DeleteAll(); // a first start on this content
        game.Scene.Prefs.Save();
        game.Restart();
        Assert.Contains(game.Errors, e => e.Contains("not found"));
        AssertRunsOnDefaults(game);
    }

    /// <summary>A first start without usable tuning: the gifts are paid from the defaults, and a win can be taken.</summary>
    private static void AssertRunsOnDefaults(GameFixture game)
    {
        var gm = game.Game;
        var defaults = new GameConfig();
        Assert.NotNull(gm.GameConfig);
        Assert.Contains(game.Errors, e => e.Contains("config/game-config"));
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.Equal(defaults.maxLife, gm.GetCurrentLife());
        Assert.Equal(defaults.firstTimeLoginCoinReward, gm.GetPlayerCoins());
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(defaults.firstTimeBoosterRewardEachType, game.Boosters.GetBoosterAmount(t)));

        gm.HandleHomePlayRequest();
        // The play request is given some frames before the state is read.
        game.Step(30);
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelAndGoToNext(false, null));
        game.StepUntil(() => gm.CurrentLevelIndex == 2);
        // Both parts come from a fresh GameConfig, so the sum holds only if the first-login gift
        // and the level reward were each paid from the defaults.
        Assert.Equal(defaults.firstTimeLoginCoinReward + defaults.levelCompleteCoinReward, gm.GetPlayerCoins());
    }

    /// <summary>
    /// Two kinds of repair are mixed here. A finite number outside the range goes to the nearest
    /// limit, so 3e38 becomes 200, while a value that cannot be used at all, such as 1e999 or a
    /// text, gives the field's default, here 6 for the speed.
    /// </summary>
    [Theory]
    [InlineData("maxLife", "5.5", 5)]                   // not whole: its own default
    [InlineData("maxLife", "\"five\"", 5)]
    [InlineData("maxLife", "99999999999", 100)]        // above the maximum
    [InlineData("maxLife", "2147483647", 100)]
    [InlineData("maxLife", "0", 1)]                     // below the minimum
    [InlineData("conveyorMoveSpeed", "3e38", 200)]
    [InlineData("conveyorMoveSpeed", "1e999", 6)]       // not a finite number
    [InlineData("levelCompleteCoinReward", "-10", 0)]
    [InlineData("levelCompleteCoinReward", "null", 40)]
    [InlineData("feverShotIntervalSeconds", "0", 0.01)]
    [InlineData("magnetUnlockLevel", "-2", 1)]
    public void One_bad_value_falls_back_alone_with_a_warning_naming_it(string key, string raw, double expected)
    {
        // These values differ from the defaults, so a field that wrongly fell back can be told
        // from one taken from the file: maxLife is 7 here and 5 by default.
        var shipped = new GameConfig { levelCompleteCoinReward = 33, maxLife = 7, conveyorMoveSpeed = 5f, magnetUnlockLevel = 9 };
        var json = System.Text.Json.Nodes.JsonNode.Parse(shipped.ToJson())!.AsObject();
        // The raw text is parsed as JSON first, so "5.5" goes in as a number, "\"five\"" as a
        // string and "null" as a JSON null.
        json[key] = System.Text.Json.Nodes.JsonNode.Parse(raw);
        var log = new Log { ToStandardError = false };
        var config = GameConfig.Parse(json.ToJsonString(), log);

        var field = typeof(GameConfig).GetField(key)!;
        // Fields may be int or float, so both are compared as doubles; three decimals allow for
        // 0.01 not being exact in a float.
        Assert.Equal(expected, Convert.ToDouble(field.GetValue(config)), 3);
        // Exactly one entry: the untouched fields must not warn.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(key, warning.Message);
        // The other values are the file's.
        if (key != "levelCompleteCoinReward") Assert.Equal(33, config.levelCompleteCoinReward);
        // The field under test is left out, since its value has been replaced.
        if (key != "maxLife") Assert.Equal(7, config.maxLife);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_each_absent_key_keeps_its_default_with_a_warning()
    {
        var log = new Log { ToStandardError = false };
        var config = GameConfig.Parse("""{ "maxLife": 7, "somethingNew": 3 }""", log);
        Assert.Equal(7, config.maxLife);
        Assert.Equal(new GameConfig().lifeRecoverySecondsPerLife, config.lifeRecoverySecondsPerLife);
        Assert.Contains(log.Entries, e => e.Message.Contains("lifeRecoverySecondsPerLife is missing"));
        // A key that is present and valid must not be mentioned, nor one the game does not know.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("maxLife") || e.Message.Contains("somethingNew"));
    }
}
