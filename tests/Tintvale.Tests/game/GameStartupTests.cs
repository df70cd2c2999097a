/*
 * Starts the game on the fixture's defaults and checks the first state a new player meets;
 * expected lives and coins are read from the loaded config, so retuning those values there does
 * not break the test.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class GameStartupTests
{
    [Fact]
    public void Fresh_install_starts_at_home_on_level_1_with_full_lives_and_the_login_gift()
    {
        using var game = new GameFixture();
        var gm = GameManager.Instance!;
        Assert.Same(game.Game, gm);
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.Equal(1, gm.CurrentLevelIndex);
        Assert.NotNull(gm.GameConfig);
        Assert.Equal(gm.GameConfig!.maxLife, gm.GetCurrentLife());
        Assert.Equal(gm.GameConfig.firstTimeLoginCoinReward, gm.GetPlayerCoins());
        Assert.Equal(0f, gm.GetSecondsUntilNextLife());
        Assert.Equal(60, game.Scene.Time.TargetFrameRate);
        Assert.Empty(game.Errors);
    }
}
