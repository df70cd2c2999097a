using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's side of the maker's framework. The framework bridge is not built yet: only the tip
/// message the screens ask for exists, and it goes to the log.
/// </summary>
public partial class AppFaceMgr : Component
{
    public static AppFaceMgr? Instance { get; private set; }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Scene.Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OpenUITip(string msg) => Scene.Log.Info($"tip: {msg}");
}
