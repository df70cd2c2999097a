/*
 * Checks the booster manager inside a running game: stored amounts, the first-launch gift, unlock
 * levels, the single active booster state and the magnet key. Each test builds a GameFixture,
 * usually with a config edit that unlocks everything and sets the gift, because the gift is what
 * supplies the starting amounts. Tests of persistence write preferences or spend a booster and
 * then call Restart to load the amounts again. Tests of notifications attach Record after the
 * setup, so that its list holds just the events of the step under test.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Boosters;

public class BoosterManagerTests
{
    /// <summary>Every booster unlocked from level 1 so the cases below are about amounts and states.</summary>
    private static void AllUnlocked(GameConfig c)
    {
        c.magnetUnlockLevel = 1;
        c.shuffleUnlockLevel = 1;
        c.feverUnlockLevel = 1;
    }

    /// <summary>
    /// Puts three different events into one list, which lets a test compare their order across
    /// events as well as their content. Events raised before this call are missing from the list.
    /// </summary>
    private static List<string> Record(BoosterManager boosters)
    {
        var events = new List<string>();
        boosters.OnBoosterAmountChanged += (t, n) => events.Add($"amount {t} {n}");
        boosters.OnBoosterStateChanged += s => events.Add($"state {s}");
        boosters.OnBoosterUsed += t => events.Add($"used {t}");
        return events;
    }

    [Fact]
    public void First_launch_gift_is_given_once_and_amounts_survive_a_restart()
    {
        // The gift is handed out while the fixture starts the game, so the config has to be edited
        // through the constructor; a later edit would come after the gift.
        using var game = new GameFixture(config: c => { AllUnlocked(c); c.firstTimeBoosterRewardEachType = 2; });
        foreach (var type in Enum.GetValues<BoosterType>())
            Assert.Equal(2, game.Boosters.GetBoosterAmount(type));
        Assert.Equal(1, game.Scene.Prefs.GetInt(BoosterManager.FirstGiftPrefKey));

        // Spending one Fever makes the amounts differ. After the restart a reload gives 2, 2 and
        // 1, whereas a repeated gift would show up as larger amounts.
        Assert.True(game.Boosters.UseBooster(BoosterType.Fever));
        game.Restart();

        Assert.Equal(2, game.Boosters.GetBoosterAmount(BoosterType.Magnet));
        Assert.Equal(2, game.Boosters.GetBoosterAmount(BoosterType.Shuffle));
        Assert.Equal(1, game.Boosters.GetBoosterAmount(BoosterType.Fever));
    }

    [Fact]
    public void A_gift_of_zero_is_still_recorded_so_a_later_gift_never_arrives()
    {
        using var game = new GameFixture(config: c => c.firstTimeBoosterRewardEachType = 0);
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(0, game.Boosters.GetBoosterAmount(t)));
        Assert.Equal(1, game.Scene.Prefs.GetInt(BoosterManager.FirstGiftPrefKey));

        // The gift now offers 3, but the preference flag written at the first launch blocks it, so
        // the amounts stay at 0 after the restart.
        game.SetConfig(c => c.firstTimeBoosterRewardEachType = 3);
        game.Restart();
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(0, game.Boosters.GetBoosterAmount(t)));
    }

    [Fact]
    public void A_negative_stored_amount_loads_as_zero()
    {
        using var game = new GameFixture();
        // Written straight to the preferences, past the manager, and saved before the restart,
        // which is when the manager reads it.
        game.Scene.Prefs.SetInt(BoosterManager.GetBoosterAmountPrefKey(BoosterType.Shuffle), -5);
        game.Scene.Prefs.Save();
        game.Restart();
        Assert.Equal(0, game.Boosters.GetBoosterAmount(BoosterType.Shuffle));
    }

    [Fact]
    public void Using_the_last_booster_spends_it_then_enters_its_state_then_announces_the_use()
    {
        using var game = new GameFixture(config: c => { AllUnlocked(c); c.firstTimeBoosterRewardEachType = 1; });
        var boosters = game.Boosters;
        var events = Record(boosters);

        Assert.True(boosters.UseBooster(BoosterType.Shuffle));

        // Listeners to the later events can rely on the earlier steps: the amount is already
        // reduced when the state changes, and the state is already set when the use is announced.
        Assert.Equal(new[] { "amount Shuffle 0", "state In_Shuffle", "used Shuffle" }, events);
        Assert.Equal(0, boosters.GetBoosterAmount(BoosterType.Shuffle));
        // The default of -1 tells a stored 0 apart from a missing key, so this proves that the new
        // amount was written.
        Assert.Equal(0, game.Scene.Prefs.GetInt(BoosterManager.GetBoosterAmountPrefKey(BoosterType.Shuffle), -1));
        Assert.Equal(BoosterState.In_Shuffle, boosters.CurrentBoosterState);

        // None left: refused, nothing raised.
        events.Clear();
        Assert.False(boosters.UseBooster(BoosterType.Shuffle));
        Assert.Empty(events);
    }

    [Fact]
    public void Using_a_magnet_while_in_magnet_spends_one_without_a_state_event()
    {
        using var game = new GameFixture(config: c => { AllUnlocked(c); c.firstTimeBoosterRewardEachType = 3; });
        var boosters = game.Boosters;
        Assert.True(boosters.UseBooster(BoosterType.Magnet));
        // Attached after the first use, whose state event would otherwise be recorded. That use
        // took the amount from 3 to 2, so the next one reports 1.
        var events = Record(boosters);

        Assert.True(boosters.UseBooster(BoosterType.Magnet));

        Assert.Equal(new[] { "amount Magnet 1", "used Magnet" }, events);
        Assert.Equal(BoosterState.In_Magnet, boosters.CurrentBoosterState);

        // Another booster simply replaces the state.
        Assert.True(boosters.UseBooster(BoosterType.Fever));
        Assert.Equal(BoosterState.In_Fever, boosters.CurrentBoosterState);
        boosters.ClearBoosterState();
        Assert.True(boosters.IsStateActive(BoosterState.None_Booster));
    }

    [Fact]
    public void Free_fever_enters_only_from_no_state_and_spends_nothing()
    {
        using var game = new GameFixture(config: c => { AllUnlocked(c); c.firstTimeBoosterRewardEachType = 2; });
        var boosters = game.Boosters;
        Assert.True(boosters.UseBooster(BoosterType.Magnet));
        var events = Record(boosters);

        // Refused because the magnet state is active; a free fever does not replace a running
        // booster, unlike a paid one.
        Assert.False(boosters.TryEnterFeverWithoutConsuming());
        Assert.Equal(BoosterState.In_Magnet, boosters.CurrentBoosterState);
        Assert.Empty(events);

        boosters.ClearBoosterState();
        // Drops whatever clearing the state raised, so that the next comparison sees only the free
        // fever's events.
        events.Clear();
        Assert.True(boosters.TryEnterFeverWithoutConsuming());
        Assert.Equal(new[] { "state In_Fever" }, events);
        Assert.Equal(2, boosters.GetBoosterAmount(BoosterType.Fever));
    }

    /// <summary>
    /// Levels 4 and 5 sit on either side of the unlock level of 5. A locked booster is refused even
    /// though one is in stock, and the refusal costs nothing: the amount stays 1 and no state is
    /// entered.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(12, true)]
    public void Shuffle_unlocks_at_its_level(int level, bool unlocked)
    {
        using var game = new GameFixture(config: c => { c.shuffleUnlockLevel = 5; c.firstTimeBoosterRewardEachType = 1; });
        game.Game.SetCurrentLevelIndex(level);
        var boosters = game.Boosters;
        Assert.Equal(5, boosters.GetBoosterUnlockLevel(BoosterType.Shuffle));
        Assert.Equal(unlocked, boosters.IsBoosterUnlocked(BoosterType.Shuffle));
        Assert.Equal(unlocked, boosters.CanUseBooster(BoosterType.Shuffle));
        Assert.Equal(unlocked, boosters.UseBooster(BoosterType.Shuffle));
        Assert.Equal(unlocked ? 0 : 1, boosters.GetBoosterAmount(BoosterType.Shuffle));
        Assert.Equal(unlocked ? BoosterState.In_Shuffle : BoosterState.None_Booster, boosters.CurrentBoosterState);
    }

    [Fact]
    public void Unlock_levels_below_one_and_a_missing_asset_unlock_from_level_one()
    {
        using var game = new GameFixture();
        var boosters = game.Boosters;
        // Edited in place with no restart, so the unlock level has to be read from the config when
        // it is asked for. Values below 1 are raised to 1.
        game.Game.GameConfig!.feverUnlockLevel = -3;
        Assert.Equal(1, boosters.GetBoosterUnlockLevel(BoosterType.Fever));
        Assert.True(boosters.IsBoosterUnlocked(BoosterType.Fever));

        game.Game.gameConfig = null;
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(1, boosters.GetBoosterUnlockLevel(t)));
    }

    [Fact]
    public void Shipped_tuning_introduces_one_booster_at_a_time()
    {
        using var game = new GameFixture();
        var boosters = game.Boosters;
        var unlocks = Enum.GetValues<BoosterType>().Select(boosters.GetBoosterUnlockLevel).ToArray();
        // Boosters sharing an unlock level, or one open from level 1, would break the gradual
        // introduction, so a change to the shipped tuning must keep these levels distinct and
        // above 1.
        Assert.All(unlocks, l => Assert.True(l > 1));
        Assert.Equal(unlocks.Length, unlocks.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Adding_nothing_or_a_negative_amount_changes_nothing(int amount)
    {
        using var game = new GameFixture();
        var boosters = game.Boosters;
        int before = boosters.GetBoosterAmount(BoosterType.Fever);
        var events = Record(boosters);
        boosters.AddBooster(BoosterType.Fever, amount);
        Assert.Equal(before, boosters.GetBoosterAmount(BoosterType.Fever));
        Assert.Empty(events);
    }

    /// <summary>
    /// The key does less than UseBooster, which accepts a second magnet while one is active. Here
    /// the second press in play is ignored and the amount stays at 1.
    /// </summary>
    [Fact]
    public void Magnet_key_spends_a_magnet_only_in_play_and_when_no_booster_is_active()
    {
        using var game = new GameFixture(config: c => { AllUnlocked(c); c.firstTimeBoosterRewardEachType = 2; });
        var boosters = game.Boosters;

        // Not on the home screen.
        game.Input.PressKey(Key.M);
        // Input is handled during a step, so a press has no effect until the game advances.
        game.Step();
        Assert.Equal(2, boosters.GetBoosterAmount(BoosterType.Magnet));

        game.Game.StartGameplay();
        game.Input.PressKey(Key.M);
        game.Step();
        Assert.Equal(1, boosters.GetBoosterAmount(BoosterType.Magnet));
        Assert.Equal(BoosterState.In_Magnet, boosters.CurrentBoosterState);

        game.Input.PressKey(Key.M);
        game.Step();
        Assert.Equal(1, boosters.GetBoosterAmount(BoosterType.Magnet));
    }
}
