using System.Diagnostics;

namespace Kestrel;

/// <summary>
/// The framework's player-data model, as far as the game calls it. Server synchronisation is the
/// framework's business; this build talks to no server, so a save writes the local data store and is
/// answered at once. Saves closer together than <see cref="MinSecondsBetweenSaves"/> are dropped unless
/// the caller bypasses that limit, as the framework does to spare its server.
/// </summary>
public sealed class PlayerDataModel
{
    public const double MinSecondsBetweenSaves = 5.0;

    private readonly Func<double> _nowSeconds;
    private double _lastSaveSeconds = double.NegativeInfinity;

    /// <summary>The model of the framework running now.</summary>
    public static PlayerDataModel Instance => KestrelApp.Current.PlayerData;

    /// <param name="nowSeconds">A monotonic clock in seconds; the process clock when omitted.</param>
    public PlayerDataModel(Func<double>? nowSeconds = null)
    {
        _nowSeconds = nowSeconds ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>Every request, dropped or not.</summary>
    public int SaveRequestCount { get; private set; }

    /// <summary>Requests that led to a save.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Raised after each save that was carried out.</summary>
    public event Action? Saved;

    /// <summary>Where a save goes (the network data manager's local store), once the game has handed one over.</summary>
    internal NetDataMgr? Network { get; set; }

    /// <summary>The text a save stores: the game's snapshot of the player's data.</summary>
    public Func<string>? DataText { get; set; }

    /// <summary>Credits a top-up made through the framework's payment screens (the game's coin balance).</summary>
    public Action<int, int>? TopUpCallback { get; set; }

    /// <summary>Runs when the account's data changes (a login or registration).</summary>
    public Action<LoginType>? NewDataCallback { get; set; }

    /// <summary>There is no account on the desktop: the player is never logged in.</summary>
    public bool IsLoggedIn => false;

    public bool IsConfigLoaded { get; private set; }

    /// <summary>Synchronises the player's data; <paramref name="callback"/> runs when done (also when the request was dropped).</summary>
    public void SaveData(Action? callback, bool skipFrequentCheck)
    {
        SaveRequestCount++;
        double now = _nowSeconds();
        if (skipFrequentCheck || now - _lastSaveSeconds >= MinSecondsBetweenSaves)
        {
            _lastSaveSeconds = now;
            SaveCount++;
            if (Network?.DataMgr is { } store && DataText is { } text) store.Save(text());
            Saved?.Invoke();
        }
        callback?.Invoke();
    }

    /// <summary>Loads the framework's configuration; nothing to fetch here, so it is ready at once.</summary>
    public void GetConfigInfo(Action? callback)
    {
        IsConfigLoaded = true;
        callback?.Invoke();
    }

    /// <summary>Asks for the account's pending top-ups. No server: nothing is pending.</summary>
    public void GetShopInfo(Action<int, int> callback) => callback(0, 0);

    /// <summary>Test hooks around a top-up (the framework's tests watch them).</summary>
    public event Action? TopUpStarting;
    public event Action? TopUpFinished;

    public void NotifyTopUpStarting() => TopUpStarting?.Invoke();
    public void NotifyTopUpFinished() => TopUpFinished?.Invoke();

    /// <summary>A confirmed payment of the framework's own screens: hands the amounts to the game.</summary>
    public void TopUp(int coin, int gem) => TopUpCallback?.Invoke(coin, gem);
}
