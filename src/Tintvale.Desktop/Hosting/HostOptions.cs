namespace Tintvale.Desktop;

/// <summary>What the command line asked of a windowed run.</summary>
public sealed record HostOptions
{
    public int? Level { get; init; }
    public string? LevelFile { get; init; }
    public string? DataDir { get; init; }
    public bool Mute { get; init; }

    /// <summary>Full path of the PNG to write after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 90;

    /// <summary>Frames to draw as fast as possible for the frame-time report; 0 for a normal run.</summary>
    public int BenchFrames { get; init; }


    /// <summary>The autoplayer plays in the window (its taps replace the mouse).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The store purchases go to: the local sandbox (default) or none.</summary>
    public Kestrel.StoreKind Store { get; init; } = Kestrel.StoreKind.Sandbox;

    /// <summary>Open the framework's developer test screen over the home screen.</summary>
    public bool KestrelTest { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Runs that must behave the same each time step the simulation at a fixed 1/60 s.</summary>
    public bool FixedStep => ScreenshotPath != null || BenchFrames > 0;

    /// <summary>
    /// Whether the run opens the sound device: not with --mute (no sound at all, the player's switches
    /// untouched) and not for a screenshot (taken in a blink); a benchmark plays, so its figures include the sound.
    /// </summary>
    public bool WantsSound => !Mute && ScreenshotPath == null;
}
