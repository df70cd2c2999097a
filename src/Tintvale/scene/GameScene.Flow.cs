namespace Tintvale;

public static partial class GameScene
{
    static partial void ComposeGameFlow(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        ctx.GameConfig = GameConfig.Load(scene.Content, scene.Log);

        // The controller comes first: the booster manager reads its level and tuning when it wakes.
        var game = scene.CreateNode("GameManager", ctx.Root).AddComponent<GameManager>();
        game.gameConfig = ctx.GameConfig;

        var lives = scene.CreateNode("LifeManager", ctx.Root).AddComponent<LifeManager>();
        var boosters = scene.CreateNode("BoosterManager", ctx.Root).AddComponent<BoosterManager>();

        // The sound front survives scene loads: a host that has one keeps it, with the clips it loaded.
        var sound = ctx.Host.Slots.Get<SoundManager>();
        if (sound == null)
        {
            sound = scene.CreateNode("SoundManager", ctx.Root).AddComponent<SoundManager>();
            sound.soundConfig = SoundConfig.Load(scene.Content, scene.Log);
        }

        ctx.GameManager = game;
        ctx.LifeManager = lives;
        ctx.BoosterManager = boosters;
        ctx.SoundManager = sound;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The tuning asset, or null when content/config/game-config.json could not be read.</summary>
    public GameConfig? GameConfig { get; internal set; }

    public GameManager GameManager { get; internal set; } = null!;
    public LifeManager LifeManager { get; internal set; } = null!;
    public BoosterManager BoosterManager { get; internal set; } = null!;
    public SoundManager SoundManager { get; internal set; } = null!;
}
