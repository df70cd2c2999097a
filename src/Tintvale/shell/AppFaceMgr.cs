using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's side of the maker's framework. The framework bridge is not built yet: only the tip
/// message the screens ask for exists, and it goes to the log.
/// </summary>
public partial class AppFaceMgr : Component
{
    public static AppFaceMgr? Instance => live;
    private static AppFaceMgr? live;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref live, this)) return;
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref live, this);
    }

    public void OpenUITip(string msg) => Scene.Log.Info($"tip: {msg}");
}
