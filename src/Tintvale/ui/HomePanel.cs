using Tintvale.Engine;

namespace Tintvale;

/// <summary>The home screen: the next level, a three-step road map, Play and settings.</summary>
public partial class HomePanel : BasePanel
{
    internal int currentLevel = 1;

    public void SetCurrentLevel(int level) => currentLevel = Math.Max(1, level);
}
