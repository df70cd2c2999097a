/*
 * Checks that progress outlives the running game. One test changes level, coins, lives and
 * boosters, restarts on a later clock and reads the values back; the other checks that changes are
 * saved as they are made, not held until quitting.
 */
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class RestartTests
{
    [Fact]
    public void Quitting_and_coming_back_restores_the_players_progress()
    {
        using var game = new GameFixture(config: c =>
        {
            c.firstTimeLoginCoinReward = 200;
            c.firstTimeBoosterRewardEachType = 2;
            c.magnetUnlockLevel = 1;
            c.maxLife = 5;
            c.lifeRecoverySecondsPerLife = 1800f;
        }, clockStart: 10_000);
        var gm = game.Game;
        gm.SetCurrentLevelIndex(6);
        gm.AddPlayerCoins(55);                 // 255
        gm.TryConsumeLife(2);                  // 3 left, next at 11 800
        // Of the 2 gift magnets this leaves 1; Fever goes from 2 to 6, and Shuffle keeps its 2.
        game.Boosters.UseBooster(BoosterType.Magnet);
        game.Boosters.AddBooster(BoosterType.Fever, 4);
        gm.HandleIapPurchaseSuccess("none");   // no purchase front: nothing

        // Only 600 of the 1800 seconds for a life have passed, so lives stay at 3 and 11 800 - 10
        // 600 = 1200 seconds remain.
        game.Clock.UtcNowUnixSeconds = 10_600;
        game.Restart();
        gm = game.Game;

        Assert.Equal(6, gm.CurrentLevelIndex);
        Assert.Equal(255, gm.GetPlayerCoins());          // the login gift is not paid again
        Assert.Equal(3, gm.GetCurrentLife());
        Assert.Equal(1200f, gm.GetSecondsUntilNextLife());
        Assert.Equal(1, game.Boosters.GetBoosterAmount(BoosterType.Magnet));
        Assert.Equal(2, game.Boosters.GetBoosterAmount(BoosterType.Shuffle)); // nor the booster gift
        Assert.Equal(6, game.Boosters.GetBoosterAmount(BoosterType.Fever));
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.Equal(BoosterState.None_Booster, game.Boosters.CurrentBoosterState);
    }

    [Fact]
    public void Every_write_reaches_the_store_at_once()
    {
        using var game = new GameFixture();
        // Startup saves too, so only the difference from this count is checked.
        int saves = game.Prefs.SaveCount;
        game.Game.AddPlayerCoins(1);
        game.Game.SetCurrentLevelIndex(2);
        game.Game.TryConsumeLife(1);
        game.Boosters.AddBooster(BoosterType.Shuffle, 1);
        // Four calls need at least four saves; a call may save more than once.
        Assert.True(game.Prefs.SaveCount - saves >= 4);
        // What a crash right now would leave behind: a new store on the backend sees it all.
        var reread = new Tintvale.Engine.PreferenceStore(game.Prefs, new Tintvale.Engine.Log { ToStandardError = false });
        Assert.Equal(2, reread.GetInt(GameManager.LevelPrefKey));
        Assert.Equal(game.Game.GetPlayerCoins(), reread.GetInt(GameManager.CoinsPrefKey));
    }
}
