namespace Tintvale.Engine;

/// <summary>Per-scene time. Scaled time stands still at time scale 0; unscaled time always runs.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Longest delta one frame may advance by, so a hitch does not teleport the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Wall-clock UTC time; injectable so lives can be tested.</summary>
public interface IWallClock
{
    long UtcNowUnixSeconds { get; }
}

public sealed class SystemClock : IWallClock
{
    public long UtcNowUnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>A clock tests set by hand.</summary>
public sealed class ManualClock : IWallClock
{
    public ManualClock(long start = 1_700_000_000) => UtcNowUnixSeconds = start;
    public long UtcNowUnixSeconds { get; set; }
    public void Advance(long seconds) => UtcNowUnixSeconds += seconds;
}
