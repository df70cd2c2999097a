/*
 * Checks that progress stays whole when the game stops at a bad moment, and that the home screen
 * reports saves that fail. The replay tests collect saves in the backend's History while one event
 * runs, then start a new GameFixture on each collected dictionary and compare the text that
 * Observe builds. In the reward tests the collecting begins only after the setup, and the recorded
 * game is disposed before the replays start. Other tests restart the game on the win panel, press
 * x2 twice, or make the backend refuse saves.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Game;

/// <summary>
/// A kill -9 can land after any save. Every save made while one event runs is replayed as the file a
/// kill would leave; a fresh start from it must show the player either the state before the event or
/// the state after it, never a gift or a reward paid twice or half.
/// </summary>
public class KillPointTests
{
    /// <summary>What a player sees after starting the game on a saved file.</summary>
    private static string Observe(IReadOnlyDictionary<string, PrefValue> saved)
    {
        // Building the fixture runs the whole startup on the saved values, so whatever startup
        // still pays or grants is part of the text below.
        using var game = new GameFixture(prefs: new MemoryPreferenceBackend(saved));
        var gm = game.Game;
        var b = game.Boosters;
        // This text is the whole basis of comparison: a saved value has to appear here for a
        // half-finished change to it to be noticed.
        return $"coins {gm.GetPlayerCoins()}, level {gm.CurrentLevelIndex}, " +
               $"boosters {b.GetBoosterAmount(BoosterType.Magnet)}/{b.GetBoosterAmount(BoosterType.Shuffle)}/{b.GetBoosterAmount(BoosterType.Fever)}, " +
               $"no ads {gm.HasRemoveAdsPurchased()}, lives {gm.GetCurrentLife()}";
    }

    private static void AssertEveryKillPointIsBeforeOrAfter(
        IReadOnlyDictionary<string, PrefValue> before, List<Dictionary<string, PrefValue>> saves, IReadOnlyDictionary<string, PrefValue> after)
    {
        // Both reference states go through a fresh start just like the saves do, so startup
        // effects appear in all the strings alike.
        string was = Observe(before), now = Observe(after);
        // With no saves the loop would pass without checking anything.
        Assert.NotEmpty(saves);
        for (int i = 0; i < saves.Count; i++)
        {
            // Example for buying a booster: a save with the coins already taken but the Fever
            // count not yet raised matches neither string, so the assertion fails and names that
            // save.
            string seen = Observe(saves[i]);
            Assert.True(seen == was || seen == now, $"a kill after save {i + 1} of {saves.Count} shows [{seen}]; before [{was}], after [{now}]");
        }
    }

    [Fact]
    public void A_kill_during_the_first_start_never_pays_the_gifts_twice()
    {
        // History is set before the fixture exists, so the saves made by the startup itself are
        // collected too. The using statement then ends this game before any replay begins.
        var backend = new MemoryPreferenceBackend { History = new() };
        using (var game = new GameFixture(prefs: backend)) game.Settle(0.5f);
        // The empty dictionary stands for a new install. Observe starts the game on it, so even
        // the "before" text shows the gifts already paid once, and a save that leads to a second
        // payment differs from it.
        AssertEveryKillPointIsBeforeOrAfter(new Dictionary<string, PrefValue>(), backend.History!, backend.Saved);
    }

    public static TheoryData<string> Events => new()
    {
        "level reward: next", "level reward: x2", "booster for coins", "life for coins", "bundle purchase", "coin pack purchase",
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_kill_at_any_save_of_a_reward_leaves_the_state_before_or_after_it(string what)
    {
        // The game's singletons are process-wide: every replay starts after this scene is gone.
        var game = new GameFixture();
        game.Settle(0.5f);
        var gm = game.Game;
        // Both level rewards need a won level first; the win is reported directly instead of being
        // played out on the board.
        if (what.StartsWith("level reward"))
        {
            gm.StartGameplay();
            game.Step(2);
            gm.NotifyBoardHasNoPixelCubesRemaining(); // the win itself is kept: a kill from here on pays at least the plain reward
        }
        // Takes a life away first, so that the refill has one to give back.
        if (what == "life for coins") Assert.True(gm.TryConsumeLife(1));
        gm.AddPlayerCoins(500);
        // The purchase cases below pass ids from this same object, so the handler is given ids it
        // has been configured with.
        var products = new IAPProductConfig();
        game.Context.Purchases.iapProductConfig = products;

        // A copy pins the values as they are now, because Saved is read again after the event.
        var before = new Dictionary<string, PrefValue>(game.Prefs.Saved);
        // A new list starts here, so saves from the setup above are not judged against a state
        // that came later.
        game.Prefs.History = new();
        switch (what)
        {
            case "level reward: next":
            case "level reward: x2":
                // The first argument asks for the doubled reward: true for "x2", false for "next".
                Assert.True(gm.TryCompleteLevelAndGoToNext(what.EndsWith("x2"), null));
                game.StepUntil(() => gm.CurrentLevelIndex == 2);
                break;
            case "booster for coins": Assert.True(gm.TryBuyOneBoosterByCoins(BoosterType.Fever)); break;
            case "life for coins": Assert.True(gm.TryRefillOneLifeByCoins()); break;
            case "bundle purchase": gm.HandleIapPurchaseSuccess(products.removeAdsBoosterBundleProductId); break;
            case "coin pack purchase": gm.HandleIapPurchaseSuccess(products.coins2000ProductId); break;
        }
        game.Step(3);
        var whileFlying = new Dictionary<string, PrefValue>(game.Prefs.Saved);
        game.Settle(3f);
        // Disposed by hand, because a using declaration would keep this scene alive until the end
        // of the method, past the replays below.
        game.Dispose();

        // The whole reward is on disk before its coins have finished flying.
        Assert.Equal(Observe(game.Prefs.Saved), Observe(whileFlying));
        AssertEveryKillPointIsBeforeOrAfter(before, game.Prefs.History, game.Prefs.Saved);
    }

    [Theory]
    [InlineData("quit on the panel")]
    [InlineData("killed during the coin flight")]
    public void A_win_is_kept_when_the_game_ends_on_the_level_complete_panel(string how)
    {
        using var game = new GameFixture(config: c => c.levelCompleteCoinReward = 40);
        game.Settle(0.5f);
        var gm = game.Game;
        int coins = gm.GetPlayerCoins();
        gm.StartGameplay();
        game.Step(2);
        gm.NotifyBoardHasNoPixelCubesRemaining();
        if (how == "killed during the coin flight")
        {
            Assert.True(gm.TryCompleteLevelAndGoToNext(true, null));
            game.Step(5);
        }

        // From here the controller is read through game.Game, because gm was fetched before the
        // restart.
        game.Restart();
        Assert.Equal(2, game.Game.CurrentLevelIndex);
        // The kept win pays the plain 40; the accepted x2 makes it 80 although the flight was cut
        // short after five steps. Starting from 200 coins, that gives 240 or 280.
        int paid = how == "quit on the panel" ? 40 : 80;
        Assert.Equal(coins + paid, game.Game.GetPlayerCoins());

        // The next start pays nothing more.
        game.Restart();
        Assert.Equal(2, game.Game.CurrentLevelIndex);
        Assert.Equal(coins + paid, game.Game.GetPlayerCoins());
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
    }

    [Fact]
    public void A_second_x2_press_during_the_flight_requests_no_second_advert()
    {
        using var game = new GameFixture();
        game.Settle(0.5f);
        var gm = game.Game;
        gm.StartGameplay();
        game.Step(2);
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelAndGoToNext(true, null));
        // Drops what the first press logged; otherwise its own advert request could fail the last
        // check.
        game.Log.ClearCaptured();
        Assert.False(gm.TryCompleteLevelAndGoToNext(true, null));
        Assert.False(game.Log.Contains(LogLevel.Info, "rewarded advert requested"));
    }
}

public class SaveProblemLineTests
{
    [Theory]
    [InlineData(StorageProblem.AnotherCopy, "another window")]
    [InlineData(StorageProblem.ReadOnly, "read-only")]
    [InlineData(StorageProblem.NoSpace, "disk is full")]
    [InlineData(StorageProblem.Failed, "can't be written")]
    public void The_home_screen_says_why_progress_is_not_saved_until_it_is_again(StorageProblem problem, string words)
    {
        using var game = new GameFixture();
        game.Settle(0.5f);
        var line = game.Context.UIManager.HomePanel!.saveProblemText!;
        // The line has to start hidden, or its being visible later would prove nothing.
        Assert.False(line.Node.ActiveInHierarchy);

        // One step after the problem appears must be enough to show the line, and one step after
        // it ends must be enough to hide it.
        game.Prefs.FailSavesWith = problem;
        game.Step();
        Assert.True(line.Node.ActiveInHierarchy);
        Assert.Contains(words, line.Value);

        game.Prefs.FailSavesWith = StorageProblem.None;
        game.Step();
        Assert.False(line.Node.ActiveInHierarchy);
    }
}
