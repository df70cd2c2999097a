using Tintvale.Engine;

namespace Tintvale.Tests.Support;

/// <summary>
/// The real game scene, headless: memory preferences, a hand-set wall clock, captured log, scripted
/// input, stepped at 1/60 s. <see cref="Restart"/> builds a fresh scene on the same preferences and
/// clock, as when the player quits and comes back (a new host, as a new process would have). Each
/// fixture has its own host, so fixtures in tests that run in parallel never see each other's controllers.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private string? _contentRoot;
    private readonly Kestrel.KestrelSettings? _framework;
    private bool _disposed;
    private readonly bool _tips;

    /// <param name="contentFiles">Files to add or replace in a private copy of the content folder
    /// (relative path such as "config/game-config.json" → text); null uses the shipped content.</param>
    /// <param name="config">Edits to the shipped tuning asset before the scene is built (shorthand for
    /// replacing config/game-config.json).</param>
    /// <param name="start">Step one frame so every Start has run (the home screen is up).</param>
    /// <param name="prefs">The saved preferences to start from (a previous run's); null starts a fresh install.</param>
    /// <param name="framework">The maker's framework's settings (store, data folder) of every host the fixture makes.</param>
    /// <param name="tips">Let the first-time tips show (they pause the level until tapped away); off so that
    /// tests about other things play on uninterrupted.</param>
    public GameFixture(
        IReadOnlyDictionary<string, string>? contentFiles = null,
        Action<GameConfig>? config = null,
        bool start = true,
        long clockStart = 1_700_000_000,
        MemoryPreferenceBackend? prefs = null,
        Kestrel.KestrelSettings? framework = null,
        bool tips = false)
    {
        _framework = framework;
        _tips = tips;
        Prefs = prefs ?? new MemoryPreferenceBackend();
        Clock = new ManualClock(clockStart);
        Input = new ScriptedInput();

        var files = contentFiles != null ? new Dictionary<string, string>(contentFiles) : new Dictionary<string, string>();
        if (config != null) files["config/game-config.json"] = EditedShippedConfig(config);
        if (files.Count > 0) _contentRoot = MakeContentCopy(files);

        Build(start);
    }

    public MemoryPreferenceBackend Prefs { get; }

    /// <summary>The maker's framework of the scene's host (a restart makes a new host, as a new process would).</summary>
    public Kestrel.KestrelApp Framework => Context.Host.Framework;
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }

    /// <summary>What the scene played (music and effects), across restarts.</summary>
    public RecordingAudioBackend Audio { get; } = new();

    public GameSceneContext Context { get; private set; } = null!;
    public Scene Scene => Context.Scene;
    public Log Log => Scene.Log;
    public HeadlessRunner Runner { get; private set; } = null!;

    public GameManager Game => Context.GameManager;
    public LifeManager Lives => Context.LifeManager;
    public BoosterManager Boosters => Context.BoosterManager;

    /// <summary>Error lines logged so far, for asserting that nothing went wrong (or that something did).</summary>
    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Step(int frames = 1) => Runner.Step(frames);
    public void RunFor(float seconds) => Runner.RunFor(seconds);
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => Runner.StepUntil(condition, maxFrames);

    /// <summary>
    /// Adds or replaces a content file (relative path such as "config/game-config.json") in the
    /// fixture's private content copy; the next <see cref="Restart"/> reads it.
    /// </summary>
    public void SetContentFile(string relativePath, string text)
    {
        _contentRoot ??= MakeContentCopy(new Dictionary<string, string>());
        string target = Path.Combine(_contentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    /// <summary>Rewrites the tuning asset from the shipped one with the given edits; the next <see cref="Restart"/> reads it.</summary>
    public void SetConfig(Action<GameConfig> edit) => SetContentFile("config/game-config.json", EditedShippedConfig(edit));

    /// <summary>Tears the scene down and builds a new one on the same preferences and clock.</summary>
    public void Restart(bool start = true)
    {
        TearDown();
        Build(start);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        TearDown();
        if (_contentRoot != null)
        {
            try { Directory.Delete(_contentRoot, recursive: true); }
            catch (IOException) { }
        }
    }

    private void Build(bool start)
    {
        var log = new Log { ToStandardError = false };
        var content = _contentRoot ?? ContentStore.DefaultRoot();
        var services = new SceneServices
        {
            Log = log,
            Prefs = new PreferenceStore(Prefs, log),
            Content = new ContentStore(content, log),
            Input = Input,
            Clock = Clock,
            Audio = Audio,
            Urls = new NullUrlOpener(content),
        };
        Context = GameScene.Create(services, new GameHost(_framework));
        Context.Tips.Enabled = _tips;
        Runner = new HeadlessRunner(Context.Scene, 1f / 60f);
        if (start) Runner.Step();
    }

    private void TearDown()
    {
        // Destroys every node now, so each singleton's slot reads empty.
        Context?.Scene.Clear();
    }

    private static string EditedShippedConfig(Action<GameConfig> edit)
    {
        var quiet = new Log { Capture = false, ToStandardError = false };
        var config = GameConfig.Load(new ContentStore(ContentStore.DefaultRoot(), quiet), quiet) ?? new GameConfig();
        edit(config);
        return config.ToJson();
    }

    private static string MakeContentCopy(Dictionary<string, string> files)
    {
        string root = Path.Combine(Path.GetTempPath(), "tintvale-content-" + Guid.NewGuid().ToString("N"));
        string shipped = ContentStore.DefaultRoot();
        if (Directory.Exists(shipped))
        {
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(root, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        foreach (var (relative, text) in files)
        {
            string target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text);
        }
        Directory.CreateDirectory(root);
        return root;
    }
}
