using Tintvale.Engine;

namespace Tintvale;

// Stand-in members until the follower queue lands on main.
public partial class FollowerQueue : Component
{
    public void InitializeQueueSystem() { }
    public void ClearQueue() { }
    public void ShutdownQueueForLevelReload() { }
    public void BuildQueue(List<LevelFollowerData> data, int levelColumnLimit) { }
}
