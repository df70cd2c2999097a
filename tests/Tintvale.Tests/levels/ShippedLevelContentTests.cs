/*
 * Reads the shipped level files as plain JSON, without the game's own loader, and checks
 * numbering, colour totals and board sizes. ShippedLevels supplies the level numbers to the
 * theories here and to other test classes. Read turns one file into cube and ammunition totals per
 * colour plus its dimensions, and makes its own checks on the way, so a malformed colour or an
 * empty follower fails whichever test reads that level.
 */
using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Tests.Levels;

/// <summary>What every shipped level file must keep, read straight from content/Levels.</summary>
public class ShippedLevelContentTests
{
    private static string LevelsFolder => Path.Combine(ContentStore.DefaultRoot(), "Levels");

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        // Counts up from 1 and stops at the first missing number. With level_7 absent, level 8 and
        // later would go untested here, which is why the numbering test lists the folder instead.
        for (int n = 1; File.Exists(Path.Combine(LevelsFolder, $"level_{n}.json")); n++) data.Add(n);
        return data;
    }

    [Fact]
    public void At_least_eight_levels_are_numbered_from_one_without_gaps()
    {
        // Names are parsed before sorting, so 10 comes after 9 and not after 1. A file whose
        // suffix is not a number makes int.Parse throw and fails the test.
        var numbers = Directory.EnumerateFiles(LevelsFolder, "level_*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["level_".Length..]))
            .Order().ToList();
        Assert.True(numbers.Count >= 8, $"only {numbers.Count} levels");
        Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_colour_is_matched_exactly_by_ammunition(int level)
    {
        var (cubes, ammo, _, _) = Read(level);
        // Sorted by colour because the two dictionaries may list their keys in different orders.
        // Keys and totals must both agree, so ammunition for a colour without cubes fails too.
        Assert.Equal(cubes.OrderBy(p => p.Key), ammo.OrderBy(p => p.Key));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Pictures_keep_to_the_design_sizes_and_use_two_to_six_colours(int level)
    {
        // The first ten levels stay at 16 cells a side or less; later boards go up to 30 (scaled to the belt).
        var (cubes, _, columns, size) = Read(level);
        int maxSide = level <= 10 ? 16 : 30;
        // The count is of distinct colours, one dictionary key each, not of cubes.
        Assert.InRange(cubes.Count, 2, 6);
        Assert.InRange(columns, 1, 5);
        Assert.InRange(size.Width, 8, maxSide);
        Assert.InRange(size.Height, 8, maxSide);
    }

    [Fact]
    public void Level_one_is_the_two_colour_two_column_tutorial()
    {
        var (cubes, _, columns, _) = Read(1);
        Assert.Equal(2, cubes.Count);
        Assert.Equal(2, columns);
    }

    private static (Dictionary<string, int> Cubes, Dictionary<string, int> Ammo, int Columns, (int Width, int Height) Size) Read(int level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelsFolder, $"level_{level}.json")));
        var root = doc.RootElement;
        var cubes = new Dictionary<string, int>();
        foreach (var cell in root.GetProperty("cells").EnumerateArray())
        {
            // Trimmed and upper-cased so that two spellings of one colour share a key; otherwise
            // the cube and ammunition totals would not line up.
            string key = cell.GetProperty("color").GetString()!.Trim().ToUpperInvariant();
            Assert.True(key.Length == 9 && key.EndsWith("FF", StringComparison.Ordinal), $"level {level}: cell colour {key} is not an opaque #RRGGBBAA");
            cubes[key] = cubes.GetValueOrDefault(key) + 1;
        }
        var ammo = new Dictionary<string, int>();
        foreach (var f in root.GetProperty("followers").EnumerateArray())
        {
            string key = f.GetProperty("color").GetString()!.Trim().ToUpperInvariant();
            int num = f.GetProperty("num").GetInt32();
            // A follower with 0 shots would leave the totals unchanged and pass the matching test,
            // so it has to be caught here.
            Assert.True(num > 0, $"level {level}: a follower without ammunition");
            // Shots add up over followers of one colour: 7 and 5 give 12, to be met by 12 cubes.
            ammo[key] = ammo.GetValueOrDefault(key) + num;
        }
        // GetProperty throws when a name is absent, so a file without its column limit or size
        // fails instead of reading as 0.
        return (cubes, ammo, root.GetProperty("ColumnLimit").GetInt32(), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
    }
}
