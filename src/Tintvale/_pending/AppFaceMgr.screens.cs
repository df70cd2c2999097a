using Tintvale.Engine;

namespace Tintvale;

// Stand-in until the framework bridge lands on main.
public partial class AppFaceMgr : Component
{
    public static AppFaceMgr? Instance { get; private set; }

    public void OpenUITip(string msg) { }
}
