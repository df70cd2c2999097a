using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tintvale.Desktop.Input;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>
/// The window and its frame loop: poll input into the engine snapshot, step the scene with the frame's
/// real delta, draw the 3D scene and world labels, then the UI layer.
/// </summary>
public sealed class GameHost : IDisposable
{
    private const float FixedStep = 1f / 60f;
    private const int BenchWarmUpFrames = 30;

    /// <summary>The start-up's compilation profile, kept in the data folder.</summary>
    public const string StartupProfileName = "startup.jitprofile";

    /// <summary>Mutes and unmutes all sound for this run (M is the Magnet's key); the settings switches stay as they are.</summary>
    public const KeyboardKey MuteKey = KeyboardKey.F8;

    private readonly HostOptions _options;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly FrameInput _input = new();
    private readonly InputPoller _poller;
    private readonly DataFolder _data;
    private FontSet? _fonts;
    private TextCache? _texts;
    private SceneRenderer? _renderer;
    private UiLayer? _ui;
    private WindowDamage? _window;
    private HostedScene? _hosted;
    private Scene? _scene;
    private (int Width, int Height)? _openedSize;

    private GameHost(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _stdout = stdout;
        _stderr = stderr;
        _poller = new InputPoller(_input);
        _data = new DataFolder(options.DataDir);
    }

    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        using var host = new GameHost(options, stdout, stderr);
        try
        {
            return host.Loop();
        }
        catch (Exception e) when (e is not UsageException)
        {
            // Preferences are written as they change, so nothing is lost; say what happened, in the log too.
            if (host._scene?.Log is { } log)
            {
                log.ToStandardError = false; // the line below says it on the terminal, once
                log.Error($"tintvale stopped on an unexpected error: {e}");
            }
            stderr.WriteLine($"tintvale: stopped on an unexpected error: {e.Message} (details in {host._data.LogFile})");
            return CommandLine.ExitFailure;
        }
    }

    private int Loop()
    {
        // No MSAA for the window: on software GL it costs about 6 ms a frame at 540 × 960. The cached scene
        // smooths the still world's edges itself where that is cheap (RenderMode.StillSamples).
        var flags = ConfigFlags.ResizableWindow;
        // Runs that must look the same each time keep the design size; a player's window fits the screen,
        // sized while still hidden so that it never shows at the wrong size first.
        bool fitScreen = !_options.FixedStep;
        if (fitScreen) flags |= ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        EnterScreenshotFolder();
        // The scene needs no window: it is built (preferences, content, components woken) while the window
        // opens, which waits on the graphics driver for most of a fifth of a second. Only the frame loop,
        // on this thread, touches the scene afterwards.
        var building = Task.Factory.StartNew(() => SceneFactory.Create(_options, _input, _data, _stderr), TaskCreationOptions.LongRunning);
        var glyphs = FontSet.Prepare();   // the font's distance atlas, also while the window opens
        Raylib.InitWindow(_options.Width, _options.Height, "Tintvale");
        if (!Raylib.IsWindowReady())
        {
            TakeScene(building);
            _stderr.WriteLine("tintvale: the window could not be opened");
            return CommandLine.ExitFailure;
        }
        if (fitScreen)
        {
            _openedSize = WindowPlacement.Apply(_data);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause)
        Raylib.SetTargetFPS(_options.FixedStep ? 0 : 60);

        _fonts = FontSet.Load(_stderr, glyphs);
        _texts = new TextCache();
        bool cached = RenderMode.Cached(Environment.GetEnvironmentVariable(RenderMode.EnvironmentVariable), _stderr);
        int samples = RenderMode.StillSamples(RenderMode.GlRenderer(), Environment.GetEnvironmentVariable(RenderMode.SamplesVariable), _stderr);
        _renderer = new SceneRenderer(_fonts, _texts, SceneFactory.BeltFinders(), cached, samples);
        _ui = new UiLayer();
        _window = new WindowDamage(GlBackBuffer.ForCurrentContext(RenderMode.GlRenderer(), Environment.GetEnvironmentVariable(WindowDamage.EnvironmentVariable), _stderr));
        // The scene is still being built: meanwhile the GL compiles what the first frames draw with.
        if (!building.IsCompleted) _ui.Warm(_fonts);
        _hosted = TakeScene(building);
        _scene = _hosted.Scene;

        int frame = 0;
        int targetFps = -1;
        int benchFrames = _options.BenchFrames;
        var frameTimes = benchFrames > 0 ? new double[benchFrames] : null;
        var simTimes = benchFrames > 0 ? new double[benchFrames] : null;
        var clock = Stopwatch.StartNew();
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        long allocatedAtStart = 0;
        TimeSpan soundAtStart = TimeSpan.Zero;
        TimeSpan firstPresented = TimeSpan.Zero;
        double repaintShare = 0;

        // The close button asks "Quit?" first, as Esc on the home screen does (Raylib reports each close
        // request for the one frame it came in, so a second click after "Stay" asks again).
        while (!_hosted.QuitRequested)
        {
            if (Raylib.WindowShouldClose() && !_hosted.AskToClose()) break;
            long start = clock.ElapsedTicks;
            var area = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _scene.Screen.SetSize(area.Width, area.Height);
            _poller.Poll(area);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) KeepF12Screenshot();
            if (Raylib.IsKeyPressed(MuteKey) && _hosted.AudioDevice is { } audio) audio.Muted = !audio.Muted;

            if (!_options.FixedStep && _scene.Time.TargetFrameRate != targetFps)
            {
                // The game asks for its frame rate (the engine's −1 means the platform default: 60).
                targetFps = _scene.Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 60);
            }
            float delta = _options.FixedStep ? FixedStep : Raylib.GetFrameTime();
            _hosted.Step(delta);
            long simulated = clock.ElapsedTicks;

            Raylib.BeginDrawing();
            Draw(area);
            Raylib.EndDrawing();
            _hosted.FrameDone(); // the sound's refill is part of the frame's work
            repaintShare += _renderer.LastRepaintShare;
            long end = clock.ElapsedTicks;
            frame++;
            // The first frame does not wait for the window's icon (a few milliseconds of drawing it).
            if (frame == 1)
            {
                if (benchFrames > 0) firstPresented = DateTime.Now - Process.GetCurrentProcess().StartTime;
                AppIcon.SetWindowIcon();
            }
            // The first frames start the level (and build it); steady play is measured after them.
            if (frame == BenchWarmUpFrames)
            {
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                soundAtStart = _hosted.AudioDevice?.BusyTime ?? TimeSpan.Zero;
            }

            if (_options.ScreenshotPath != null && frame >= _options.Frames)
                return SaveScreenshot(_options.ScreenshotPath, announce: false) ? CommandLine.ExitOk : CommandLine.ExitFailure;
            if (frameTimes != null && simTimes != null)
            {
                frameTimes[frame - 1] = (end - start) * 1000.0 / Stopwatch.Frequency;
                simTimes[frame - 1] = (simulated - start) * 1000.0 / Stopwatch.Frequency;
                if (frame >= benchFrames)
                {
                    var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / benchFrames;
                    double allocated = frame > BenchWarmUpFrames ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)(frame - BenchWarmUpFrames) : 0;
                    _stdout.WriteLine(BenchReport.Format(frameTimes, simTimes, area.Width, area.Height, _renderer.LastDrawCalls, BenchWarmUpFrames));
                    // Software GL spreads a frame over several threads; on a busy machine the CPU time
                    // per frame says more about the cost than the wall-clock figures do.
                    _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: {cpu:F2} ms of CPU time per frame (all threads); UI repainted in {_ui!.Repaints} of {benchFrames} frames; window painted by rectangles in {_window!.KeptFrames} of {_window.KeptFrames + _window.FullFrames} frames ({_window.Keeping}); 3D scene repainted over {repaintShare / benchFrames * 100:F0}% of its pixels on average (still world at {_renderer.StillSamples} samples a pixel); {allocated:F0} bytes allocated per frame after the first {BenchWarmUpFrames}; load average {LoadAverage()}"));
                    // Measured as the empty-window baseline measures its own (window --first-frame): process start to the
                    // first frame presented, without the exit or a screenshot's export.
                    _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: first frame presented {firstPresented.TotalSeconds:F3} s after the process started"));
                    if (_hosted.AudioDevice is { } sound && frame > BenchWarmUpFrames)
                    {
                        // Steady play only: the first frames load the clips and open the first track.
                        double soundUs = (sound.BusyTime - soundAtStart).TotalMilliseconds * 1000.0 / (frame - BenchWarmUpFrames);
                        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: sound {soundUs:F1} µs per frame on the main thread after the first {BenchWarmUpFrames} (device open)"));
                    }
                    return CommandLine.ExitOk;
                }
            }
        }
        RememberResizedWindow();
        return CommandLine.ExitOk;
    }

    /// <summary>Waits for the scene being built; what it threw (a usage error) is thrown here as it was.</summary>
    private HostedScene TakeScene(Task<HostedScene> building) => _hosted = building.GetAwaiter().GetResult();

    // A size the player dragged the window to is the next launch's first size (not a fullscreen one).
    private void RememberResizedWindow()
    {
        if (_openedSize is not var (width, height) || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if ((w, h) != (width, height) && !WindowPlacement.Save(_data, w, h))
            _scene?.Log.Warning($"the window size could not be remembered in {_data.Path}");
    }

    private void Draw(Letterbox area)
    {
        // A UI over the whole view (the home screen's sky) hides the 3D scene: it is not drawn at all, and
        // the UI's copy fills the area, so only letterbox bars need the clear.
        bool covered = _ui!.Prepare(_scene!, area);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var window = _window!;
        // Where the window keeps last frame's picture, only what changed is copied onto it (WindowDamage says when).
        bool kept = window.Begin(area, width, height, covered, covered || _renderer!.KeepsFrame, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (!kept && (!covered || area.Width != width || area.Height != height))
            Raylib.ClearBackground(new Raylib_cs.Color((byte)18, (byte)20, (byte)26, (byte)255));
        if (!covered) _renderer!.Draw(_scene!, area, height, window);
        _ui.Paint(_scene!, area, _fonts!, window);
        window.Settle();
        if (!covered) _renderer!.Present(area, window);
        _ui.Lay(_scene!, area, window);
        window.End();
    }

    private string ScreenshotFolder => _data.ScreenshotsFolder;

    // Raylib saves F12 screenshots itself, as screenshotNNN.png in the folder that was current when the
    // window opened (its counter restarts each run). So that folder is the data folder's, and each
    // picture is renamed with the time at once, so that no run overwrites an earlier one.
    private void EnterScreenshotFolder()
    {
        try
        {
            Directory.CreateDirectory(ScreenshotFolder);
            Directory.SetCurrentDirectory(ScreenshotFolder);
        }
        catch (Exception e)
        {
            _stderr.WriteLine($"[warning] screenshot folder '{ScreenshotFolder}' is not usable: {e.Message}");
        }
    }

    private void KeepF12Screenshot()
    {
        var stamp = $"tintvale-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        var taken = Directory.Exists(ScreenshotFolder) ? Directory.GetFiles(ScreenshotFolder, "screenshot*.png") : [];
        if (taken.Length == 0)
        {
            // A Raylib built without its own capture: read the screen back ourselves.
            SaveScreenshot(Path.Combine(ScreenshotFolder, stamp + ".png"), announce: true);
            return;
        }
        for (int i = 0; i < taken.Length; i++)
        {
            var target = Path.Combine(ScreenshotFolder, taken.Length == 1 ? stamp + ".png" : $"{stamp}-{i}.png");
            try
            {
                File.Move(taken[i], target, overwrite: false);
                _stdout.WriteLine($"screenshot saved: {target}");
            }
            catch (IOException e)
            {
                _stderr.WriteLine($"[warning] screenshot '{taken[i]}' could not be renamed: {e.Message}");
            }
        }
    }

    private static void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's mode; the letterbox fits whatever size results.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what is on screen (read back after the frame was presented) as a PNG at the full path.</summary>
    private bool SaveScreenshot(string path, bool announce)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e)
        {
            _stderr.WriteLine($"tintvale: cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) _stderr.WriteLine($"tintvale: cannot write the screenshot '{path}'");
        else if (announce) _stdout.WriteLine($"screenshot saved: {path}");
        return ok;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public void Dispose()
    {
        _hosted?.Dispose();
        _ui?.Dispose();
        _renderer?.Dispose();
        _texts?.Dispose();
        _fonts?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The frame-time report of --bench-frames.</summary>
public static class BenchReport
{
    /// <param name="steadyFrom">Frames before this one start the level: a hitch is looked for after them.</param>
    public static string Format(double[] frameMs, double[] simMs, int width, int height, int drawCalls, int steadyFrom = 0)
    {
        double median = Percentile(frameMs, 0.5), p95 = Percentile(frameMs, 0.95);
        // One hitch hides in a median and a percentile; the longest steady frame shows it.
        int from = steadyFrom < frameMs.Length ? Math.Max(0, steadyFrom) : 0, longest = from;
        for (int i = from; i < frameMs.Length; i++)
            if (frameMs[i] > frameMs[longest]) longest = i;
        string hitch = frameMs.Length == 0 ? "" : $", longest {frameMs[longest]:F2} ms (frame {longest + 1})";
        double simMedian = Percentile(simMs, 0.5);
        double share = frameMs.Sum() > 0 ? simMs.Sum() / frameMs.Sum() : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {frameMs.Length} frames at {width} x {height}: median {median:F2} ms, 95th percentile {p95:F2} ms{hitch}; " +
            $"simulation median {simMedian:F2} ms ({share * 100:F0}% of frame time); {drawCalls} mesh draw calls per frame");
    }

    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
