/*
 * Checks how lives are spent, recovered with time, topped up and kept across restarts, using a
 * hand-set clock in place of real waiting. Each test builds its own fixture through Game(), so the
 * expected numbers all follow from a cap of 5, a period of 1800 s and a start at t = 1000. A test
 * changes the count or moves the clock, then reads the lives and the countdown back. Tests that
 * stage stored data must write and save the preferences before they call Restart, because the
 * restarted game is what reads them.
 */
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Lives;

public class LifeManagerTests
{
    /// <summary>A fresh install with cap 5 and a 1800 s period, the wall clock at t = 1000.</summary>
    private static GameFixture Game() =>
        new(config: c => { c.maxLife = 5; c.lifeRecoverySecondsPerLife = 1800f; }, clockStart: 1000);

    [Fact]
    public void First_launch_has_full_lives_and_no_countdown()
    {
        using var game = Game();
        var lives = game.Lives;
        Assert.Equal(5, lives.MaxLife);
        Assert.Equal(5, lives.CurrentLife);
        Assert.True(lives.IsLifeFull());
        // With full lives nothing is due, and both readings show that as 0: no seconds left and no
        // next life time.
        Assert.Equal(0f, lives.GetSecondsUntilNextLife());
        Assert.Equal(0, lives.NextLifeRecoveryUnixSeconds);
    }

    [Fact]
    public void A_life_spent_at_1000_comes_back_at_2800()
    {
        using var game = Game();
        var lives = game.Lives;
        Assert.True(lives.TryConsumeLife(1));
        // The countdown starts at the moment of the spend: 1000 + 1800 = 2800.
        Assert.Equal(2800, lives.NextLifeRecoveryUnixSeconds);

        // One second early nothing is credited, while at exactly 2800 the life is back, so the due
        // time itself counts as elapsed.
        game.Clock.UtcNowUnixSeconds = 2799;
        Assert.Equal(4, lives.CurrentLife);
        Assert.Equal(1f, lives.GetSecondsUntilNextLife());

        game.Clock.UtcNowUnixSeconds = 2800;
        Assert.Equal(5, lives.CurrentLife);
        Assert.Equal(0f, lives.GetSecondsUntilNextLife());
        Assert.Equal(0, lives.NextLifeRecoveryUnixSeconds);
    }

    /// <summary>
    /// Due times run 2800, 4600, 6400, 8800. A read at 4600 has reached two of them, giving 1 + 2 =
    /// 3 lives and a next time of 4600 + 1800 = 6400. A read at 8800 has reached four, and 1 + 4 =
    /// 5 fills the cap, which turns the countdown off.
    /// </summary>
    [Theory]
    // One life left, next life due at 2800; read at: lives, next life time after
    [InlineData(2799, 1, 2800)]
    [InlineData(4600, 3, 6400)] // two lives due; the partial progress carries over
    [InlineData(8800, 5, 0)]    // four due, capped at 5, countdown off
    [InlineData(500, 1, 2800)]  // the clock went backwards: nothing is due
    public void Recovery_credits_every_elapsed_period(long readAt, int expectedLives, double expectedNext)
    {
        using var game = Game();
        var lives = game.Lives;
        Assert.True(lives.TryConsumeLife(4)); // 1 left at t = 1000, next at 2800

        game.Clock.UtcNowUnixSeconds = readAt;
        // No game step lies between moving the clock and this read, so recovery must already show
        // in the count without waiting for a frame.
        Assert.Equal(expectedLives, lives.CurrentLife);
        Assert.Equal(expectedNext, lives.NextLifeRecoveryUnixSeconds);
    }

    [Fact]
    public void Spending_while_recovering_keeps_the_running_countdown()
    {
        using var game = Game();
        var lives = game.Lives;
        lives.TryConsumeLife(1);
        // At 1500 the first countdown is still running. Starting it anew here would give 1500 +
        // 1800 = 3300 and cost the player the 500 s already waited.
        game.Clock.UtcNowUnixSeconds = 1500;
        lives.TryConsumeLife(1);
        Assert.Equal(3, lives.CurrentLife);
        Assert.Equal(2800, lives.NextLifeRecoveryUnixSeconds);
    }

    /// <summary>
    /// Amounts of 0 and -2 are both raised to 1, so 5 becomes 4. Spending all 5 is allowed, but
    /// asking for 6 is refused as a whole and leaves the 5 untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true, 4)]
    [InlineData(1, true, 4)]
    [InlineData(-2, true, 4)]
    [InlineData(5, true, 0)]
    [InlineData(6, false, 5)]
    public void Spending_takes_at_least_one_and_never_more_than_there_is(int amount, bool spent, int left)
    {
        using var game = Game();
        Assert.Equal(spent, game.Lives.TryConsumeLife(amount));
        Assert.Equal(left, game.Lives.CurrentLife);
    }

    [Fact]
    public void Adding_lives_caps_at_the_maximum_and_stops_the_countdown()
    {
        using var game = Game();
        var lives = game.Lives;
        // Adding to a full count is absorbed by the cap and must not start a countdown.
        lives.AddLife(3);
        Assert.Equal(5, lives.CurrentLife);
        Assert.Equal(0, lives.NextLifeRecoveryUnixSeconds);

        // 5 - 3 + 1 = 3 is still below the cap, so the added life leaves the running countdown at
        // 2800. Adding 10 more overshoots, stops at 5 and ends it.
        lives.TryConsumeLife(3);
        lives.AddLife(1);
        Assert.Equal(3, lives.CurrentLife);
        Assert.Equal(2800, lives.NextLifeRecoveryUnixSeconds);
        lives.AddLife(10);
        Assert.Equal(5, lives.CurrentLife);
        Assert.Equal(0f, lives.GetSecondsUntilNextLife());

        lives.TryConsumeLife(2);
        lives.RestoreFullLife();
        Assert.Equal(5, lives.CurrentLife);
        Assert.Equal(0, lives.NextLifeRecoveryUnixSeconds);
    }

    [Fact]
    public void Lives_and_their_countdown_survive_a_restart_and_time_away_is_credited()
    {
        using var game = Game();
        game.Lives.TryConsumeLife(3); // 2 left, next at 2800

        // The stored due time is absolute, so after the restart 2800 - 1600 = 1200 s remain
        // instead of a new full period.
        game.Clock.UtcNowUnixSeconds = 1600;
        game.Restart();
        Assert.Equal(2, game.Lives.CurrentLife);
        Assert.Equal(1200f, game.Lives.GetSecondsUntilNextLife());

        // Closed for an hour and a bit: two periods have passed.
        game.Clock.UtcNowUnixSeconds = 2800 + 1800 + 100;
        // At t = 4700 the due times 2800 and 4600 have passed, so 2 + 2 = 4 lives. The next is due
        // at 6400, which leaves 6400 - 4700 = 1700 s.
        game.Restart();
        Assert.Equal(4, game.Lives.CurrentLife);
        Assert.Equal(1700f, game.Lives.GetSecondsUntilNextLife());
    }

    /// <summary>
    /// A stored 9 is cut to the cap of 5 and a stored -2 is raised to 0. The clock stands still, so
    /// no recovered life can blur the result.
    /// </summary>
    [Theory]
    [InlineData(9, 5)]
    [InlineData(-2, 0)]
    public void A_stored_count_outside_the_range_is_clamped(int stored, int expected)
    {
        using var game = Game();
        game.Scene.Prefs.SetInt(LifeManager.LifePrefKey, stored);
        game.Scene.Prefs.Save();
        game.Restart();
        Assert.Equal(expected, game.Lives.CurrentLife);
    }

    [Fact]
    public void An_unreadable_next_life_time_starts_a_fresh_countdown()
    {
        using var game = Game();
        game.Scene.Prefs.SetInt(LifeManager.LifePrefKey, 2);
        // This text does not parse as a time. The stored count of 2 must survive, the wait starts
        // over at a full 1800 s, and no error may be logged.
        game.Scene.Prefs.SetString(LifeManager.NextLifeTimePrefKey, "soon");
        game.Scene.Prefs.Save();
        game.Restart();
        Assert.Equal(2, game.Lives.CurrentLife);
        Assert.Equal(1800f, game.Lives.GetSecondsUntilNextLife());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_smaller_cap_after_an_update_trims_the_stored_lives()
    {
        using var game = Game();
        // The first run holds 5 lives under the old cap. After the restart they are trimmed to 3,
        // which then counts as full when asked through the game controller too.
        game.SetConfig(c => { c.maxLife = 3; c.lifeRecoverySecondsPerLife = 1800f; });
        game.Restart();
        Assert.Equal(3, game.Lives.MaxLife);
        Assert.Equal(3, game.Lives.CurrentLife);
        Assert.True(game.Game.IsLifeFull());
    }
}
