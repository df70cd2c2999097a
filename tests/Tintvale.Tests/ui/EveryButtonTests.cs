/*
 * Walks the whole scene tree, hidden panels included, and fails with the node path of each button
 * that has no click listener.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class EveryButtonTests
{
    private static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent) names.Insert(0, n.Name);
        return string.Join("/", names);
    }

    [Fact]
    public void Every_button_in_the_game_does_something_when_pressed()
    {
        using var game = new GameFixture();
        var buttons = new List<Button>();
        game.Context.Root.GetComponentsInChildren(buttons, includeInactive: true);
        // Without this floor the check below would pass on an empty list if the search stopped
        // finding buttons.
        Assert.True(buttons.Count > 40, $"only {buttons.Count} buttons found");
        var silent = buttons.Where(b => b.OnClick.ListenerCount == 0).Select(b => PathOf(b.Node)).ToList();
        Assert.True(silent.Count == 0, "buttons that lead nowhere:\n" + string.Join("\n", silent));
    }
}
