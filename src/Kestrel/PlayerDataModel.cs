using System.Diagnostics;

namespace Kestrel;

/// <summary>
/// The framework's player-data model, as far as the game calls it. Server synchronisation is the
/// framework's business; this build talks to no server, so a save is recorded and answered at once.
/// Saves closer together than <see cref="MinSecondsBetweenSaves"/> are dropped unless the caller
/// bypasses that limit, as the framework does to spare its server.
/// </summary>
public sealed class PlayerDataModel
{
    public const double MinSecondsBetweenSaves = 5.0;

    private readonly Func<double> _nowSeconds;
    private double _lastSaveSeconds = double.NegativeInfinity;

    /// <summary>The framework's one model for the process.</summary>
    public static PlayerDataModel Instance { get; } = new();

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

    /// <summary>Synchronises the player's data; <paramref name="callback"/> runs when done (also when the request was dropped).</summary>
    public void SaveData(Action? callback, bool skipFrequentCheck)
    {
        SaveRequestCount++;
        double now = _nowSeconds();
        if (skipFrequentCheck || now - _lastSaveSeconds >= MinSecondsBetweenSaves)
        {
            _lastSaveSeconds = now;
            SaveCount++;
            Saved?.Invoke();
        }
        callback?.Invoke();
    }
}
