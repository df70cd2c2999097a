using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>The scene a windowed run shows, with the desktop's services, and what to do once it has started.</summary>
public sealed class HostedScene : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private Action? _afterFirstFrame;

    internal HostedScene(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The maker's framework the scene runs in (its quit prompt decides when the window closes).</summary>
    public Kestrel.KestrelApp? Framework { get; init; }

    /// <summary>True once the player confirmed quitting (the game has saved).</summary>
    public bool QuitRequested => Framework?.IsQuitRequested ?? false;

    /// <summary>
    /// The window's close button: ask first, as Esc on the home screen does. False when there is nothing
    /// to ask with (no framework or quit prompt): the window may close at once.
    /// </summary>
    public bool AskToClose()
    {
        var prompt = Framework?.Ui.Get<Kestrel.ExitPrompt>();
        if (prompt == null) return false;
        prompt.Ask();
        return true;
    }

    /// <summary>The sound device, when there is one (it needs a call each frame for looping voices).</summary>
    public Audio.RaylibAudioBackend? AudioDevice { get; init; }

    internal void Own(IDisposable resource) => _owned.Add(resource);
    internal void AfterFirstFrame(Action action) => _afterFirstFrame += action;

    /// <summary>Runs one frame of the scene: the real delta, or the autoplayer's fixed step and taps.</summary>
    public void Step(float delta)
    {
        if (Autoplayer is { } auto)
        {
            var flow = auto.Player.Context.GameManager.FlowState;
            if (auto.Player.TryDismissTip()) { }
            else if (flow == GameFlowState.IN_GAME) auto.Player.TryTapNext();
            else if (flow == GameFlowState.LEVEL_COMPLETE) auto.Player.TryTapNextLevel();
            auto.Runner.Step();
        }
        else Scene.Step(delta);
    }

    /// <summary>The autoplayer and the scripted input it taps through (--autoplay).</summary>
    internal (AutoPlayer Player, HeadlessRunner Runner)? Autoplayer { get; set; }

    /// <summary>Called by the host after each frame; runs the start-up actions once.</summary>
    public void FrameDone()
    {
        AudioDevice?.Update();
        var action = _afterFirstFrame;
        _afterFirstFrame = null;
        action?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _owned) r.Dispose();
        _owned.Clear();
    }
}

public static class SceneFactory
{
    /// <summary>Where the belt drawer finds the belt: the game's conveyor path.</summary>
    public static IReadOnlyList<Func<Scene, IBeltPath?>> BeltFinders() =>
    [
        scene => scene.FindFirst<ConveyorPolylinePath>() is { } path ? new ConveyorBeltPath(path) : null,
    ];

    public static HostedScene Create(HostOptions options, FrameInput input, DataFolder data, TextWriter stderr)
    {
        var log = new Log { Capture = false };
        if (data.Ensure(log)) log.OpenFile(data.LogFile);
        var owned = new List<IDisposable>();

        var file = new FilePreferenceBackend(data);
        IPreferenceBackend prefs = file;
        bool trying = options.Level != null || options.LevelFile != null || options.Autoplay;
        if (trying)
        {
            // A level picked on the command line, or the autoplayer's run, is a try-out: it starts from the
            // player's saved state but never writes it (progress, coins and lives stay as they were).
            var copy = new MemoryPreferenceBackend();
            copy.Save(file.Load(log), log);
            file.Dispose();
            prefs = copy;
        }
        else owned.Add(file);

        ContentStore? content = null;
        string? levelText = null;
        if (options.LevelFile != null)
        {
            try
            {
                levelText = LevelReport.ReadLevelText(options.LevelFile);
            }
            catch (Exception e)
            {
                throw new UsageException($"--level-file '{options.LevelFile}' cannot be read: {e.Message}");
            }
            if (!LevelFile.TryParse(levelText, out _, out string error))
                throw new UsageException($"--level-file '{options.LevelFile}' is not a level: {error}");
            var overlay = ContentOverlay.WithLevel(ContentStore.DefaultRoot(), levelText);
            owned.Add(overlay);
            content = new ContentStore(overlay.Root, log);
        }

        IAudioBackend audio = new NullAudioBackend();
        Audio.RaylibAudioBackend? device = null;
        if (options.WantsSound)
        {
            device = Audio.RaylibAudioBackend.TryOpen(log);
            if (device != null) { audio = device; owned.Add(device); }
            else log.Info("no audio device: the game runs silent");
        }
        var contentRoot = content?.Root ?? ContentStore.DefaultRoot();
        var store = new PreferenceStore(prefs, log);
        var services = new SceneServices
        {
            Log = log,
            Input = input,
            Prefs = store,
            Content = content,
            Audio = audio,
            // The policy pages ship in content/: the browser may open files there and nowhere else.
            Urls = new SystemUrlOpener(log, contentRoot),
        };
        // The framework keeps its files beside the preferences. A try-out run writes none of them, and
        // neither does a second running copy (it does not own the folder: the preferences are read-only).
        bool ownsFolder = !trying && !file.IsReadOnly;
        var host = new Tintvale.GameHost(new Kestrel.KestrelSettings
        {
            Store = options.Store,
            DataFolder = ownsFolder ? data : null,
        });

        GameSceneContext? game = GameScene.Create(services, host);
        var scene = game.Scene;
        if (scene.MainCamera == null)
        {
            stderr.WriteLine("[warning] the game scene has no camera; only the interface is drawn");
            game = null;
        }
        var hosted = new HostedScene(scene) { AudioDevice = device, Framework = host.Framework };
        foreach (var r in owned) hosted.Own(r);
        if (game == null) return hosted;
        if (trying) game.MarkTryOut(options.LevelFile);

        if (options.KestrelTest)
            hosted.AfterFirstFrame(() => host.Framework.Ui.Get<Kestrel.KestrelTest>()?.Show());

        int? level = options.LevelFile != null ? ContentOverlay.Level : options.Level;
        if (level != null || options.Autoplay)
            hosted.AfterFirstFrame(() =>
            {
                var flow = game.GameManager;
                if (flow == null)
                {
                    stderr.WriteLine("[warning] no game flow controller in the scene; the level is not started");
                    return;
                }
                if (level is int n) flow.StartGameplayAtLevel(n);
                else flow.StartGameplay();
                if (options.Autoplay)
                {
                    var runner = new HeadlessRunner(scene, 1f / 60f);
                    hosted.Autoplayer = (new AutoPlayer(game, runner), runner);
                }
            });
        return hosted;
    }
}

/// <summary>The game's belt path, as the belt drawer samples it.</summary>
public sealed class ConveyorBeltPath(ConveyorPolylinePath path) : IBeltPath
{
    public bool IsLive => path.IsActiveAndEnabled;
    public float Length => path.TotalLength;

    // PERF: asked once a frame; the track's component is looked up once.
    public float Width => (_track ??= path.Node.GetComponent<ConveyorTrack>())?.width ?? 1f;
    private ConveyorTrack? _track;

    public System.Numerics.Vector3 PointAt(float distance) => path.GetPointAtDistance(distance);
}

/// <summary>A copy of the content folder with one level file put in as level 1 (--level-file).</summary>
public sealed class ContentOverlay : IDisposable
{
    public const int Level = 1;

    private ContentOverlay(string root) => Root = root;

    public string Root { get; }

    public static ContentOverlay WithLevel(string contentRoot, string levelText)
    {
        var root = Directory.CreateTempSubdirectory("tintvale-content-").FullName;
        if (Directory.Exists(contentRoot))
            foreach (var path in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(contentRoot, path));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(path, target);
            }
        var level = Path.Combine(root, LevelCatalog.GetResourcePath(Level) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(level)!);
        File.WriteAllText(level, levelText);
        return new ContentOverlay(root);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
