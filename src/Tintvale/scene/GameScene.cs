using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Composes the one game scene: what a level designer would have placed in an editor.
/// Each subsystem composes its own part in its own file (a partial method below); everything is
/// built under an inactive root and switched on at the end, so every designer reference is set
/// before the first Awake runs, as when a scene loads.
/// </summary>
public static partial class GameScene
{
    public static GameSceneContext Create(SceneServices? services = null)
    {
        var scene = new Scene(GameTables.Fill(services));
        var ctx = new GameSceneContext(scene, scene.CreateNode("GameScene"));
        ctx.Root.SetActive(false);
        ComposeCamera(ctx);
        ComposeGameFlow(ctx);
        ComposeWorld(ctx);
        ComposeFollowers(ctx);
        ComposeUI(ctx);
        ctx.Root.SetActive(true);
        return ctx;
    }

    /// <summary>Camera looking down at the board.</summary>
    static partial void ComposeCamera(GameSceneContext ctx);

    /// <summary>Game flow controller, tuning asset, lives, boosters.</summary>
    static partial void ComposeGameFlow(GameSceneContext ctx);

    /// <summary>Board, cubes template, belt, waiting slots, card stack.</summary>
    static partial void ComposeWorld(GameSceneContext ctx);

    /// <summary>Follower and bullet templates, the queue root.</summary>
    static partial void ComposeFollowers(GameSceneContext ctx);

    /// <summary>The UI canvas and its screens.</summary>
    static partial void ComposeUI(GameSceneContext ctx);
}

/// <summary>What the composition steps hand each other. Each subsystem adds its references in its own file.</summary>
public sealed partial class GameSceneContext
{
    public GameSceneContext(Scene scene, Node root)
    {
        Scene = scene;
        Root = root;
    }

    public Scene Scene { get; }

    /// <summary>Parent of everything in the game scene.</summary>
    public Node Root { get; }
}
