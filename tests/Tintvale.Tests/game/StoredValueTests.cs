/*
 * Starts a game on an in-memory preference store with a fixed clock, five lives and an 1800-second
 * recovery period, then checks what the game makes of bad stored values and clock jumps. The
 * damage theory saves one bad entry among sound ones, reads the mended value, and restarts on the
 * same store to show that the mend was saved. The road map test starts from an oversized level
 * number and reads the labels on the home panel. The clock theory moves time forward and back
 * around spending and recovering lives, and repeats the same two bounds after each step.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

/// <summary>Values read back from a damaged or hand-edited preferences file are mended, each with one warning.</summary>
public class StoredValueTests
{
    private const long Now = 1_700_000_000;
    private const float Period = 1800f;

    private static GameFixture StartOn(Dictionary<string, PrefValue> saved) =>
        new(config: c => { c.maxLife = 5; c.lifeRecoverySecondsPerLife = Period; },
            prefs: new MemoryPreferenceBackend(saved), clockStart: Now);

    /// <summary>
    /// Each row holds a key, the bad value stored under it, and the text the test builds from the
    /// running game. The countdown rows rest on the three lives of five that the test saves: two
    /// are missing, so the latest time allowed is Now + 2 * 1800 = 1700003600.
    /// </summary>
    public static TheoryData<string, PrefValue, string> Damaged => new()
    {
        { GameManager.CoinsPrefKey, PrefValue.Of(-40), "coins 0" },
        { GameManager.CoinsPrefKey, PrefValue.Of("NaN"), "coins 0" },
        { GameManager.LevelPrefKey, PrefValue.Of(-3), "level 1" },
        { GameManager.LevelPrefKey, PrefValue.Of(0), "level 1" },
        { GameManager.LevelPrefKey, new PrefValue(long.MaxValue, null), $"level {int.MaxValue}" },
        { LifeManager.LifePrefKey, PrefValue.Of(-2), "lives 0" },
        { LifeManager.LifePrefKey, PrefValue.Of("NaN"), "lives 5" },
        { LifeManager.NextLifeTimePrefKey, PrefValue.Of("NaN"), $"next {Now + (long)Period}" }, // a fresh countdown
        { LifeManager.NextLifeTimePrefKey, PrefValue.Of("1e300"), $"next {Now + 2 * (long)Period}" },
        // Two lives missing: never further ahead than two periods. A clock that ran ten years ahead when the life was spent.
        { LifeManager.NextLifeTimePrefKey, PrefValue.Of((Now + 3650L * 86400).ToString()), $"next {Now + 2 * (long)Period}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_value_is_mended_to_the_nearest_sound_one_with_one_warning(string key, PrefValue stored, string expected)
    {
        // A sound save with three lives and the next one due in 100 seconds, so that the single
        // warning asserted below can only come from the row's value.
        var saved = new Dictionary<string, PrefValue>
        {
            [GameManager.FirstLoginRewardPrefKey] = PrefValue.Of(1),
            [LifeManager.LifePrefKey] = PrefValue.Of(3),
            [LifeManager.NextLifeTimePrefKey] = PrefValue.Of((Now + 100).ToString()),
        };
        // Assigned through the indexer because the key may already be there: a lives row replaces
        // the sound 3, where Add would throw.
        saved[key] = stored;
        using var game = StartOn(saved);
        var gm = game.Game;
        // The last arm serves the countdown key. Its format rounds to whole seconds, so the text
        // can equal one built from a long.
        string seen = key switch
        {
            GameManager.CoinsPrefKey => $"coins {gm.GetPlayerCoins()}",
            GameManager.LevelPrefKey => $"level {gm.CurrentLevelIndex}",
            LifeManager.LifePrefKey => $"lives {game.Lives.CurrentLife}",
            _ => $"next {game.Lives.NextLifeRecoveryUnixSeconds:0}",
        };
        Assert.Equal(expected, seen);
        var warnings = game.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);

        // Mended on disk too: the next start says nothing.
        game.Restart();
        // The first start's warning was counted above, so this holds only while game.Log after
        // Restart shows the new start's entries alone.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_road_map_after_the_largest_level_never_shows_a_negative_number()
    {
        using var game = StartOn(new() { [GameManager.LevelPrefKey] = new PrefValue(long.MaxValue, null) });
        var home = game.Context.UIManager.HomePanel!;
        // Parsed as long because two of the three labels lie beyond int.MaxValue, where int.Parse
        // would overflow.
        var shown = new[] { home.object1!, home.object2!, home.object3! }.Select(s => long.Parse(s.levelText!.Value)).ToArray();
        // The 1L and 2L make the sums long: 2147483647, 2147483648, 2147483649. In int arithmetic
        // they would overflow.
        Assert.Equal([int.MaxValue, int.MaxValue + 1L, int.MaxValue + 2L], shown);
    }

    public static TheoryData<string, long> ClockMoves()
    {
        var data = new TheoryData<string, long>();
        foreach (var stage in new[] { "full", "spending", "recovering" })
            foreach (long skew in new long[] { 3600, -3600, 86400, -86400, 365L * 86400, -365L * 86400 })
                data.Add(stage, skew);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void A_clock_moved_at_any_point_of_the_life_cycle_keeps_lives_in_range_and_the_countdown_within_what_the_missing_lives_need(string stage, long skew)
    {
        using var game = StartOn(new());
        // The wait may not exceed one period per missing life: with 2 of 5 lives the limit is 1800
        // * 3 = 5400 seconds, and with full lives it is 0, so no countdown may be left running.
        void Check(string when)
        {
            var lives = game.Lives;
            int n = lives.CurrentLife;
            Assert.InRange(n, 0, lives.MaxLife);
            float wait = lives.GetSecondsUntilNextLife();
            Assert.True(wait <= Period * (lives.MaxLife - n), $"{when}: {n} lives, {wait} s to wait");
        }

        // From five lives, "spending" leaves four and "recovering" leaves one. The 2400 seconds
        // that follow bring the latter to two, 600 seconds into the next period.
        if (stage != "full") Assert.True(game.Lives.TryConsumeLife(stage == "spending" ? 1 : 4));
        if (stage == "recovering") game.Clock.Advance((long)Period + 600); // one life back, partly towards the next
        Check("before the move");

        game.Clock.Advance(skew);
        Check("after the move");
        if (stage == "spending") { game.Lives.TryConsumeLife(1); Check("spent after the move"); }

        game.Clock.Advance(-skew); // set right again
        Check("set right again");
        game.Restart();
        Check("after a restart");
        // 1800 * 5 = 9000 seconds, enough to refill from zero lives, so the result does not depend
        // on how many the clock moves left.
        game.Clock.Advance((long)Period * game.Lives.MaxLife);
        Assert.Equal(game.Lives.MaxLife, game.Lives.CurrentLife); // a few periods later, full whatever happened
    }
}
