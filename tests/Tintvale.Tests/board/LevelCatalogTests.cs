/*
 * Checks how a level catalogue counts the level files on disk and maps a requested level number to
 * one it can play. Each test has CatalogWith write stub JSON files into a temporary folder and
 * then queries the catalogue. xUnit creates a new instance per test case, so each case gets its
 * own GUID-named folder, which Dispose removes.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Board;

public class LevelCatalogTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tintvale-catalog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private LevelCatalog CatalogWith(params int[] levels)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        foreach (int n in levels) File.WriteAllText(Path.Combine(_root, "Levels", $"level_{n}.json"), "{}");
        return new LevelCatalog(new ContentStore(_root, new Log { ToStandardError = false }));
    }

    /// <summary>
    /// With 12 files, higher levels cycle through the eight from 5 to 12: level 21 gives 5 + (21 -
    /// 5) % 8 = 5. Anything below 1 gives 1, and int.MaxValue guards against overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(13, 5)]
    [InlineData(14, 6)]
    [InlineData(20, 12)]
    [InlineData(21, 5)]
    [InlineData(1000, 5 + (1000 - 5) % 8)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(int.MaxValue, 5 + (int.MaxValue - 5) % 8)]
    public void Levels_past_the_last_repeat_from_level_5(int level, int played)
    {
        var catalog = CatalogWith(Enumerable.Range(1, 12).ToArray());
        Assert.Equal(12, catalog.ShippedLevelCount);
        Assert.Equal(played, catalog.ResolvePlayableLevel(level));
        Assert.Equal($"Levels/level_{played}", catalog.GetPlayableResourcePath(level));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 3, 7, 1)]        // fewer than five levels: the whole set repeats
    [InlineData(new[] { 1, 2, 3, 5, 6 }, 3, 4, 1)]  // counting stops at the first gap
    [InlineData(new int[0], 0, 9, 1)]
    public void Small_or_gapped_catalogues_still_map_to_a_shipped_level(int[] files, int count, int level, int played)
    {
        var catalog = CatalogWith(files);
        Assert.Equal(count, catalog.ShippedLevelCount);
        Assert.Equal(played, catalog.ResolvePlayableLevel(level));
    }

    [Fact]
    public void The_count_is_taken_once()
    {
        var catalog = CatalogWith(1, 2);
        Assert.Equal(2, catalog.ShippedLevelCount);
        // Added after the first read, so a catalogue that counted again would report 3.
        File.WriteAllText(Path.Combine(_root, "Levels", "level_3.json"), "{}");
        Assert.Equal(2, catalog.ShippedLevelCount);
        Assert.Equal("Levels/level_42", LevelCatalog.GetResourcePath(42));
    }
}
