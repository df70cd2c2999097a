using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The player's lives, capped, regained one per period of wall-clock time (also while the game is
/// closed). The moment the next life arrives is stored; every read applies what is due, so nothing
/// runs per frame. Times are whole UTC Unix seconds from the scene's wall clock.
/// </summary>
public class LifeManager : Component
{
    // Preference keys owned here.
    internal const string LifePrefKey = "life.current";
    internal const string NextLifeTimePrefKey = "life.nextRecoveryUnixSeconds";

    internal const float MinRecoverySecondsPerLife = 1f;
    private const string NoCountdownText = "0";

    // Construction defaults; GameManager initialises the real values from the tuning asset.
    private int maxLife = 5;
    private int currentLife = 5;
    private float recoverySecondsPerLife = 1800f;
    private double nextLifeRecoveryUnixSeconds;
    private bool isInitialized;

    public int MaxLife => maxLife;

    /// <summary>Current lives, with due recovery applied.</summary>
    public int CurrentLife
    {
        get
        {
            EnsureInitialized();
            ApplyLifeRecoveryByElapsedTime();
            return currentLife;
        }
    }

    public float RecoverySecondsPerLife => recoverySecondsPerLife;

    /// <summary>Unix seconds at which the next life arrives; 0 when no countdown runs.</summary>
    public double NextLifeRecoveryUnixSeconds => nextLifeRecoveryUnixSeconds;

    public void Initialize(int configuredMaxLife, float configuredRecoverySecondsPerLife)
    {
        maxLife = Math.Max(1, configuredMaxLife);
        // The comparison also turns NaN into the minimum.
        recoverySecondsPerLife = configuredRecoverySecondsPerLife >= MinRecoverySecondsPerLife
            ? configuredRecoverySecondsPerLife
            : MinRecoverySecondsPerLife;
        var prefs = Scene.Prefs;
        // Negative is damage (mended with a warning); above the cap is a lowered cap, clamped quietly.
        currentLife = Math.Clamp(prefs.GetIntMended(LifePrefKey, maxLife, 0, int.MaxValue), 0, maxLife);
        string stored = prefs.GetString(NextLifeTimePrefKey, NoCountdownText);
        if (double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && double.IsFinite(t))
            nextLifeRecoveryUnixSeconds = t;
        else
        {
            nextLifeRecoveryUnixSeconds = 0;
            Scene.Log.Warning($"lives: stored next-life time \"{stored}\" is not a time; a new countdown starts");
        }
        isInitialized = true;
        CapCountdownToMissingLives();
        ApplyLifeRecoveryByElapsedTime();
        EnsureRecoveryCountdownIfNeeded();
        Save();
    }

    public bool TryConsumeLife(int amount)
    {
        EnsureInitialized();
        ApplyLifeRecoveryByElapsedTime();
        int n = Math.Max(1, amount);
        if (currentLife < n) return false;
        currentLife -= n;
        EnsureRecoveryCountdownIfNeeded();
        Save();
        return true;
    }

    public void AddLife(int amount)
    {
        EnsureInitialized();
        ApplyLifeRecoveryByElapsedTime();
        if (amount <= 0) return;
        currentLife = (int)Math.Clamp((long)currentLife + amount, 0, maxLife);
        if (currentLife < maxLife) EnsureRecoveryCountdownIfNeeded();
        else nextLifeRecoveryUnixSeconds = 0;
        Save();
    }

    public void RestoreFullLife()
    {
        EnsureInitialized();
        currentLife = maxLife;
        nextLifeRecoveryUnixSeconds = 0;
        Save();
    }

    /// <summary>Development aid: sets the count directly.</summary>
    public void SetLifeDirectly(int value)
    {
        EnsureInitialized();
        currentLife = Math.Clamp(value, 0, maxLife);
        EnsureRecoveryCountdownIfNeeded();
        Save();
    }

    public bool IsLifeFull() => CurrentLife >= maxLife;

    /// <summary>Seconds until the next life; 0 when lives are full.</summary>
    public float GetSecondsUntilNextLife()
    {
        EnsureInitialized();
        ApplyLifeRecoveryByElapsedTime();
        if (currentLife >= maxLife) return 0f;
        EnsureRecoveryCountdownIfNeeded();
        return (float)Math.Max(0, nextLifeRecoveryUnixSeconds - GetCurrentUnixSeconds());
    }

    private void EnsureInitialized()
    {
        if (!isInitialized) Initialize(maxLife, recoverySecondsPerLife);
    }

    private void EnsureRecoveryCountdownIfNeeded()
    {
        if (currentLife >= maxLife) nextLifeRecoveryUnixSeconds = 0;
        else if (nextLifeRecoveryUnixSeconds <= 0) nextLifeRecoveryUnixSeconds = GetCurrentUnixSeconds() + recoverySecondsPerLife;
    }

    private void ApplyLifeRecoveryByElapsedTime()
    {
        if (currentLife >= maxLife)
        {
            nextLifeRecoveryUnixSeconds = 0;
            return;
        }
        EnsureRecoveryCountdownIfNeeded();
        CapCountdownToMissingLives();
        double now = GetCurrentUnixSeconds();
        // A clock set backwards leaves now before the stored time: nothing is due yet.
        if (now < nextLifeRecoveryUnixSeconds) return;
        double due = 1 + Math.Floor((now - nextLifeRecoveryUnixSeconds) / recoverySecondsPerLife);
        if (due <= 0) return;
        int before = currentLife;
        currentLife = (int)Math.Clamp(currentLife + Math.Min(due, maxLife), 0, maxLife);
        int gained = currentLife - before;
        if (currentLife < maxLife) nextLifeRecoveryUnixSeconds += recoverySecondsPerLife * gained;
        else nextLifeRecoveryUnixSeconds = 0;
        Save();
    }

    private double GetCurrentUnixSeconds() => Scene.Clock.UtcNowUnixSeconds;

    /// <summary>
    /// The next life is never further ahead than the missing lives take to recover: a later time can
    /// only come from a clock that was wrong (set forward, then back) or a damaged file, and would
    /// freeze lives for the skew. A small step back still waits for the clock, as it always did.
    /// </summary>
    private void CapCountdownToMissingLives()
    {
        if (nextLifeRecoveryUnixSeconds <= 0 || currentLife >= maxLife) return;
        double latest = GetCurrentUnixSeconds() + (double)recoverySecondsPerLife * (maxLife - currentLife);
        if (nextLifeRecoveryUnixSeconds <= latest) return;
        Scene.Log.Warning($"lives: next life was due at {nextLifeRecoveryUnixSeconds:0} s, further ahead than {maxLife - currentLife} missing lives take; moved to {latest:0}");
        nextLifeRecoveryUnixSeconds = latest;
        if (isInitialized) Save();
    }

    private void Save()
    {
        var prefs = Scene.Prefs;
        prefs.SetInt(LifePrefKey, currentLife);
        prefs.SetString(NextLifeTimePrefKey, nextLifeRecoveryUnixSeconds.ToString("0", CultureInfo.InvariantCulture));
        prefs.Save();
    }
}
