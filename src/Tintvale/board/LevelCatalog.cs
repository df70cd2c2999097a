using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Where level files live and which level numbers are playable.
/// Levels ship as content/Levels/level_1.json, level_2.json, … without gaps. Past the last shipped
/// level the game does not run out: levels repeat in a cycle from <see cref="RepeatFromLevel"/>
/// (or from level 1 when fewer levels ship), so the tutorial levels are never replayed and a number
/// beyond the last file never builds an empty board.
/// </summary>
public sealed class LevelCatalog
{
    /// <summary>The content path of a level file, with the level number as the only argument.</summary>
    public const string PathTemplate = "Levels/level_{0}";

    /// <summary>First level of the repeating cycle after the last shipped level.</summary>
    public const int RepeatFromLevel = 5;

    // A guard against a runaway count if the content folder were ever a generated tree.
    private const int MaxShippedLevels = 100_000;

    private readonly ContentStore _content;
    private int _shippedCount = -1;

    public LevelCatalog(ContentStore content) => _content = content;

    /// <summary>The content path of level n (the number written as plain digits).</summary>
    public static string GetResourcePath(int levelNumber) =>
        string.Format(CultureInfo.InvariantCulture, PathTemplate, levelNumber);

    /// <summary>Number of consecutive level files from level 1 (counted once, on first use).</summary>
    public int ShippedLevelCount
    {
        get
        {
            if (_shippedCount < 0)
            {
                int n = 0;
                while (n < MaxShippedLevels && _content.Exists(GetResourcePath(n + 1))) n++;
                _shippedCount = n;
            }
            return _shippedCount;
        }
    }

    /// <summary>
    /// The shipped level played for a level number: itself up to the last shipped level (numbers below 1
    /// count as 1); beyond it, the cycle RepeatFromLevel … last repeats. With no level shipped, 1.
    /// Example with 12 levels: 13 → 5, 14 → 6, 20 → 12, 21 → 5.
    /// </summary>
    public int ResolvePlayableLevel(int level)
    {
        if (level < 1) level = 1;
        int count = ShippedLevelCount;
        if (count == 0 || level <= count) return count == 0 ? 1 : level;
        int start = RepeatFromLevel <= count ? RepeatFromLevel : 1;
        int cycle = count - start + 1;
        return start + (int)((long)(level - start) % cycle);
    }

    /// <summary>The content path of the shipped level played for a level number.</summary>
    public string GetPlayableResourcePath(int level) => GetResourcePath(ResolvePlayableLevel(level));
}
