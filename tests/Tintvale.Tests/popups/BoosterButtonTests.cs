/*
 * Checks what the booster buttons show and what a tap on them does to the stock and the game flow.
 * Some tests call RefreshVisual on one button with chosen values, while others start a level and
 * tap, so that the panel has to bring the button up to date. The fixture's config, usually filled
 * in by Unlocks, fixes the unlock levels and the starting stock that later asserts count from. The
 * last two tests switch the panel or a button off and on again, to show that handlers do not pile
 * up.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;
using State = Tintvale.BoosterButton.BoosterButtonState;

namespace Tintvale.Tests.Popups;

public class BoosterButtonTests
{
    /// <summary>
    /// Besides the unlock levels this grants 2 boosters of each type, so one use leaves 1 and the
    /// button stays in its stocked state.
    /// </summary>
    private static void Unlocks(GameConfig c, int magnet, int shuffle, int fever)
    {
        c.magnetUnlockLevel = magnet;
        c.shuffleUnlockLevel = shuffle;
        c.feverUnlockLevel = fever;
        c.firstTimeBoosterRewardEachType = 2;
    }

    /// <summary>
    /// Single throws when no button or more than one has the type, so a wrongly wired panel fails
    /// here and not in a later assert.
    /// </summary>
    private static BoosterButton ButtonOf(GameFixture game, BoosterType type) =>
        game.Context.BoosterPanel.BoosterButtons.Single(b => b!.BoosterType == type)!;

    /// <summary>
    /// Waits until the panel is shown, so a tap that follows does not reach for a button that is
    /// still hidden.
    /// </summary>
    private static void StartLevel(GameFixture game, int level)
    {
        game.Game.StartGameplayAtLevel(level);
        game.WaitShown(game.Context.BoosterPanel);
    }

    /// <summary>
    /// A lock, whether from the level or forced, wins over any stock: 5 boosters still give Lock.
    /// Only an unlocked, empty button looks at the offer flag, which picks between the plus and the
    /// lock. A negative amount counts as empty and reads "0".
    /// </summary>
    [Theory]
    // amount, unlocked, forced lock, offer more when empty → state, shown amount
    [InlineData(3, true, false, true, State.Show, "3")]
    [InlineData(0, true, false, true, State.MoreBooster, "0")]
    [InlineData(0, true, false, false, State.Lock, "0")]
    [InlineData(5, false, false, true, State.Lock, "5")]
    [InlineData(5, true, true, true, State.Lock, "5")]
    [InlineData(-4, true, false, true, State.MoreBooster, "0")]
    public void Each_state_shows_exactly_its_elements(int amount, bool unlocked, bool forced, bool offerMore, State expected, string shownAmount)
    {
        using var game = new GameFixture();
        var b = ButtonOf(game, BoosterType.Shuffle);
        b.forceLockState = forced;
        b.useMoreBoosterStateWhenEmpty = offerMore;

        b.RefreshVisual(amount, unlocked, 7);

        Assert.Equal(expected, b.CurrentState);
        Assert.Equal(shownAmount, b.valueText!.Value);
        Assert.Equal(expected != State.Lock, UiTaps.Shown(b.boosterIconObject));
        // The amount text is filled in for each state, but the badge that carries it shows only
        // when there is stock to use.
        Assert.Equal(expected == State.Show, UiTaps.Shown(b.valueObject));
        Assert.Equal(expected == State.MoreBooster, UiTaps.Shown(b.plusObject));
        Assert.Equal(expected == State.Lock, UiTaps.Shown(b.lockObject));
        Assert.Equal(expected != State.Lock, b.button!.Interactable);
        // The 7 passed to RefreshVisual is the unlock level. Its text is set even while the lock
        // is hidden.
        Assert.Contains("7", b.levelLockText!.Value);
    }

    [Fact]
    public void A_button_missing_its_plus_and_lock_still_switches_the_rest()
    {
        using var game = new GameFixture();
        var b = ButtonOf(game, BoosterType.Magnet);
        // With these references empty, RefreshVisual must skip them without throwing. Going from 0
        // to 2 then proves that the count badge still switches both off and on.
        b.plusObject = null;
        b.lockObject = null;

        b.RefreshVisual(0, true, 1);
        Assert.Equal(State.MoreBooster, b.CurrentState);
        Assert.False(UiTaps.Shown(b.valueObject));
        b.RefreshVisual(2, true, 1);
        Assert.True(UiTaps.Shown(b.valueObject));
        Assert.True(UiTaps.Shown(b.boosterIconObject));
    }

    [Fact]
    public void Fever_locked_until_level_10_shows_its_level_on_level_3_and_a_tap_spends_nothing()
    {
        using var game = new GameFixture(config: c => Unlocks(c, 1, 1, 10));
        StartLevel(game, 3);
        var fever = ButtonOf(game, BoosterType.Fever);

        Assert.Equal(State.Lock, fever.CurrentState);
        Assert.True(UiTaps.Shown(fever.lockObject));
        Assert.Contains("10", fever.levelLockText!.Value);

        // The locked type has its 2 boosters already, so there is stock that a wrongly accepted
        // tap could spend. Staying in IN_GAME shows that the tap did not open the offer and pause
        // the level either.
        game.Tap(fever);
        Assert.Equal(2, game.Boosters.GetBoosterAmount(BoosterType.Fever));
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Theory]
    [InlineData(BoosterType.Magnet)]
    [InlineData(BoosterType.Shuffle)]
    [InlineData(BoosterType.Fever)]
    public void Tapping_a_stocked_button_uses_its_booster_and_the_badge_follows(BoosterType type)
    {
        using var game = new GameFixture(config: c => Unlocks(c, 1, 1, 1));
        StartLevel(game, 1);
        var used = new List<BoosterType>();
        // The list catches a second use as well as a wrong type, since it must equal exactly one
        // entry of the tapped type.
        game.Boosters.OnBoosterUsed += used.Add;
        var button = ButtonOf(game, type);
        Assert.Equal("2", button.valueText!.Value);

        game.Tap(button);

        Assert.Equal(new[] { type }, used);
        Assert.Equal(1, game.Boosters.GetBoosterAmount(type));
        Assert.Equal("1", button.valueText.Value);
        Assert.Equal(State.Show, button.CurrentState);
    }

    [Fact]
    public void The_last_booster_turns_the_badge_into_a_plus_that_opens_the_offer_over_a_paused_game()
    {
        // The reward is set after Unlocks because Unlocks writes 2 to the same field. In the other
        // order the first tap would leave one booster and no plus would appear.
        using var game = new GameFixture(config: c => { Unlocks(c, 1, 1, 1); c.firstTimeBoosterRewardEachType = 1; });
        StartLevel(game, 1);
        var shuffle = ButtonOf(game, BoosterType.Shuffle);

        game.Tap(shuffle);
        Assert.Equal(State.MoreBooster, shuffle.CurrentState);
        Assert.True(UiTaps.Shown(shuffle.plusObject));

        // The same button now does something else: with nothing left to use, the tap opens the
        // offer and pauses, and the amount stays at 0 instead of going below.
        game.Tap(shuffle);
        Assert.Equal(0, game.Boosters.GetBoosterAmount(BoosterType.Shuffle));
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
    }

    [Fact]
    public void Enabling_the_panel_again_leaves_one_subscription()
    {
        using var game = new GameFixture(config: c => Unlocks(c, 1, 1, 1));
        var panel = game.Context.BoosterPanel;
        // Two off-and-on cycles plus a direct subscribe call give three chances to attach the
        // handlers again. Each leftover copy would add one more refresh per event.
        for (int i = 0; i < 2; i++)
        {
            panel.Node.SetActive(false);
            panel.Node.SetActive(true);
        }
        panel.SubscribeBoosterEvents();

        // Refreshes are counted from this point, so those caused by the set-up do not enter the
        // comparison.
        int before = panel.RefreshCount;
        game.Boosters.AddBooster(BoosterType.Magnet, 1);
        Assert.Equal(before + 1, panel.RefreshCount);

        // Using a booster needs a running level. The count is taken again afterwards because
        // starting the level may refresh the panel as well.
        game.Game.StartGameplayAtLevel(1);
        before = panel.RefreshCount;
        game.Boosters.UseBooster(BoosterType.Magnet);
        // One refresh for the amount change and one for the use, each once.
        Assert.Equal(before + 2, panel.RefreshCount);
    }

    [Fact]
    public void A_button_enabled_twice_clicks_once()
    {
        using var game = new GameFixture(config: c => Unlocks(c, 1, 1, 1));
        StartLevel(game, 1);
        var magnet = ButtonOf(game, BoosterType.Magnet);
        // Both ways of switching a button are tried, through its node and through the component. A
        // doubled click handler would spend both boosters on one tap and leave 0 instead of 1.
        magnet.Node.SetActive(false);
        magnet.Node.SetActive(true);
        magnet.Enabled = false;
        magnet.Enabled = true;

        game.Tap(magnet);
        Assert.Equal(1, game.Boosters.GetBoosterAmount(BoosterType.Magnet));
    }
}
