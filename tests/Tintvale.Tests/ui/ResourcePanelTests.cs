/*
 * Checks the coin and life bars: crediting coins with a flight, the life countdown and the display
 * modes. The balance and the counter are two separate things here: a credit is saved as soon as
 * PlayCoinFlyAnimationAndAddCoins is called, while the text catches up through the flight and
 * count-up and the callback comes last. The tests start from AtHome and read the balance before
 * the credit, then compare both values during and after the animation.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class ResourcePanelTests
{
    /// <summary>
    /// Hands over a running fixture without disposing it, so the caller has to take ownership; the
    /// tests do it with "using var _ = game". The panel is checked to be visible first, as the
    /// animations are judged on a shown panel.
    /// </summary>
    private static (GameFixture game, ResourcePanel panel) AtHome()
    {
        var game = new GameFixture();
        game.Settle(0.5f);
        var panel = game.Ui().ResourcePanel!;
        Assert.True(panel.IsVisible);
        return (game, panel);
    }

    /// <summary>
    /// Zero and a negative amount are treated alike: the callback runs inside the call, no coin
    /// appears and the balance stays, so -25 does not take coins away.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-25)]
    public void A_credit_of_nothing_calls_back_at_once_and_flies_nothing(int amount)
    {
        var (game, panel) = AtHome();
        using var _ = game;
        int coins = game.Game.GetPlayerCoins();
        int calls = 0;
        panel.PlayCoinFlyAnimationAndAddCoins(amount, () => calls++);
        Assert.Equal(1, calls);
        Assert.False(panel.IsCoinFlyAnimating);
        Assert.All(panel.flyCoinObjects, c => Assert.False(c!.Node.ActiveSelf));
        game.Settle();
        Assert.Equal(coins, game.Game.GetPlayerCoins());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Coins_are_credited_at_once_then_fly_along_a_curve_and_are_counted_up()
    {
        var (game, panel) = AtHome();
        using var _ = game;
        int coins = game.Game.GetPlayerCoins();
        int calls = 0;
        var coin = panel.flyCoinObjects[0]!;
        // Kept so that the end of the test can show the coin back at its resting place, ready for
        // the next flight.
        var rest = coin.AnchoredPosition;
        panel.PlayCoinFlyAnimationAndAddCoins(75, () => calls++);
        Assert.All(panel.flyCoinObjects, c => Assert.True(c!.Node.ActiveSelf));

        // Half way the first coin is above the straight line from its start to the counter: a curve.
        EventSystem.Of(game.Scene).UpdateLayout();
        var start = coin.ScreenPivot;
        var target = panel.coinTarget!.ScreenCenter;
        game.RunFor(panel.flyDurationPerCoin * 0.5f);
        EventSystem.Of(game.Scene).UpdateLayout();
        var mid = coin.ScreenPivot;
        // Finds the height of the straight line at the coin's own X. From (100, 800) to (500, 200)
        // with the coin at X 300, t is 0.5 and lineY is 500. Screen Y grows downwards, so the coin
        // must be above 480.
        float t = (mid.X - start.X) / (target.X - start.X);
        float lineY = start.Y + t * (target.Y - start.Y);
        Assert.True(mid.Y < lineY - 20, $"coin at {mid} is not above the line (y {lineY})");
        // Saved before the show, so a kill during it keeps them; the counter holds them back until they land.
        Assert.Equal(coins + 75, game.Game.GetPlayerCoins());
        Assert.Equal(coins.ToString(), panel.coinText!.Value);
        // A refresh from elsewhere during the flight must not write the saved balance into the
        // counter ahead of the coins.
        game.Game.RefreshResourceUI();
        Assert.Equal(coins.ToString(), panel.coinText!.Value);

        game.Settle();
        Assert.Equal(coins + 75, game.Game.GetPlayerCoins());
        Assert.Equal((coins + 75).ToString(), panel.coinText!.Value);
        Assert.Equal(1, calls);
        Assert.All(panel.flyCoinObjects, c => Assert.False(c!.Node.ActiveSelf));
        Assert.Equal(rest, coin.AnchoredPosition);
    }

    [Fact]
    public void A_second_credit_during_a_flight_is_credited_at_once_and_both_call_back()
    {
        var (game, panel) = AtHome();
        using var _ = game;
        int coins = game.Game.GetPlayerCoins();
        int first = 0, second = 0;
        panel.PlayCoinFlyAnimationAndAddCoins(40, () => first++);
        game.Step(2);
        // Starts two steps into the first flight. Both amounts are in the balance at once, 40 + 60
        // = 100, and neither callback may be lost or run twice.
        panel.PlayCoinFlyAnimationAndAddCoins(60, () => second++);
        Assert.Equal(coins + 100, game.Game.GetPlayerCoins());
        game.Settle();
        Assert.Equal(coins + 100, game.Game.GetPlayerCoins());
        Assert.Equal((coins + 100).ToString(), panel.coinText!.Value);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void With_an_empty_coin_pool_the_coins_are_credited_at_once_and_counted_up()
    {
        var (game, panel) = AtHome();
        using var _ = game;
        // With no coin objects there is nothing to fly, yet the credit and the count-up must still
        // happen.
        panel.flyCoinObjects.Clear();
        int coins = game.Game.GetPlayerCoins();
        int calls = 0;
        panel.PlayCoinFlyAnimationAndAddCoins(30, () => calls++);
        Assert.Equal(coins + 30, game.Game.GetPlayerCoins());
        Assert.Equal(0, calls);                           // the callback waits for the count-up
        game.Step(5);
        int shown = int.Parse(panel.coinText!.Value);
        Assert.InRange(shown, coins, coins + 30);
        game.Settle();
        Assert.Equal((coins + 30).ToString(), panel.coinText.Value);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The flight is cut early, after 5 steps, and late, after 70, both by hiding the panel and by
    /// destroying its node. In the four cases the callback must still run exactly once, since a
    /// caller may be waiting for it to move on.
    /// </summary>
    [Theory]
    [InlineData("hide", 5)]
    [InlineData("destroy", 5)]
    [InlineData("hide", 70)]       // cut during the count-up
    [InlineData("destroy", 70)]
    public void Cutting_the_flight_short_still_credits_once_and_calls_back(string cut, int framesBefore)
    {
        var (game, panel) = AtHome();
        using var _ = game;
        int coins = game.Game.GetPlayerCoins();
        int calls = 0;
        panel.PlayCoinFlyAnimationAndAddCoins(50, () => calls++);
        game.Step(framesBefore);
        if (cut == "hide") panel.Hide();
        else game.Scene.Destroy(panel.Node);
        game.Settle();
        Assert.Equal(coins + 50, game.Game.GetPlayerCoins());
        Assert.Equal(1, calls);
        Assert.False(panel.IsCoinFlyAnimating);
    }

    [Fact]
    public void The_life_bar_shows_the_full_marker_then_a_live_countdown()
    {
        var (game, panel) = AtHome();
        using var _ = game;
        Assert.Equal(LifeTimerFormat.FullMarker, panel.lifeTimerText!.Value);

        Assert.True(game.Game.TryConsumeLife(1));
        game.Step();
        Assert.Equal("4", panel.lifeText!.Value);
        Assert.Equal("30:00", panel.lifeTimerText.Value);
        // 30:00 is 1800 seconds, and 1800 - 61 = 1739, which is 28:59. Another 1800 seconds passes
        // the end of the countdown, so the life comes back, the count is 5 again and the full
        // marker replaces the time.
        game.Clock.Advance(61);
        game.Step();
        Assert.Equal("28:59", panel.lifeTimerText.Value);
        game.Clock.Advance(30 * 60);
        game.Step();
        Assert.Equal("5", panel.lifeText.Value);
        Assert.Equal(LifeTimerFormat.FullMarker, panel.lifeTimerText.Value);
    }

    [Theory]
    [InlineData(ResourcePanelDisplayMode.CoinOnly, true, false)]
    [InlineData(ResourcePanelDisplayMode.LifeOnly, false, true)]
    [InlineData(ResourcePanelDisplayMode.Both, true, true)]
    public void The_display_mode_switches_the_bars_at_once(ResourcePanelDisplayMode mode, bool coin, bool life)
    {
        var (game, panel) = AtHome();
        using var _ = game;
        // No step follows, so the bars must change inside the call. A hidden bar has alpha 0 and
        // must also stop taking touches.
        panel.Show(mode);
        Assert.Equal(coin ? 1f : 0f, panel.coinBar!.Alpha);
        Assert.Equal(life ? 1f : 0f, panel.lifeBar!.Alpha);
        Assert.Equal(coin, panel.coinBar.BlocksTouches);
        Assert.Equal(life, panel.lifeBar.Interactable);
        Assert.Equal(mode, panel.CurrentDisplayMode);
    }
}
