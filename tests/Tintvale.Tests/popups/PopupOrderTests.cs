using Tintvale.Engine;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Popups;

public class PopupOrderTests
{
    [Fact]
    public void A_popup_opened_later_is_on_top_and_takes_the_next_tap()
    {
        using var game = new GameFixture();
        var ui = game.Context.UIManager;
        game.WaitShown(ui.HomePanel!);
        game.Lives.SetLifeDirectly(2);

        game.Tap(ui.HomePanel!.settingButton!);
        var settings = ui.SettingPopup!;
        game.WaitShown(settings);

        // The life bar's "+" stays reachable above the settings popup and opens the refill popup over it.
        game.Tap(ui.ResourcePanel!.moreLifeButton!);
        var refill = ui.RefillLifePopup!;
        game.WaitShown(refill);
        Assert.True(refill.Node.GetSiblingIndex() > settings.Node.GetSiblingIndex());

        // The next tap lands on the refill popup (its close button), not on settings beneath it.
        game.Tap(refill.closeButton!);
        game.Settle(1f);
        Assert.False(refill.IsVisible);
        Assert.True(settings.IsVisible);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(59)]
    [InlineData(61)]
    [InlineData(1799)]
    public void The_refill_popup_and_the_life_bar_show_the_same_countdown(int secondsIntoTheWait)
    {
        using var game = new GameFixture(config: c => c.lifeRecoverySecondsPerLife = 1800f);
        var ui = game.Context.UIManager;
        game.WaitShown(ui.HomePanel!);
        Assert.True(game.Lives.TryConsumeLife(2));
        game.Clock.Advance(secondsIntoTheWait);
        game.Game.ShowRefillLifePopup();
        game.WaitShown(ui.RefillLifePopup!);
        for (int frame = 0; frame < 90; frame++)
        {
            game.Step();
            Assert.Equal(ui.ResourcePanel!.lifeTimerText!.Value, ui.RefillLifePopup!.timerText!.Value);
            if (frame == 30) game.Clock.Advance(1); // a second ticks while both are on screen
        }
    }
}
