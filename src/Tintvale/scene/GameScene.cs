using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Composes the one game scene: what a level designer would have placed in an editor.
/// Each subsystem composes its own part in its own file (a partial method below); everything is
/// built under an inactive root and switched on at the end, so every designer reference is set
/// before the first Awake runs, as when a scene loads. Then <see cref="Link"/> hands every
/// <see cref="ILinked"/> component the controllers it uses, in one place.
/// </summary>
public static partial class GameScene
{
    /// <param name="host">What outlives the scene (sound, purchases, adverts, the framework bridge); a new host when omitted.</param>
    public static GameSceneContext Create(SceneServices? services = null, GameHost? host = null)
    {
        var scene = new Scene(GameTables.Fill(services));
        host ??= new GameHost();
        host.Load(scene);
        var ctx = new GameSceneContext(scene, scene.CreateNode("GameScene"), host);
        ctx.Root.SetActive(false);
        ComposeCamera(ctx);
        ComposeGameFlow(ctx);
        ComposeFronts(ctx, host);
        ComposeWorld(ctx);
        ComposeFollowers(ctx);
        ComposeEffects(ctx);
        ComposeUI(ctx);
        Link(ctx);
        ctx.Root.SetActive(true);
        return ctx;
    }

    /// <summary>
    /// The scene's controllers, handed to every linked component under the root. A piece the game
    /// cannot run without fails the composition here, by name.
    /// </summary>
    private static void Link(GameSceneContext ctx)
    {
        var missing = new List<string>();
        void Need(object? piece, string name) { if (piece == null) missing.Add(name); }
        Need(ctx.GameManager, nameof(GameManager));
        Need(ctx.Board, nameof(BoardManager));
        Need(ctx.BoosterManager, nameof(BoosterManager));
        Need(ctx.LifeManager, nameof(LifeManager));
        Need(ctx.UIManager, nameof(UIManager));
        Need(ctx.FollowerQueue, nameof(FollowerQueue));
        if (missing.Count > 0)
            throw new InvalidOperationException($"the game scene is missing {string.Join(", ", missing)}");

        ctx.Links = new GameLinks
        {
            Game = ctx.GameManager,
            Board = ctx.Board,
            Boosters = ctx.BoosterManager,
            Lives = ctx.LifeManager,
            UI = ctx.UIManager,
            Sound = ctx.SoundManager,
            Ads = ctx.Ads,
            Purchases = ctx.Purchases,
            Face = ctx.Host.Face,
            Marks = ctx.Marks,
            Tips = ctx.Tips,
            PlayerData = ctx.Host.PlayerData,
            Effects = ctx.Effects,
        };
        ctx.Links.LinkAll(ctx.Root);
    }

    /// <summary>Camera looking down at the board.</summary>
    static partial void ComposeCamera(GameSceneContext ctx);

    /// <summary>Game flow controller, tuning asset, lives, boosters.</summary>
    static partial void ComposeGameFlow(GameSceneContext ctx);

    /// <summary>Board, cubes template, belt, waiting slots, card stack.</summary>
    static partial void ComposeWorld(GameSceneContext ctx);

    /// <summary>Follower and bullet templates, the queue root.</summary>
    static partial void ComposeFollowers(GameSceneContext ctx);

    /// <summary>The board's pooled effects.</summary>
    static partial void ComposeEffects(GameSceneContext ctx);

    /// <summary>The UI canvas and its screens.</summary>
    static partial void ComposeUI(GameSceneContext ctx);
}

/// <summary>What the composition steps hand each other. Each subsystem adds its references in its own file.</summary>
public sealed partial class GameSceneContext
{
    public GameSceneContext(Scene scene, Node root, GameHost host)
    {
        Scene = scene;
        Root = root;
        Host = host;
    }

    public Scene Scene { get; }

    /// <summary>The host that loaded the scene.</summary>
    public GameHost Host { get; }

    /// <summary>What every linked component of the scene was handed.</summary>
    public GameLinks Links { get; internal set; } = GameLinks.None;

    /// <summary>Parent of everything in the game scene.</summary>
    public Node Root { get; }
}
