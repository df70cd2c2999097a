using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

/// <summary>A run that saves nothing says so: a level file is named in the HUD, and losing claims no life.</summary>
public class TryOutTests
{
    [Theory]
    [InlineData("/levels/castle_22x18.json", "Try-out: castle_22x18", false)]
    [InlineData(null, "Level 1", true)] // `--level 1`: the real first level, tutorial and all
    public void A_try_out_names_its_level_file_and_its_out_of_space_popup_costs_no_life(string? file, string title, bool tutorial)
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        game.Context.MarkTryOut(file);
        game.Game.StartGameplayAtLevel(1);
        game.Settle(0.5f);
        Assert.Equal(title, ui.GamePanel!.currentText!.Value);
        Assert.Equal(tutorial, ui.GamePanel.IsTutorialVisible);

        game.Game.RequestGameOver();
        game.WaitShown(ui.OutOfSpacePopup!);
        Assert.Equal(OutOfSpacePopup.TryOutCostLine, ui.OutOfSpacePopup!.lifeCostText!.Value);
    }

    [Theory]
    [InlineData("/levels/castle_22x18.json", 1)] // the file stands in for level 1 only: Next plays it again
    [InlineData(null, 2)]                        // `--level 1` goes on through the shipped levels
    public void Next_after_a_won_try_out_plays_the_file_again_but_a_picked_level_goes_on(string? file, int next)
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        var gm = game.Game;
        game.Context.MarkTryOut(file);
        gm.StartGameplayAtLevel(1);
        game.Settle(0.5f);
        string title = ui.GamePanel!.currentText!.Value;

        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelAndGoToNext(false, null));
        game.StepUntil(() => gm.FlowState == GameFlowState.IN_GAME && !(ui.LevelCompletePanel?.IsVisible ?? false));
        game.Settle(0.5f);

        Assert.Equal(next, gm.ActiveLevelIndex);
        Assert.Equal(file == null ? "Level 2" : title, ui.GamePanel.currentText.Value);
    }

    [Fact]
    public void A_saved_game_still_shows_the_level_and_the_life_it_costs()
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        game.Game.StartGameplayAtLevel(1);
        game.Settle(0.5f);
        Assert.Equal("Level 1", ui.GamePanel!.currentText!.Value);
        game.Game.RequestGameOver();
        game.WaitShown(ui.OutOfSpacePopup!);
        Assert.Equal("-1 life", ui.OutOfSpacePopup!.lifeCostText!.Value);
    }
}
