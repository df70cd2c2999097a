using Tintvale.Engine;

namespace Tintvale;

/// <summary>The in-play HUD: level label, pause, and the first level's tutorial hint.</summary>
public partial class GamePanel : BasePanel
{
    internal int currentLevel = 1;

    public void SetCurrentLevel(int level) => currentLevel = Math.Max(1, level);

    public void HideTutorialIfVisible() { }
}
