using System.Globalization;
using System.Text.Json;
using Kestrel;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's side of the maker's framework: a plain object, one per host (<see cref="GameHost.Face"/>).
/// It opens the framework's screens for the game, takes the framework's coin top-ups into the game's
/// coin balance, and hands the framework its settings. Registered once, after the first scene
/// has loaded (<see cref="RegisterOnce"/>); the framework then calls <see cref="Init"/>.
/// </summary>
public sealed class AppFaceMgr : IAppFace
{
    // Fixed settings of this build.
    internal const string UrlHostSetting = "https://kestrel.tintvale.invalid";
    internal static readonly DeviceType Device = DeviceType.Other;
    internal const int FrameRate = 60;
    /// <summary>Where the player data is kept while logged in (never on the desktop: there is no account).</summary>
    internal const string PlayerDataPrefKey = "kestrel.playerData";
    internal const string PolicyFolder = "policy";
    internal const string UserProtocolPage = "terms.html";
    internal const string PrivacyPolicyPage = "privacy.html";
    internal const string RefundPolicyPage = "refund.html";
    internal const string FulfilmentPolicyPage = "fulfilment.html";
    internal const string NoAccountTip = "Accounts are not used on this computer: your progress is kept here.";

    private readonly GameHost _host;

    internal AppFaceMgr(GameHost host) => _host = host;

    /// <summary>The bridge of the current host, made on first use.</summary>
    public static AppFaceMgr Instance => GameHost.Current.Face;

    // The controller of the scene the host has loaded now, and the host's sound front.
    private GameManager? Controller => _host.InLoadedScene<GameManager>();
    private SoundManager? Sound => _host.Slots.Get<SoundManager>();

    /// <summary>True once the bridge has been registered with the framework.</summary>
    public bool isInit { get; private set; }

    public string urlHost { get; } = UrlHostSetting;

    /// <summary>Base address of the policy pages: the folder shipped in content/, as a file address.</summary>
    public string userPrivacyUrl
    {
        get
        {
            var root = Framework.Scene?.Content.Root;
            if (string.IsNullOrEmpty(root)) return "";
            return new Uri(Path.Combine(Path.GetFullPath(root), PolicyFolder) + Path.DirectorySeparatorChar).AbsoluteUri;
        }
    }

    public string device => Device.ToString();

    /// <summary>The maker's framework of this host.</summary>
    public KestrelApp Framework => _host.Framework;

    private Log Log => Framework.Log;

    /// <summary>Hands the bridge to the framework, once per run; later scene loads change nothing.</summary>
    public void RegisterOnce()
    {
        if (isInit) return;
        isInit = true;
        Framework.Face.AssembleAppFace(this);
        Log.Info("framework bridge registered");
    }

    public void Init(Action cb)
    {
        var scene = Framework.Scene;
        // 1. The engine's logging switch and frame rate.
        if (scene != null)
        {
            scene.Log.ConsoleLevel = LogLevel.Warning;
            scene.Time.TargetFrameRate = FrameRate;
        }
        // 2. Network settings (this build dials no server).
        Framework.Network.UrlHost = urlHost;
        Framework.Network.CustomDevice = device;
        // 3. The local player-data store in the data folder, seeded from the preferences.
        var file = Framework.Settings.DataFolder?.FileFor(LocalDataStore.FileName);
        var store = new LocalDataStore(file, Log, static () => { }, SaveLoggedInCopy);
        store.Seed(Framework.Prefs.GetString(PlayerDataPrefKey, ""));
        Framework.Network.SetDataMgr(store);
        Framework.PlayerData.DataText = SnapshotPlayerData;
        // 4. Top-ups and new account data come back to this object.
        Framework.PlayerData.TopUpCallback = TopUpCoinAndGem;
        Framework.PlayerData.NewDataCallback = LoadConfigData;
        Framework.ClickSound = () => Sound?.PlayButtonClickSound();
        Framework.Quitting += SaveBeforeQuit;
        // 5. The framework's configuration.
        Framework.PlayerData.GetConfigInfo(cb);
    }

    private void SaveLoggedInCopy(string text)
    {
        if (!Framework.PlayerData.IsLoggedIn) return;
        Framework.Prefs.SetString(PlayerDataPrefKey, text);
        Framework.Prefs.Save();
    }

    /// <summary>What the framework keeps of the player: the balances it tops up.</summary>
    private string SnapshotPlayerData() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["coin"] = GetCoin(),
        ["gem"] = GetGem(),
        ["level"] = Framework.Prefs.GetInt(GameManager.LevelPrefKey, 1),
        ["savedUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
    });

    private void SaveBeforeQuit() => Framework.Prefs.Save();

    // ---- screens ----

    public void OpenUI<T>() where T : KestrelScreen
    {
        var screen = Framework.Ui.Get<T>();
        if (screen == null) Log.Warning($"framework screen {typeof(T).Name} is not in this scene");
        else screen.Present();
    }

    public void OpenUILoading() => Log.Info("framework loading screen: not used on the desktop (the game loads at once)");

    public void OpenUIMain() => Log.Info("framework main screen: on the desktop the game scene is the main screen");

    public void OpenUIAccount(Action? isLoginAction) => OpenUITip(NoAccountTip);

    /// <summary>The framework's own payment for one shop item: confirmed, it tops up the item's coins.</summary>
    public void OpenUIPay(shopdetail shopDetail)
    {
        var screen = Framework.Ui.Get<PaymentScreen>();
        if (Framework.Store is NoStore || screen == null)
        {
            OpenUITip(IAPManager.StoreUnavailableTip);
            return;
        }
        int coins = int.TryParse(shopDetail.coin, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? Math.Max(0, c) : 0;
        string price = (shopDetail.price / 100m).ToString("$0.00", CultureInfo.InvariantCulture);
        screen.Show(new PaymentRequest($"{coins:N0} Coins", price, IsTest: true), confirmed =>
        {
            if (confirmed) Framework.PlayerData.TopUp(coins, 0);
        });
    }

    public void OpenUIExit() => Framework.Ui.Get<ExitPrompt>()?.Ask();

    public void OpenUITip(string msg) => Framework.Ui.OpenTip(msg);

    /// <summary>The framework's rate-us prompt (it stays away once the player has answered for good).</summary>
    public void OpenRateUs() => Framework.Ui.Get<RateUsPrompt>()?.Ask();

    // ---- balances ----

    /// <summary>Pending top-ups come from the framework's server on the phone platforms only; the desktop has none.</summary>
    public void GetShopInfo()
    {
        if (Device is not (DeviceType.Apple or DeviceType.Android)) return;
        Framework.PlayerData.GetShopInfo((coin, gem) =>
        {
            Log.Info($"shop info: {coin} coins, {gem} gems pending");
            if (Framework.Settings.TestMode) TopUpCoinAndGem(Framework.Settings.TestTopUpCoins, 0);
            else TopUpCoinAndGem(coin, gem);
        });
    }

    public void TopUpCoinAndGem(int coin, int gem)
    {
        Log.Info($"top-up: {coin} coins, {gem} gems");
        if ((long)coin + gem <= 0) return;
        Framework.PlayerData.NotifyTopUpStarting();
        if (coin > 0) SetCoin((int)Math.Min(int.MaxValue, (long)GetCoin() + coin));
        if (gem > 0) SetGem(GetGem() + gem);
        Controller?.RefreshResourceUI();
        Framework.PlayerData.NotifyTopUpFinished();
    }

    public int GetCoin() => Math.Max(0, Framework.Prefs.GetInt(GameManager.CoinsPrefKey, 0));

    public void SetCoin(int coin)
    {
        Framework.Prefs.SetInt(GameManager.CoinsPrefKey, Math.Max(0, coin));
        Framework.Prefs.Save();
    }

    /// <summary>Gems are not kept by the game: the framework's test figure.</summary>
    public int GetGem() => Framework.Settings.TestGems;

    public void SetGem(int gem) { }

    public void LoadConfigData(LoginType loginType) { }

    public void DoDelaySync() => throw new NotImplementedException("delayed synchronisation is not supported");

    // ---- policy pages ----

    public void UserProtocolOnclick() => OpenPolicy(UserProtocolPage);
    public void PrivacyPolicyOnclick() => OpenPolicy(PrivacyPolicyPage);
    public void RefundPolicyOnclick() => OpenPolicy(RefundPolicyPage);
    public void FulfilmentPolicyOnclick() => OpenPolicy(FulfilmentPolicyPage);

    private void OpenPolicy(string page)
    {
        var scene = Framework.Scene;
        string url = userPrivacyUrl + page;
        if (scene != null && scene.Urls.OpenUrl(url)) return;
        Log.Warning($"policy page '{url}' could not be opened");
        // No browser to hand it to: the player still learns where the page is.
        OpenUITip(url.Length > 0 ? $"The page could not be opened. It is here: {new Uri(url).LocalPath}" : "The page could not be opened.");
    }
}
