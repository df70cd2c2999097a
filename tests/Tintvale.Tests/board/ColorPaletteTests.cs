/*
 * Checks how palette colours become the eight-digit strings used in levels and how they are read
 * back, both in memory and through the palette's JSON file. An entry holds a colour and a code
 * derived from it, and the colour decides: edits and loading both bring the code back in line. The
 * loading tests pass a Log in and read its entries, because flaws are reported there and not
 * thrown.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Board;

public class ColorPaletteTests
{
    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255 and rounded: 0.5 gives 127.5 and so 80,
    /// 0.25 gives 63.75 and so 40, and 0.75 gives 191.25 and so BF. 1.7 becomes FF and −0.2 becomes
    /// 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0f, 0f, 0f, 0f, "#00000000")]
    [InlineData(0.5f, 0.25f, 0.75f, 0.5f, "#8040BF80")]
    [InlineData(1.7f, -0.2f, 0.999f, 1f, "#FF00FFFF")]
    public void Colours_are_written_as_eight_upper_case_digits(float r, float g, float b, float a, string code) =>
        Assert.Equal(code, ColorPaletteConfig.ColorToLevelJsonString(new Color(r, g, b, a)));

    [Fact]
    public void Palette_strings_parse_back_to_the_same_colour_and_the_same_colour_key()
    {
        var palette = new ColorPaletteConfig();
        // The fixed seed repeats the same 200 colours on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
            palette.AddEntry(i, Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));

        var map = new LevelColorIndexMap();
        foreach (var entry in palette.Entries)
        {
            Assert.True(LevelFile.TryParseHtmlColor(entry.ColorCode, out var parsed));
            // Compared as bytes, because the text keeps only eight bits per channel.
            Assert.Equal((entry.color.R8, entry.color.G8, entry.color.B8, entry.color.A8), (parsed.R8, parsed.G8, parsed.B8, parsed.A8));
            Assert.Equal(ColorPaletteConfig.ColorToLevelJsonString(parsed), entry.ColorCode);
            // Pasted into a level in any spelling of the same text, it is one colour for the level.
            int index = map.RegisterColor(entry.ColorCode);
            // Surrounding spaces and lower case must lead to the index already given, or one
            // colour would count as two within a level.
            Assert.Equal(index, map.RegisterColor("  " + entry.ColorCode.ToLowerInvariant() + " "));
        }
    }

    [Fact]
    public void Edits_through_the_palette_keep_the_code_in_step()
    {
        var palette = new ColorPaletteConfig();
        var entry = palette.AddEntry(3, Color.White);
        Assert.Equal("#FFFFFFFF", entry.ColorCode);
        Assert.True(palette.SetColor(3, new Color(0, 1, 0)));
        // Read from the entry that AddEntry returned, which shows that SetColor changes that same
        // object and does not put a new one in its place.
        Assert.Equal("#00FF00FF", entry.ColorCode);
        // An unknown id is refused and no entry is created for it.
        Assert.False(palette.SetColor(99, Color.Red));
        Assert.Equal("#FFFFFFFF", new ColorPaletteEntry(1, Color.White).ColorCode);
    }

    [Fact]
    public void Lookups_return_the_first_entry_with_an_id()
    {
        var palette = new ColorPaletteConfig();
        palette.AddEntry(5, Color.Red);
        // A repeated id is accepted and stays hidden behind the first entry in lookups.
        palette.AddEntry(5, Color.Blue);
        Assert.True(palette.TryGetColorById(5, out var c));
        Assert.Equal(Color.Red, c);
        Assert.True(palette.TryGetEntryById(5, out var e));
        Assert.Equal(Color.Red, e!.color);
        Assert.False(palette.TryGetColorById(6, out c));
        // A miss still overwrites the out value, with a clear colour or null, so callers must
        // check the returned bool.
        Assert.Equal(Color.Clear, c);
        Assert.False(palette.TryGetEntryById(6, out e));
        Assert.Null(e);
    }

    [Fact]
    public void Loading_mends_stale_codes_and_survives_a_round_trip()
    {
        // The text has one flaw per entry: a code that disagrees with its colour, a null, a
        // missing alpha and a missing colour. It also contains a comment and a trailing comma,
        // which the reader has to accept.
        const string file = """
            { "entries": [
                { "id": 1, "name": "red", "color": { "r": 1, "g": 0, "b": 0, "a": 1 }, "colorCode": "#123456FF" },
                null,
                { "id": 2, "color": { "r": 0, "g": 0, "b": 1 } },
                { "id": 3 }, // defaults to white
              ] }
            """;
        Assert.True(ColorPaletteConfig.TryParse(file, out var palette, out _));
        // The stale code is rebuilt from the colour, the null entry is dropped, the missing alpha
        // counts as 1 and the missing colour as white.
        Assert.Equal(new[] { "#FF0000FF", "#0000FFFF", "#FFFFFFFF" }, palette!.Entries.Select(e => e.ColorCode));
        Assert.Equal("red", palette.Entries[0].name);

        Assert.True(ColorPaletteConfig.TryParse(palette.ToJson(), out var again, out _));
        Assert.Equal(palette.Entries.Select(e => (e.id, e.name, e.ColorCode)), again!.Entries.Select(e => (e.id, e.name, e.ColorCode)));
    }

    [Theory]
    [InlineData("{ nope", true)]
    [InlineData(null, false)]
    public void A_broken_or_missing_palette_is_logged_and_empty(string? text, bool broken)
    {
        string root = Path.Combine(Path.GetTempPath(), "tintvale-palette-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "config"));
        try
        {
            // Null text means that no file is written. That gives a warning, whereas a file that
            // can't be parsed gives an error; both lead to an empty palette and not to an
            // exception.
            if (text != null) File.WriteAllText(Path.Combine(root, "config", "color-palette.json"), text);
            var log = new Log { ToStandardError = false };
            var palette = ColorPaletteConfig.Load(new ContentStore(root, log), log);
            Assert.Empty(palette.Entries);
            Assert.Contains(log.Entries, e => e.Level == (broken ? LogLevel.Error : LogLevel.Warning) && e.Message.Contains("config/color-palette"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Per_object_colour_tints_only_its_own_renderer()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var ra = a.AddComponent<MeshRenderer>();
        // The tint reaches the renderer as soon as the component is added, with no frame in
        // between, so the renderer is put on the node first.
        var tint = a.AddComponent(new PerObjectColor { color = Color.Blue });
        var rb = scene.CreateNode("b").AddComponent<MeshRenderer>();
        Assert.Equal(Color.Blue, ra.Color);
        tint.SetColor(Color.Green);
        Assert.Equal(Color.Green, ra.Color);
        Assert.Equal(Color.White, rb.Color);
    }
}

/// <summary>
/// Covers the warnings of the palette reader: a flawed entry must not make the parse fail, but it
/// must leave a trace in the log, and the palette in the default content folder must leave none.
/// </summary>
public class ColorPaletteWarningTests
{
    /// <summary>
    /// Each row carries one flaw and is otherwise consistent. In the third, for instance, the red
    /// of 2 is clamped to FF, so its code still matches and only the range is at fault.
    /// </summary>
    [Theory]
    [InlineData("""{"entries": [null]}""", "is empty")]
    [InlineData("""{"entries": [{"id": 1, "name": "a"}]}""", "has no colour")]
    [InlineData("""{"entries": [{"id": 1, "color": {"r": 2, "g": 0, "b": 0, "a": 1}, "colorCode": "#FF0000FF"}]}""", "outside 0..1")]
    [InlineData("""{"entries": [{"id": 1, "color": {"r": 1, "g": 0, "b": 0, "a": 1}, "colorCode": "#FF0000FF"}, {"id": 1, "color": {"r": 1, "g": 0, "b": 0, "a": 1}, "colorCode": "#FF0000FF"}]}""", "more than once")]
    [InlineData("""{"entries": [{"id": 1, "color": {"r": 1, "g": 0, "b": 0, "a": 1}, "colorCode": "#00FF00FF"}]}""", "does not match")]
    public void What_the_palette_reader_mends_is_logged(string json, string words)
    {
        var log = new Tintvale.Engine.Log { ToStandardError = false };
        Assert.True(ColorPaletteConfig.TryParse(json, out _, out _, log));
        Assert.Contains(log.Entries, e => e.Level == Tintvale.Engine.LogLevel.Warning && e.Message.Contains(words));
    }

    [Fact]
    public void The_shipped_palette_reads_without_a_warning()
    {
        var log = new Tintvale.Engine.Log { ToStandardError = false };
        var palette = ColorPaletteConfig.Load(new Tintvale.Engine.ContentStore(Tintvale.Engine.ContentStore.DefaultRoot(), log), log);
        Assert.NotEmpty(palette.Entries);
        // The log must be completely empty, so an entry of any level fails the test, not only a
        // warning.
        Assert.Empty(log.Entries);
    }
}
