using System.Runtime.CompilerServices;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A component that uses some of the scene's controllers. The scene composition calls <see cref="Link"/>
/// once, before the first Awake; whatever spawns one at run time (the board its cubes, the queue its
/// followers, a follower its bullets) links it from its own links before it wakes.
/// </summary>
public interface ILinked
{
    /// <summary>Keep what this component uses; <see cref="GameLinks.Require"/> for what it cannot do without.</summary>
    void Link(GameLinks links);
}

/// <summary>
/// The scene's controllers and fronts, as the composition hands them to each <see cref="ILinked"/>
/// component. Built in one place (<see cref="GameScene.Create"/>); a hand-built test rig makes its own
/// with only the pieces it has.
/// </summary>
public sealed class GameLinks
{
    public GameManager? Game { get; init; }
    public BoardManager? Board { get; init; }
    public BoosterManager? Boosters { get; init; }
    public LifeManager? Lives { get; init; }
    public UIManager? UI { get; init; }
    public SoundManager? Sound { get; init; }
    public AdsControl? Ads { get; init; }
    public IAPManager? Purchases { get; init; }
    public AppFaceMgr? Face { get; init; }

    /// <summary>The board's effects (bursts, flashes, booster looks).</summary>
    public BoardEffects? Effects { get; init; }

    /// <summary>The colour-blind mode's marks for cubes and shooters.</summary>
    public ColourBlindMarks? Marks { get; init; }

    /// <summary>The first-time tips.</summary>
    public FirstTimeTips? Tips { get; init; }

    /// <summary>The framework's player-data model, which the screens ask to save.</summary>
    public Kestrel.PlayerDataModel? PlayerData { get; init; }

    /// <summary>Links none: every optional collaborator is missing.</summary>
    public static readonly GameLinks None = new();

    /// <summary>
    /// A collaborator <paramref name="who"/> cannot work without: the composition fails here, naming
    /// both, instead of a call that quietly does nothing later.
    /// </summary>
    public static T Require<T>(T? value, Component who, [CallerArgumentExpression(nameof(value))] string what = "") where T : class =>
        value ?? throw new InvalidOperationException(
            $"{who.GetType().Name} on '{who.Node.Name}' needs {typeof(T).Name} ({what}), and the scene composition did not provide it");

    /// <summary>Links every <see cref="ILinked"/> component under <paramref name="root"/>, inactive ones included.</summary>
    public void LinkAll(Node root)
    {
        var buffer = new List<ILinked>();
        root.GetComponentsInChildren(buffer, includeInactive: true);
        foreach (var c in buffer) c.Link(this);
    }
}
