/*
 * Checks the reading of level JSON, from text to a board object with numbered colours. Parsing
 * comes first: it repairs missing sizes from the cells, or refuses the text with a reason. The
 * colour tests then cover HTML colour strings, the transparency threshold and key normalisation,
 * which the colour index map relies on when it writes an index into each parsed cell and follower.
 * The helper Parse serves tests that expect valid text, while the refusal tests call TryParse
 * directly to inspect its error. A second class checks the ammunition limits of followers.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Board;

public class LevelFileTests
{
    /// <summary>
    /// Passes the parser's own error as the assertion message, so a level that is refused
    /// unexpectedly shows its reason in the test output.
    /// </summary>
    private static LevelBoardDto Parse(string json)
    {
        Assert.True(LevelFile.TryParse(json, out var data, out string error), error);
        return data!;
    }

    [Theory]
    // Both sizes derived from the cells: columns up to 6, rows up to 4.
    [InlineData("""{"cells":[{"row":4,"col":0,"color":"#F00"},{"row":0,"col":6,"color":"#F00"}]}""", 7, 5)]
    // A declared width stays even when a cell lies outside it.
    [InlineData("""{"width":5,"cells":[{"row":0,"col":7,"color":"#F00"}]}""", 5, 1)]
    // Negative sizes count as missing.
    [InlineData("""{"width":-2,"height":0,"cells":[{"row":2,"col":3,"color":"#F00"}]}""", 4, 3)]
    // Null cells are skipped by the repair.
    [InlineData("""{"cells":[null,{"row":1,"col":1,"color":"#F00"}]}""", 2, 2)]
    // Keys are matched by exact case: "Width" is not "width" and is ignored like any unknown key.
    [InlineData("""{"Width":9,"extra":{"a":1},"cells":[{"row":0,"col":2,"color":"#F00"}]}""", 3, 1)]
    public void Dimensions_are_repaired_from_the_cells(string json, int width, int height)
    {
        var data = Parse(json);
        Assert.Equal(width, data.width);
        Assert.Equal(height, data.height);
    }

    /// <summary>
    /// A size can come from the text or from the cells, so an empty cell list with only a width
    /// still leaves the height unknown. The size limit covers derived sizes too: column 300 implies
    /// a width of 301. A null follower refuses the level, although a null cell does not, and a row
    /// too large for an int counts as malformed text.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("not json", "not a level object")]
    [InlineData("[1,2,3]", "not a level object")]
    [InlineData("null", "not a level object")]
    [InlineData("""{"width":3,"height":3}""", "no \"cells\"")]
    [InlineData("""{"width":3,"height":3,"cells":null}""", "no \"cells\"")]
    [InlineData("""{"cells":[]}""", "no usable size")]
    [InlineData("""{"width":4,"cells":[]}""", "no usable size")]
    [InlineData("""{"cells":"abc"}""", "not a level object")]
    [InlineData("""{"width":2.5,"cells":[]}""", "not a level object")]
    [InlineData("""{"cells":[{"row":0,"col":0,"color":7}]}""", "not a level object")]
    [InlineData("""{"cells":[{"row":0,"col":0,"color":"#F00"}""", "not a level object")]
    [InlineData("""{"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[null]}""", "not a level object")]
    [InlineData("""{"cells":[{"row":99999999999,"col":0}]}""", "not a level object")]
    [InlineData("""{"width":201,"cells":[{"row":0,"col":0}]}""", "too big")]
    [InlineData("""{"cells":[{"row":0,"col":300}]}""", "too big")]
    public void Broken_level_text_is_refused_with_a_reason(string json, string reasonFragment)
    {
        Assert.False(LevelFile.TryParse(json, out var data, out string error));
        Assert.Null(data);
        Assert.Contains(reasonFragment, error);
    }

    [Fact]
    public void More_cells_than_the_limit_are_refused()
    {
        // The repeated cell sits at row 1, column 1, so the derived board is only 2 × 2 and the
        // refusal can come only from the number of cells.
        string cells = string.Join(",", Enumerable.Repeat("""{"row":1,"col":1,"color":"#F00"}""", LevelFile.MaxCells + 1));
        Assert.False(LevelFile.TryParse($"{{\"cells\":[{cells}]}}", out _, out string error));
        Assert.Contains("too big", error);
    }

    [Fact]
    public void Followers_and_column_limit_are_read_by_exact_name_in_file_order()
    {
        var data = Parse("""
            {"cells":[{"row":0,"col":0,"color":"#F00"}],
             "ColumnLimit":3,
             "followers":[{"index":4,"color":"#0F0","num":10,"elementType":2,"colorIndex":99},{"color":"#F00","num":5}]}
            """);
        Assert.Equal(3, data.ColumnLimit);
        Assert.Equal(2, data.followers!.Count);
        Assert.Equal((4, "#0F0", 10, 2), (data.followers[0].index, data.followers[0].color, data.followers[0].num, data.followers[0].elementType));
        Assert.Equal(5, data.followers[1].num);
        // The key with a lower-case first letter is ignored as unknown, which leaves the limit at
        // 0.
        Assert.Equal(0, Parse("""{"cells":[{"row":0,"col":0}],"columnLimit":4}""").ColumnLimit);
    }

    /// <summary>
    /// Short forms double each hex digit, so the 8 in "#f008" becomes 0x88 = 136. Without alpha
    /// digits the colour is opaque, and white space around the text is ignored.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#f008", 255, 0, 0, 136)]
    [InlineData("#00FF00", 0, 255, 0, 255)]
    [InlineData("#0000ff80", 0, 0, 255, 128)]
    [InlineData("  #FFFFFFFF \t", 255, 255, 255, 255)]
    [InlineData("#1A2b3C4d", 0x1A, 0x2B, 0x3C, 0x4D)]
    public void Html_colours_parse_in_all_four_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(LevelFile.TryParseHtmlColor(text, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    /// <summary>
    /// The leading # is required, and only 3, 4, 6 or 8 hex digits may follow it; the cases with 5,
    /// 7 and 10 digits sit around those lengths.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("red")]
    [InlineData("FF0000")]
    [InlineData("#FF000")]
    [InlineData("#FF0000F")]
    [InlineData("#FF0000FF00")]
    [InlineData("#GG0000")]
    [InlineData("# F00")]
    public void Other_colour_strings_do_not_parse(string? text) =>
        Assert.False(LevelFile.TryParseHtmlColor(text, out _));

    /// <summary>
    /// Alpha 2 of 255 is about 0.008 and counts as transparent, while 4 is about 0.016 and does
    /// not, so the threshold lies between them. Blank text does not count as transparent either.
    /// </summary>
    [Theory]
    [InlineData("#FF000000", true)]
    [InlineData("#F000", true)]
    [InlineData("#FF000002", true)]   // at or below the threshold
    [InlineData("#FF000004", false)]
    [InlineData("#FF0000FF", false)]
    [InlineData("#F00", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("transparent", false)] // unparsable is not transparent
    public void Transparency_needs_a_parsed_alpha_at_or_below_the_threshold(string text, bool transparent) =>
        Assert.Equal(transparent, LevelFile.IsTransparentCellColor(text));

    [Fact]
    public void Colour_indices_are_dense_in_order_of_first_appearance_cells_before_followers()
    {
        var data = Parse("""
            {"cells":[
              {"row":0,"col":0,"color":"#ff0000ff"},
              {"row":0,"col":1,"color":"  #ff0000ff  "},
              {"row":0,"col":2,"color":"#00000000"},
              {"row":0,"col":3,"color":"#FF0000FF"},
              {"row":0,"col":4,"color":"#00FF00FF"},
              {"row":0,"col":5,"color":""},
              {"row":0,"col":6,"color":"   "},
              {"row":0,"col":7,"color":"bogus"},
              null,
              {"row":0,"col":8,"color":"#f00"}
             ],
             "followers":[{"color":"#00ff00FF","num":1},{"color":"#0000FFFF","num":1},{"color":"#FF0000FF","num":1}]}
            """);
        var map = new LevelColorIndexMap();
        map.BuildColorIndexMap(data);

        // Red in three spellings shares 0; the transparent cell takes no index, so green still gets 1;
        // empty and white space share one key; an unparsable string still gets an index;
        // "#F00" is a different string from "#FF0000FF", so it is a different key.
        int[] expected = { 0, 0, LevelFile.NoColorIndex, 0, 1, 2, 2, 3, -99, 4 };
        // The null cell keeps its place in the list, so -99 only fills that position in the
        // expected array and is not compared.
        for (int i = 0; i < expected.Length; i++)
            if (data.cells![i] != null) Assert.Equal(expected[i], data.cells[i]!.colorIndex);
        // Followers continue the numbering of the cells: green and red reuse 1 and 0, and blue,
        // seen here first, takes the next free index, 5.
        Assert.Equal(new[] { 1, 5, 0 }, data.followers!.Select(f => f.colorIndex));
        // Six keys: red, green, blank, "BOGUS", "#F00" and blue. The transparent cell adds none.
        Assert.Equal(6, map.Count);
        Assert.Equal(5, map.GetColorIndex(" #0000ffff"));
        // A colour missing from the map and a transparent colour give the same answer, so callers
        // cannot tell the two apart by the index.
        Assert.Equal(LevelFile.NoColorIndex, map.GetColorIndex("#123456"));
        Assert.Equal(LevelFile.NoColorIndex, map.GetColorIndex("#12345600"));
    }

    [Fact]
    public void Colour_keys_ignore_case_and_surrounding_space_in_any_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish upper-casing maps 'i' to a dotted capital; keys must not depend on it.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("#ABCDEF", LevelFile.NormalizeColorKey("\t#abcdef "));
            Assert.Equal("WHITE", LevelFile.NormalizeColorKey("white"));
        }
        finally
        {
            // The culture belongs to the thread, which the test runner may use again for other
            // tests, so it is restored even when an assertion throws.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(LevelFile.NormalizeColorKey(null), LevelFile.NormalizeColorKey("  "));
        // Level text that spells out the blank key literally must not share an index with blank
        // colours.
        Assert.NotEqual(LevelFile.NormalizeColorKey(""), LevelFile.NormalizeColorKey(LevelFile.EmptyColorKey));
    }
}

public class LevelFileLimitTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(LevelFile.MaxAmmunition, true)]
    [InlineData(LevelFile.MaxAmmunition + 1, false)]
    public void A_follower_needs_ammunition_from_1_to_the_bound(int num, bool accepted)
    {
        // The rest of the level is valid, so ammunition alone decides the result. The doubled $
        // makes {{num}} the inserted value and leaves single braces as plain JSON.
        string json = $$"""{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":{{num}}}]}""";
        Assert.Equal(accepted, LevelFile.TryParse(json, out _, out string error));
        if (!accepted) Assert.Contains($"ammunition {num}", error);
    }
}
