/*
 * Checks that a level number beyond the supplied files still gets a level that can be played. One
 * test only resolves the path for a number, the other starts play and lets it run for a few
 * frames.
 */
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class LevelProgressTests
{
    private const string OneCubeLevel =
        """{ "width": 1, "height": 1, "cells": [ { "row": 0, "col": 0, "color": "#E04040" } ], "followers": [ { "index": 0, "color": "#E04040", "num": 1 } ], "ColumnLimit": 1 }""";

    /// <summary>
    /// Stores the same one-cube level under each number from 1 to count.
    /// </summary>
    private static GameFixture WithLevels(int count)
    {
        var files = new Dictionary<string, string>();
        for (int n = 1; n <= count; n++) files[$"Levels/level_{n}.json"] = OneCubeLevel;
        return new GameFixture(contentFiles: files);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(50)]
    [InlineData(100_000)]
    public void Every_level_number_plays_a_shipped_level_file(int level)
    {
        // Six files put the cases 6 and 7 on either side of the last one supplied here.
        using var game = WithLevels(6);
        var gm = game.Game;
        gm.SetCurrentLevelIndex(level);

        string path = gm.GetCurrentLevelResourcePath();

        Assert.True(game.Scene.Content.Exists(path), $"level {level} plays '{path}', which does not exist");
        // The player's own number keeps counting: the home screen shows it and boosters unlock by it.
        Assert.Equal(level, gm.ActiveLevelIndex);
    }

    [Fact]
    public void Levels_past_the_last_shipped_one_do_not_complete_on_their_own()
    {
        using var game = WithLevels(6);
        var gm = game.Game;
        int coins = gm.GetPlayerCoins();
        gm.StartGameplayAtLevel(40);
        game.Step(10);
        // Unchanged state and coins show that no win was counted on a board nobody has played.
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
        Assert.Equal(coins, gm.GetPlayerCoins());
        Assert.Empty(game.Errors);
    }
}
