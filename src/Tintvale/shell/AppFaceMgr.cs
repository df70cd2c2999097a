using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's side of the maker's framework: a plain object, one per host (<see cref="GameHost.Face"/>).
/// The framework bridge is not built yet: only the tip message the screens ask for exists, and it
/// goes to the log of the loaded scene.
/// </summary>
public sealed class AppFaceMgr
{
    private readonly GameHost host;

    internal AppFaceMgr(GameHost host) => this.host = host;

    /// <summary>The bridge of the current host, made on first use.</summary>
    public static AppFaceMgr Instance => GameHost.Current.Face;

    public void OpenUITip(string msg) => host.Scene?.Log.Info($"tip: {msg}");
}
