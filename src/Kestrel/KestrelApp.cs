using Tintvale.Engine;

namespace Kestrel;

/// <summary>Which store back end purchases go to (the command line's `--store sandbox | none`).</summary>
public enum StoreKind { Sandbox, None }

/// <summary>The framework's settings, handed over by the host that starts it.</summary>
public sealed record KestrelSettings
{
    public StoreKind Store { get; init; } = StoreKind.Sandbox;

    /// <summary>Where the framework keeps its files; none: nothing is written (tests, try-out runs).</summary>
    public DataFolder? DataFolder { get; init; }

    /// <summary>The shop switches (<see cref="KestrelHelper.IsShowShop"/>, <see cref="KestrelHelper.OpenGameShop"/>).</summary>
    public bool ShowShop { get; init; } = true;
    public bool OpenGameShop { get; init; } = true;

    /// <summary>The framework's test mode: shop information credits <see cref="TestTopUpCoins"/>.</summary>
    public bool TestMode { get; init; }
    public int TestTopUpCoins { get; init; } = 100;
    public int TestGems { get; init; } = 0;

    public static bool TryParseStore(string? text, out StoreKind kind)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "sandbox": kind = StoreKind.Sandbox; return true;
            case "none": kind = StoreKind.None; return true;
            default: kind = StoreKind.Sandbox; return false;
        }
    }
}

/// <summary>
/// One running copy of the framework: its settings, player-data model, screens, store and preference
/// wrapper. It outlives scene loads; each loaded scene is bound with <see cref="Bind"/>, which gives it the
/// scene's log, preferences and URL opener. The static entry points the game calls (<see cref="AppFace"/>,
/// <see cref="KestrelHelper"/>, <see cref="PlayerDataModel.Instance"/>) answer with <see cref="Current"/>.
/// </summary>
public sealed class KestrelApp
{
    // One per flow of control, as the game's host is: two tests in parallel each run their own framework.
    private static readonly AsyncLocal<KestrelApp?> current = new();
    private static readonly Log QuietLog = new() { Capture = false, ToStandardError = false };

    public KestrelApp(KestrelSettings? settings = null)
    {
        Settings = settings ?? new KestrelSettings();
        Network = new NetDataMgr();
        PlayerData = new PlayerDataModel { Network = Network };
        Ui = new KestrelUi(this);
        Prefs = new KestrelPrefs(this);
        Face = new AppFace(this);
        Store = Settings.Store == StoreKind.Sandbox ? new SandboxStore(this) : new NoStore();
    }

    /// <summary>The framework of this flow of control; a default one is made on first use.</summary>
    public static KestrelApp Current
    {
        get => current.Value ??= new KestrelApp();
        set => current.Value = value;
    }

    public KestrelSettings Settings { get; }
    public PlayerDataModel PlayerData { get; }
    public NetDataMgr Network { get; }
    public KestrelUi Ui { get; }
    public KestrelPrefs Prefs { get; }
    public AppFace Face { get; }
    public IStoreBackend Store { get; }

    /// <summary>The scene loaded now (its log, preferences and URL opener), or none before the first.</summary>
    public Scene? Scene { get; private set; }

    public Log Log => Scene?.Log ?? QuietLog;

    /// <summary>The game's button click, so the framework's screens sound like the game's.</summary>
    public Action? ClickSound { get; set; }

    /// <summary>Runs before a quit: the game saves what it holds.</summary>
    public event Action? Quitting;

    /// <summary>Set once the player confirmed quitting; the host closes the window.</summary>
    public bool IsQuitRequested { get; private set; }

    public void Bind(Scene scene) => Scene = scene;

    internal void PlayClick() => ClickSound?.Invoke();

    /// <summary>Saves everything (the game's data, the framework's player data, the preferences), then asks the host to close.</summary>
    public void RequestQuit()
    {
        if (IsQuitRequested) return;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"saving before quitting failed: {e.Message}"); }
        PlayerData.SaveData(null, skipFrequentCheck: true);
        Scene?.Prefs.Save();
        IsQuitRequested = true;
        Log.Info("quit confirmed");
    }
}

/// <summary>The framework's preference wrapper: integers over the loaded scene's key-value store, saved at once.</summary>
public sealed class KestrelPrefs
{
    private readonly KestrelApp _app;
    internal KestrelPrefs(KestrelApp app) => _app = app;

    private PreferenceStore? Store => _app.Scene?.Prefs;

    public int GetInt(string key, int defaultValue = 0) => Store?.GetInt(key, defaultValue) ?? defaultValue;
    public bool HasKey(string key) => Store?.HasKey(key) ?? false;
    public void SetInt(string key, int value) => Store?.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => Store?.GetString(key, defaultValue) ?? defaultValue;
    public void SetString(string key, string value) => Store?.SetString(key, value);
    public void Save() => Store?.Save();
}

/// <summary>The framework's network settings. This build talks to no server: the address is kept, never dialled.</summary>
public sealed class NetDataMgr
{
    public string UrlHost { get; set; } = "";
    public string CustomDevice { get; set; } = "";
    public LocalDataStore? DataMgr { get; private set; }

    public void SetDataMgr(LocalDataStore store) => DataMgr = store;
}
