/*
 * Turns a level number into a content path, raising numbers below 1 to 1, so level 0 gives
 * Levels/level_1.
 */
using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

// Stand-in until the level catalogue lands on main.
public sealed class LevelCatalog
{
    public const string PathTemplate = "Levels/level_{0}";
    public LevelCatalog(ContentStore content) { }
    /// <summary>
    /// Applies no floor itself: 0 gives Levels/level_0.
    /// </summary>
    public static string GetResourcePath(int levelNumber) => string.Format(CultureInfo.InvariantCulture, PathTemplate, levelNumber);
    public int ResolvePlayableLevel(int level) => Math.Max(1, level);
    public string GetPlayableResourcePath(int level) => GetResourcePath(ResolvePlayableLevel(level));
}
