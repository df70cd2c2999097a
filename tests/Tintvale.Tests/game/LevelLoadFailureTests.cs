/*
 * Replaces level files with unusable text and checks that the player gets a popup, loses no life
 * and gains no coins. One test meets the bad file on pressing play, the other only when a level
 * already on the board is built again. The fixture's contentFiles supply the text at the start,
 * and SetContentFile changes it while the game runs.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;
using Tintvale.Tests.Popups;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Game;

/// <summary>A level that cannot be built never leaves the player on an empty board, and never pays.</summary>
public class LevelLoadFailureTests
{
    private static GameFixture WithBrokenLevel(int level, string text = "not a level") =>
        new(contentFiles: new Dictionary<string, string> { [$"Levels/level_{level}.json"] = text });

    /// <summary>
    /// The first text is not JSON at all; the second is well-formed JSON whose follower has num 0,
    /// so a file that parses must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("not a level")]
    [InlineData("""{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":0}]}""")]
    public void A_level_that_fails_to_load_says_so_and_offers_home_or_the_next_level_without_a_life(string text)
    {
        using var game = WithBrokenLevel(2, text);
        var gm = game.Game;
        gm.SetCurrentLevelIndex(2);
        int lives = gm.GetCurrentLife(), coins = gm.GetPlayerCoins();
        var popup = game.Ui().LevelLoadFailedPopup!;

        game.PressPlay();
        game.WaitShown(popup);
        Assert.Equal("Level 2 could not be loaded.", popup.messageText!.Value);
        Assert.True(popup.nextButton!.Node.ActiveSelf);
        Assert.Contains(game.Errors, e => e.Contains("level 2") && e.Contains("could not be loaded"));

        game.Tap(popup.homeButton!);
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.Equal(lives, gm.GetCurrentLife());
        Assert.Equal(2, gm.CurrentLevelIndex);

        // The index is still 2 after going home, so this press meets the same broken file again,
        // and the next button then leads to level 3.
        game.PressPlay();
        game.WaitShown(popup);
        game.Tap(popup.nextButton!);
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
        Assert.Equal(3, gm.CurrentLevelIndex);
        game.Settle();
        Assert.False(popup.IsVisible);
        Assert.Equal(lives, gm.GetCurrentLife());
        Assert.Equal(coins, gm.GetPlayerCoins());
    }

    [Fact]
    public void A_restart_whose_rebuild_fails_cannot_pay_a_win()
    {
        using var game = new GameFixture(contentFiles: new Dictionary<string, string> { ["config/placeholder.txt"] = "" });
        var gm = game.Game;
        int coins = gm.GetPlayerCoins();
        gm.StartGameplay();
        game.Step(5);
        // Proves that a real board stood before the file breaks.
        Assert.True(game.Scene.FindAll<PixelCube>().Count > 0);

        // The level file breaks between two builds; the old board's cubes report at the end of the frame.
        game.SetContentFile("Levels/level_1.json", "{ broken");
        gm.RequestGameOver();
        gm.RetryCurrentLevelAfterOutOfSpace();
        game.Settle();

        Assert.NotEqual(GameFlowState.LEVEL_COMPLETE, gm.FlowState);
        // Unchanged coins alone would not be enough: a recorded win can be paid at the next start,
        // so no won-level key may exist either.
        Assert.False(game.Scene.Prefs.HasKey(GameManager.WonLevelPrefKey));
        Assert.Equal(coins, gm.GetPlayerCoins());
        Assert.True(game.Ui().LevelLoadFailedPopup!.IsVisible);
    }
}
