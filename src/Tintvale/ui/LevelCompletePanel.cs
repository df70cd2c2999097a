using Tintvale.Engine;

namespace Tintvale;

/// <summary>The won level: the reward, Next and x2 coins.</summary>
public partial class LevelCompletePanel : BasePanel
{
    public void RefreshRewardDisplay() { }
}
