using System.Runtime.CompilerServices;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Marks a <see cref="Singleton{T}"/> that survives scene loads: it has one live instance per
/// <see cref="GameHost"/> instead of one per scene.
/// </summary>
public interface ISurvivesSceneLoads;

/// <summary>
/// The rule every component with an <c>Instance</c> follows, written once. The first to wake claims the
/// slot of its scene (or of its host, for <see cref="ISurvivesSceneLoads"/>); a later one, while the
/// holder is alive, destroys its own node; the slot empties itself when its holder is destroyed, so a
/// duplicate's end-of-frame destroy never clears the live one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static readonly bool PerHost = typeof(ISurvivesSceneLoads).IsAssignableFrom(typeof(T));

    /// <summary>
    /// The live instance in the scene the current host has loaded (or of the host itself, for what
    /// survives scene loads). Game code is handed its collaborators instead; this is the public way in
    /// for tools, tests and the desktop shell.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var host = GameHost.Current;
            var slots = PerHost ? host.Slots : host.Scene is { } scene ? host.SlotsOf(scene) : null;
            return slots?.Get<T>();
        }
    }

    /// <summary>True while this component holds its slot (false for a duplicate waiting for its destroy).</summary>
    public bool IsInstance => ReferenceEquals(ScopeSlots().Get<T>(), this);

    /// <summary>
    /// Call first in Awake. False when this is a duplicate: it has asked for its own node's destroy
    /// and its Awake should stop there.
    /// </summary>
    /// <param name="warn">Log a warning naming the duplicate.</param>
    protected bool ClaimInstance(bool warn = false)
    {
        var slots = ScopeSlots();
        if (slots.Get<T>() is { } holder && !ReferenceEquals(holder, this))
        {
            if (warn) Scene.Log.Warning($"a second {typeof(T).Name} on '{Node.Name}' destroys itself");
            Scene.Destroy(Node);
            return false;
        }
        slots.Set((T)this);
        return true;
    }

    private SingletonSlots ScopeSlots()
    {
        var host = GameHost.Of(Scene);
        return PerHost ? host.Slots : host.SlotsOf(Scene);
    }
}

/// <summary>
/// What outlives one scene: the fronts that survive scene loads (sound, adverts, purchases, the
/// framework bridge), and the scene loaded now. The desktop has one for the process; each test
/// builds its own scenes and so its own host, which is what lets game tests run in parallel.
/// </summary>
public sealed class GameHost
{
    // The host of this flow of control; an async flow (a test, the desktop's main loop) keeps its own.
    private static readonly AsyncLocal<GameHost?> current = new();
    private static readonly ConditionalWeakTable<Scene, GameHost> hosts = new();

    private readonly ConditionalWeakTable<Scene, SingletonSlots> sceneSlots = new();
    private AppFaceMgr? face;

    /// <summary>The host of this flow of control; one is made on first use.</summary>
    public static GameHost Current => current.Value ??= new GameHost();

    /// <summary>The scene loaded last, whose controllers the static <c>Instance</c> properties answer with.</summary>
    public Scene? Scene { get; private set; }

    internal SingletonSlots Slots { get; } = new();

    /// <param name="framework">The settings of the maker's framework this host runs (store, data folder); defaults when omitted.</param>
    public GameHost(Kestrel.KestrelSettings? framework = null) => Framework = new Kestrel.KestrelApp(framework);

    /// <summary>The maker's framework this host runs: its screens, store and player data outlive scene loads.</summary>
    public Kestrel.KestrelApp Framework { get; }

    /// <summary>The framework's player-data model of this host.</summary>
    public Kestrel.PlayerDataModel PlayerData => Framework.PlayerData;

    /// <summary>The framework bridge: a plain object, one per host, made on first use.</summary>
    public AppFaceMgr Face => face ??= new AppFaceMgr(this);

    /// <summary>Makes <paramref name="scene"/> the loaded scene of this host, and this host the current one.</summary>
    public void Load(Scene scene)
    {
        hosts.AddOrUpdate(scene, this);
        Scene = scene;
        current.Value = this;
        Framework.Bind(scene);
        Kestrel.KestrelApp.Current = Framework;
    }

    /// <summary>The host that loaded <paramref name="scene"/>; a scene built by hand joins the current host.</summary>
    internal static GameHost Of(Scene scene)
    {
        if (hosts.TryGetValue(scene, out var host)) return host;
        host = Current;
        host.Load(scene);
        return host;
    }

    internal SingletonSlots SlotsOf(Scene scene) => sceneSlots.GetValue(scene, static _ => new SingletonSlots());

    /// <summary>The live controller of the scene this host has loaded now (for the fronts that outlive scenes).</summary>
    internal T? InLoadedScene<T>() where T : Component => Scene is { } scene ? SlotsOf(scene).Get<T>() : null;
}

/// <summary>One slot per singleton type; a destroyed holder reads as an empty slot.</summary>
internal sealed class SingletonSlots
{
    private readonly Dictionary<Type, Component> _holders = new();

    public T? Get<T>() where T : Component =>
        _holders.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    public void Set<T>(T holder) where T : Component => _holders[typeof(T)] = holder;
}
