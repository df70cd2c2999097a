/*
 * Checks the colour-blind mode in the real game scene: symbols on cubes and followers, their
 * source in the palette, and the saved choice. The main test switches the mode in the settings
 * popup as a player would, then compares the marks the renderers carry (Marks) with those looked
 * up from the palette by colour (PaletteMark). The other tests cover the palette entries, the
 * matching of near colours and the palette's JSON.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Accessibility;

public class ColourBlindModeTests
{
    private static SettingPopup OpenSettings(GameFixture game)
    {
        game.Game.ShowSettingsPopup();
        var popup = game.Context.SettingPopup;
        game.WaitShown(popup);
        return popup;
    }

    private static void CloseSettings(GameFixture game, SettingPopup popup)
    {
        game.Tap(popup.closeButton!);
        // Gives the popup at most 120 frames, two seconds at 1/60 s, to disappear.
        game.StepUntil(() => !UiTaps.Shown(popup.Node), 120);
    }

    private static List<(UiIcon Mark, Color Color)> Marks(GameFixture game)
    {
        var marks = new List<(UiIcon, Color)>();
        foreach (var cube in game.Scene.FindAll<PixelCube>()) marks.Add((cube.pixelRenderer!.Mark, cube.PixelColor));
        foreach (var follower in game.Scene.FindAll<Follower>()) marks.Add((follower.bodyRenderer!.Mark, follower.BodyColor));
        return marks;
    }

    /// <summary>
    /// Finds the expected mark apart from the code under test: the colour is turned into its
    /// level-file text and must equal an entry's code exactly. A colour without an entry gives
    /// None, while an entry with an unknown symbol throws.
    /// </summary>
    private static UiIcon PaletteMark(GameFixture game, Color color)
    {
        foreach (var entry in game.Context.ColorPalette.Entries)
            if (entry.ColorCode == ColorPaletteConfig.ColorToLevelJsonString(color)) return GameIcons.SymbolNames[entry.symbol];
        return UiIcon.None;
    }

    [Fact]
    public void The_switch_marks_every_cube_and_shooter_with_its_colours_symbol_and_the_choice_survives_a_restart()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(10);
        game.Step(3);
        Assert.All(Marks(game), m => Assert.True(m.Mark.IsNone, "marked before the mode was switched on"));

        var popup = OpenSettings(game);
        Assert.False(UiTaps.Shown(popup.colourBlindToggle!.onObject));
        game.Tap(popup.colourBlindToggle.button!);
        Assert.True(UiTaps.Shown(popup.colourBlindToggle.onObject));
        Assert.Equal(1, game.Scene.Prefs.GetInt(ColourBlindMarks.PrefKey, 0));
        var marks = Marks(game);
        // Assert.All passes on an empty list, so the count makes sure there is a board to check.
        Assert.True(marks.Count > 100);
        Assert.All(marks, m => Assert.Equal(PaletteMark(game, m.Color), m.Mark));
        Assert.True(marks.Select(m => m.Mark).Distinct().Count() >= 4, "level 10 has four colours or more, each its own mark");

        // A new start (the player came back): the board is built marked.
        game.Restart();
        game.Game.StartGameplayAtLevel(10);
        game.Step(3);
        Assert.All(Marks(game), m => Assert.False(m.Mark.IsNone));

        // The restart built a new scene, so the popup has to be fetched again; the old one belongs
        // to the scene that was torn down.
        popup = OpenSettings(game);
        Assert.True(UiTaps.Shown(popup.colourBlindToggle!.onObject));
        game.Tap(popup.colourBlindToggle.button!);
        CloseSettings(game, popup);
        Assert.All(Marks(game), m => Assert.True(m.Mark.IsNone));
        // The fallback of -1 tells a stored 0 from a missing key; the earlier check for 1 uses 0
        // for the same reason.
        Assert.Equal(0, game.Scene.Prefs.GetInt(ColourBlindMarks.PrefKey, -1));
    }

    [Fact]
    public void Every_palette_colour_has_a_mark_of_its_own_with_a_drawing()
    {
        using var game = new GameFixture();
        var entries = game.Context.ColorPalette.Entries;
        Assert.Equal(14, entries.Count);
        // An unknown symbol becomes None here instead of throwing, so the next assertion reports
        // it.
        var marks = entries.Select(e => GameIcons.SymbolNames.TryGetValue(e.symbol, out var icon) ? icon : UiIcon.None).ToList();
        Assert.DoesNotContain(UiIcon.None, marks);
        Assert.Equal(entries.Count, marks.Distinct().Count());
        Assert.All(marks, m => Assert.NotNull(game.Scene.Icons.Drawing(m)));
    }

    [Fact]
    public void A_colour_the_palette_does_not_have_gets_no_mark_and_near_ones_get_the_nearest()
    {
        using var game = new GameFixture();
        game.Context.Marks.ShowForThisRun();
        var red = game.Context.ColorPalette.Entries.First(e => e.name == "red").color;
        Assert.Equal(GameIcons.SymbolDisc, game.Context.Marks.MarkFor(red));
        Assert.Equal(GameIcons.SymbolDisc, game.Context.Marks.MarkFor(new Color(red.R + 0.02f, red.G, red.B - 0.02f)));
        // A shift of 0.02 in two channels still counts as red, but this light green is too far
        // from the palette's colours to borrow a mark.
        Assert.Equal(UiIcon.None, game.Context.Marks.MarkFor(new Color(0.5f, 1f, 0.5f)));
    }

    [Fact]
    public void The_palette_file_keeps_its_symbols_through_a_save()
    {
        // The second entry leaves out name and symbol, so the round trip covers absent fields as
        // well as filled ones. The parser's error text serves as the message if parsing fails.
        Assert.True(ColorPaletteConfig.TryParse("""{"entries":[{"id":1,"name":"red","color":{"r":1,"g":0,"b":0,"a":1},"symbol":"disc"},{"id":2,"color":{"r":0,"g":0,"b":1,"a":1}}]}""", out var palette, out var error), error);
        var json = palette!.ToJson();
        Assert.True(ColorPaletteConfig.TryParse(json, out var again, out error), error);
        Assert.Equal(["disc", ""], again!.Entries.Select(e => e.symbol));
        Assert.DoesNotContain("null", json);
    }
}
