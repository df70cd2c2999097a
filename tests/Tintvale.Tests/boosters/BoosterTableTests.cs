/*
 * Checks that the booster definitions match the enum, the panel buttons and the tuning asset. The
 * first test compares the table with BoosterType and the buttons, and the second sets distinct
 * config values and reads them back through the running game.
 */
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Boosters;

public class BoosterTableTests
{
    [Fact]
    public void Every_booster_type_has_one_definition_with_its_own_state_and_the_panel_a_button_for_each_in_order()
    {
        var table = BoosterTable.Create();
        // Compares order as well as content, so a new enum value needs its definition at the same
        // position.
        Assert.Equal(Enum.GetValues<BoosterType>(), table.Select(b => b.Type));
        Assert.Equal(table.Length, table.Select(b => b.ActiveState).Distinct().Count());
        Assert.DoesNotContain(table, b => b.ActiveState == BoosterState.None_Booster);
        // Each manager has a set of its own: a booster's run-time state belongs to one scene.
        Assert.NotSame(table[0], BoosterTable.Create()[0]);

        using var game = new GameFixture();
        var buttons = game.Context.BoosterPanel.BoosterButtons;
        Assert.Equal(table.Select(b => b.Type), buttons.Select(b => b!.BoosterType));
    }

    [Fact]
    public void Unlock_levels_gift_and_price_come_from_the_tuning_asset_through_each_definition()
    {
        using var game = new GameFixture(config: c =>
        {
            c.magnetUnlockLevel = 3;
            c.shuffleUnlockLevel = 0;   // clamped to 1
            c.feverUnlockLevel = 9;
            c.firstTimeBoosterRewardEachType = 4;
            c.boosterCoinPrice = 77;
        });
        var boosters = game.Boosters;
        // Three different inputs (3, 0 and 9) expose definitions that read each other's field, and
        // the 0 comes back as 1.
        Assert.Equal([3, 1, 9], boosters.Definitions.Select(b => boosters.GetBoosterUnlockLevel(b.Type)));
        Assert.All(boosters.Definitions, b => Assert.Equal(4, boosters.GetBoosterAmount(b.Type)));
        Assert.All(boosters.Definitions, b => Assert.Equal(77, game.Game.GetBoosterCoinPrice(b.Type)));
    }
}
