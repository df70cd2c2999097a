/*
 * Checks the path from a level's text source to its JSON file. LevelSource.TryParse reads the
 * text, ToLevelJson turns it into JSON with the palette's colours, and LevelFile.TryParse reads
 * that back. One test rebuilds the shipped sources and compares them with the shipped files; the
 * others use small sources written here to pin down the layout rules and the error messages.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Levels;

/// <summary>The level sources (content/level-src) and the level files they build.</summary>
public class LevelSourceTests
{
    /// <summary>
    /// Loads the real palette from the shipped content, so the letters in these sources mean what
    /// they mean in a real build. Both logs are kept off standard error.
    /// </summary>
    private static ColorPaletteConfig Palette() =>
        ColorPaletteConfig.Load(new ContentStore(ContentStore.DefaultRoot(), new Log { ToStandardError = false }), new Log { ToStandardError = false });

    [Fact]
    public void Every_shipped_level_file_is_exactly_what_its_source_builds()
    {
        string root = ContentStore.DefaultRoot();
        var entries = LevelSourceSet.BuildAll(Path.Combine(root, LevelSourceSet.FolderName), Palette(), out var folderProblems);
        Assert.Empty(folderProblems);
        Assert.All(entries, e => Assert.Empty(e.Problems));
        // Equal counts catch a level file that has no source, which the loop below would never
        // visit.
        Assert.Equal(ShippedLevelContentTests.ShippedLevels().Cast<object[]>().Count(), entries.Count);
        // The whole text is compared, so a change in spacing or property order fails as surely as
        // a changed cell.
        foreach (var e in entries)
            Assert.True(File.ReadAllText(LevelSourceSet.LevelFilePath(root, e.Number)) == e.Json,
                $"level_{e.Number}.json differs from {Path.GetFileName(e.Path)}: run `tintvale levels build`");
    }

    /// <summary>
    /// Each line under "columns:" is one column, front follower first. The ammunition must match
    /// the picture: 4 + 7 + 5 + 2 = 18 red cubes for R7, R6 and R5, and one white cube for W1.
    /// </summary>
    private const string Heart = """
        # a comment about the level
        name: Heart
        picture:
        .RR.RR.
        RRRRRRR
        .RRRRR.
        ..RWR..
        columns:
        R7 R6
        R5 W1
        """;

    [Fact]
    public void A_source_builds_rows_from_the_bottom_and_followers_in_slot_order()
    {
        Assert.True(LevelSource.TryParse(Heart, out var source, out string error), error);
        string json = source!.ToLevelJson(Palette(), out var problems)!;
        Assert.Empty(problems);
        Assert.True(LevelFile.TryParse(json, out var data, out error), error);
        Assert.Equal((7, 4, 2), (data!.width, data.height, data.ColumnLimit));
        // The picture's top line is the top row; its last line is row 0, nearest the followers.
        Assert.Contains(data.cells!, c => c is { row: 3, col: 1 });
        // The W is the fourth character of the last line, so it lands in row 0, column 3, both
        // counted from 0.
        Assert.Contains(data.cells!, c => c is { row: 0, col: 3, color: "#F5F5F5FF" });
        // Slot i is column i mod 2: front row (R7, R5), then (R6, W1).
        Assert.Equal(new[] { 7, 5, 6, 1 }, data.followers!.Select(f => f.num));
        Assert.Equal("Heart", source.Name);
        // Writing the source out as text and parsing it again must lose nothing that affects the
        // built JSON.
        Assert.True(LevelSource.TryParse(source.ToText(), out var again, out _));
        Assert.Equal(json, again!.ToLevelJson(Palette(), out _));
    }

    [Theory]
    [InlineData("name: X\npicture:\nRR\ncolumns:\nR1\n", "R: 2 cubes but 1 ammunition")]
    [InlineData("name: X\npicture:\nRQ\ncolumns:\nR1 Q1\n", "'Q' is not a palette letter")]
    [InlineData("name: X\npicture:\nRR\ncolumns:\nR1\nR1\nR0\n", "line 7: 'R0' is not a follower")]
    [InlineData("name: X\npicture:\nR*\n", "line 3: '*' is not a colour letter")]
    [InlineData("name: X\npicture:\nRRRR\ncolumns:\nR1\nR1 R1 R1\n", "column lengths 1, 3 do not fit the slot order")]
    [InlineData("name: X\ncolumns:\nR1\n", "no picture")]
    [InlineData("name: X\nbanana\n", "line 2: expected")]
    public void A_source_that_cannot_build_says_why(string text, string expected)
    {
        // A source can fail while parsing, which gives one error, or while building, which gives
        // null and a list of problems. One that builds after all yields an empty reason, so the
        // assertion fails.
        string reason = LevelSource.TryParse(text, out var source, out string error)
            ? string.Join("; ", source!.ToLevelJson(Palette(), out var problems) == null ? problems : new List<string>())
            : error;
        Assert.Contains(expected, reason);
    }
}
