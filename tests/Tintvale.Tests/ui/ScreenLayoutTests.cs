/*
 * Opens popups in different states and measures their cards, failing with a list of the pieces
 * that overlap or stick out. Popups supplies the case names, and the test's switch turns a name
 * into game state and an open popup. AssertClear then waits until the popup is at rest and passes
 * its card to Clashes, which compares screen rectangles.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

/// <summary>
/// What a player sees on a card: every piece shown on it lies inside the card and clear of the others
/// (the title ribbon and the close button sit on the card's top edge on purpose).
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Matched against node names. Pieces with these names are left out of both checks, so an
    /// overlap between one of them and another piece is not reported.
    /// </summary>
    private static readonly HashSet<string> OnTheEdge = ["Ribbon", "CloseButton"];

    /// <summary>Pieces of a card that overlap each other or stick out of it, one line each.</summary>
    private static List<string> Clashes(RectTransform card)
    {
        var pieces = new List<(string Name, Rect Rect)>();
        foreach (var child in card.Node.Children)
        {
            // Only direct children that are active count as pieces. What lies deeper inside a
            // piece is not measured.
            if (!child.ActiveInHierarchy || OnTheEdge.Contains(child.Name)) continue;
            if (child.GetComponent<RectTransform>() is not { } rt) continue;
            pieces.Add((child.Name, rt.ScreenRect));
        }

        var clashes = new List<string>();
        var box = card.ScreenRect;
        // One pixel of tolerance, so rounding or edges that just touch are not reported.
        const float slack = 1f;
        foreach (var (name, r) in pieces)
        {
            if (r.X < box.X - slack || r.Y < box.Y - slack || r.X + r.Width > box.X + box.Width + slack || r.Y + r.Height > box.Y + box.Height + slack)
                clashes.Add($"{name} sticks out of the card");
        }
        // j starts after i, so a pair is compared once and a piece is never compared with itself.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var a = pieces[i].Rect;
                var b = pieces[j].Rect;
                // Width of the shared area: the smaller right edge minus the larger left edge. For
                // X 0 to 100 and X 90 to 140 it is 100 - 90 = 10; with a gap between them it is
                // negative. Pieces overlap only if the height, found the same way, is also above
                // the slack.
                float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                if (w > slack && h > slack) clashes.Add($"{pieces[i].Name} overlaps {pieces[j].Name} by {h:0} px");
            }
        return clashes;
    }

    private static void AssertClear(GameFixture game, BasePanel screen, string what)
    {
        game.WaitShown(screen);
        // The popup scales its card while opening, so the rectangles are measured after things
        // have settled.
        game.Settle();
        // A popup with rootContent is measured by that card; any other screen by its own
        // RectTransform.
        var card = screen is BasePopup { rootContent: { } content } ? content : screen.Node.GetComponent<RectTransform>()!;
        var clashes = Clashes(card);
        Assert.True(clashes.Count == 0, $"{what}:\n" + string.Join("\n", clashes));
    }

    /// <summary>
    /// A new name needs a case or an arm in the test below; without one it falls through to the
    /// settings popup opened during a level, as "settings-game" does.
    /// </summary>
    public static TheoryData<string> Popups => new()
    {
        "refill-full", "refill-two-lives", "refill-no-life", "lost-restart", "lost-home", "only-life", "settings-home", "settings-game",
        "out-of-space", "more-magnet", "load-failed-next", "load-failed-home",
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void Every_piece_of_a_popup_sits_inside_its_card_and_clear_of_the_others(string which)
    {
        using var game = new GameFixture();
        var ui = game.Ui();
        BasePanel screen;
        switch (which)
        {
            case "refill-full": game.Game.ShowRefillLifePopup(); screen = ui.refillLifePopup!; break;
            case "refill-two-lives": game.Lives.SetLifeDirectly(2); game.Game.ShowRefillLifePopup(); screen = ui.refillLifePopup!; break;
            // With no lives, asking to play from home is what opens the refill popup, so this case
            // takes that path and not the direct call.
            case "refill-no-life": game.Lives.SetLifeDirectly(0); game.Game.HandleHomePlayRequest(); screen = ui.refillLifePopup!; break;
            case "settings-home": game.Game.ShowSettingsPopup(); screen = ui.settingPopup!; break;
            // The remaining cases are opened from a running level, so Play is pressed and the
            // screen settles first.
            default:
                game.PressPlay();
                game.Settle();
                screen = which switch
                {
                    "lost-restart" => Show(() => game.Game.ShowLostLifePopup(LostLifePopupMode.Restart), ui.lostLifePopup!),
                    "lost-home" => Show(() => game.Game.ShowLostLifePopup(LostLifePopupMode.Home), ui.lostLifePopup!),
                    "only-life" => Show(game.Game.ShowOnlyLifePopup, ui.onlyLifePopup!),
                    "out-of-space" => Show(ui.ShowOutOfSpacePopup, ui.outOfSpacePopup!),
                    "more-magnet" => Show(() => ui.ShowMoreBoosterPopup(BoosterType.Magnet), ui.moreBoosterPopup!),
                    "load-failed-next" => Show(() => ui.ShowLevelLoadFailedPopup(7, canGoNext: true), ui.levelLoadFailedPopup!),
                    "load-failed-home" => Show(() => ui.ShowLevelLoadFailedPopup(7, canGoNext: false), ui.levelLoadFailedPopup!),
                    _ => Show(game.Game.ShowSettingsPopup, ui.settingPopup!),
                };
                break;
        }
        AssertClear(game, screen, which);
    }

    /// <summary>
    /// Lets a switch arm both open a popup and return it. The screen argument is evaluated before
    /// open runs, so the popup object must already exist when it is still closed.
    /// </summary>
    private static BasePanel Show(Action open, BasePanel screen)
    {
        open();
        return screen;
    }
}
