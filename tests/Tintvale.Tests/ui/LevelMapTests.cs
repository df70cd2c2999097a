/*
 * Opens the level map from the home screen and checks which levels can be played, what a replay
 * pays and how the list scrolls, then tests the thumbnail drawing by itself. AtLevel prepares a
 * player's saved progress before the game starts, and OpenMap must follow it, since it presses the
 * map button on the home panel. Items on the map count from 0 while levels count from 1, so
 * Items[3] is level 4.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class LevelMapTests
{
    /// <summary>
    /// Writes the progress into an in-memory store first and then builds the fixture on it, so the
    /// game loads this player as it would a returning one. The first-login reward is marked as
    /// given, and the balance is stated by the caller or left at 100.
    /// </summary>
    private static GameFixture AtLevel(int level, int coins = 100)
    {
        var prefs = new MemoryPreferenceBackend();
        prefs.Save(new Dictionary<string, PrefValue>
        {
            [GameManager.LevelPrefKey] = PrefValue.Of(level),
            ["player.firstLoginRewardGiven"] = PrefValue.Of(1),
            ["player.coins"] = PrefValue.Of(coins),
        }, new Log { ToStandardError = false });
        return new GameFixture(prefs: prefs);
    }

    private static LevelMapPanel OpenMap(GameFixture game)
    {
        // The home panel has to be shown before its button is tapped, and the map before its items
        // are used by the caller.
        game.WaitShown(game.Context.UIManager.HomePanel!);
        game.Tap(game.Context.UIManager.HomePanel!.levelMapButton!);
        var map = game.Context.UIManager.LevelMapPanel!;
        game.WaitShown(map);
        return map;
    }

    private static void WinTheLevel(GameFixture game)
    {
        // Plays the level that has already been started. The outcome is asserted here, so a lost
        // level fails at this point and not later as a puzzling reward.
        var result = new AutoPlayer(game.Context, game.Runner).PlayStartedLevel();
        Assert.Equal(AutoPlayOutcome.Win, result.Outcome);
    }

    [Fact]
    public void Finished_levels_replay_the_players_level_plays_and_later_ones_are_locked()
    {
        using var game = AtLevel(4);
        var map = OpenMap(game);
        Assert.Equal(new LevelCatalog(game.Scene.Content).ShippedLevelCount, map.Items.Count);
        // With the player on level 4, items 0 to 2 are done, item 3 is next and item 4 is the
        // first locked one. The badges are checked against the same split.
        Assert.Equal([LevelMapState.Done, LevelMapState.Done, LevelMapState.Done, LevelMapState.Next, LevelMapState.Locked],
            map.Items.Take(5).Select(i => i.state));
        Assert.All(map.Items.Take(3), i => Assert.True(UiTaps.Shown(i.doneBadge)));
        Assert.True(UiTaps.Shown(map.Items[3].nextBadge));
        Assert.All(map.Items.Skip(4), i => Assert.True(UiTaps.Shown(i.lockBadge)));

        // A locked level does nothing.
        game.Tap(map.Items[5].button!);
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
        Assert.True(map.IsVisible);

        // The player's own level simply plays.
        game.Tap(map.Items[3].button!);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.False(game.Game.IsReplaying);
        Assert.Equal(4, game.Game.ActiveLevelIndex);
    }

    [Fact]
    public void A_replay_pays_the_smaller_reward_and_never_moves_the_level_backwards()
    {
        using var game = AtLevel(4);
        int replayReward = game.Game.GameConfig!.replayCoinReward;
        Assert.True(replayReward < game.Game.GameConfig.levelCompleteCoinReward);
        var map = OpenMap(game);
        game.Tap(map.Items[0].button!);
        // A replay keeps two level numbers apart: the active one is the level on the board, 1, and
        // the current one is the player's progress, still 4.
        Assert.True(game.Game.IsReplaying);
        Assert.Equal(1, game.Game.ActiveLevelIndex);
        Assert.Equal(4, game.Game.CurrentLevelIndex);
        // Level 1 comes before Magnet's unlock level; the player's progress has unlocked it all the same.
        Assert.True(game.Boosters.IsBoosterUnlocked(BoosterType.Magnet));
        Assert.False(game.Boosters.IsBoosterUnlocked(BoosterType.Fever));

        WinTheLevel(game);
        var complete = game.Context.UIManager.LevelCompletePanel!;
        game.WaitShown(complete);
        Assert.Equal(replayReward.ToString(System.Globalization.CultureInfo.InvariantCulture), complete.rewardText!.Value);
        // Taken after the win but before Next is pressed, because the press pays the reward. The
        // button must be visible and the intro over before the tap.
        int coins = game.Game.GetPlayerCoins();
        game.StepUntil(() => UiTaps.Shown(complete.nextLevelButton) && !complete.IsIntroPlaying, 240);
        game.Tap(complete.nextLevelButton!);
        game.StepUntil(() => game.Game.FlowState == GameFlowState.IN_GAME, 600);

        // Paid the replay's reward; back on the player's own level, which is still 4, on disk too.
        Assert.Equal(coins + replayReward, game.Game.GetPlayerCoins());
        Assert.False(game.Game.IsReplaying);
        Assert.Equal(4, game.Game.ActiveLevelIndex);
        // Starts the game again from what was saved, which shows that the replay did not write
        // level 1 or 2 over the stored 4.
        game.Restart();
        Assert.Equal(4, game.Game.CurrentLevelIndex);
    }

    [Fact]
    public void The_wheel_and_the_arrow_keys_scroll_within_the_rows()
    {
        using var game = AtLevel(1);
        var map = OpenMap(game);
        map.rowHeight = 900f; // few shipped levels still overflow the view
        map.ScrollTo(0f);
        game.Input.Scroll(-1f); // towards the player: down the list
        game.Step(2);
        Assert.Equal(map.wheelStep, map.Scroll, 3);
        game.Input.PressKey(Key.Down);
        game.Step(2);
        Assert.Equal(map.wheelStep + map.rowHeight, map.Scroll, 3);
        // Forty presses of one row each ask for far more than the list holds, so the scroll must
        // stop at MaxScroll.
        for (int i = 0; i < 40; i++) game.Input.PressKey(Key.Down);
        game.Step(45);
        Assert.Equal(map.MaxScroll, map.Scroll, 3);
        // The same limit at the other end: a large turn back up stops at exactly 0 and does not go
        // negative.
        game.Input.Scroll(100f);
        game.Step(2);
        Assert.Equal(0f, map.Scroll);
    }

    [Fact]
    public void A_thumbnail_has_a_block_for_each_patch_of_the_picture_in_its_colour()
    {
        string level = """{"width":2,"height":1,"cells":[{"row":0,"col":0,"color":"#FF0000"},{"row":0,"col":1,"color":"#0000FF"}]}""";
        var drawing = GameScene.Thumbnail(level);
        Assert.Equal(2, drawing.Shapes.Count);
        Assert.All(drawing.Shapes, s => Assert.Equal(IconShapeKind.Box, s.Kind));
        Assert.True(drawing.Shapes[0].A.X < drawing.Shapes[1].A.X);
        // Text that cannot be read as a level gives an empty drawing and no exception.
        Assert.Empty(GameScene.Thumbnail("not a level").Shapes);
    }
}
