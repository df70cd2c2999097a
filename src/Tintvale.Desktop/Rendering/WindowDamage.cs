namespace Tintvale.Desktop.Rendering;

/// <summary>
/// What of the window's picture is painted again this frame. Where the window's back buffer is known to hold
/// the last frame's picture when the next frame starts, only the rectangles the 3D scene and the UI changed are
/// copied onto it (<see cref="Kept"/>); otherwise the whole picture is, as it always was. Rectangles are in the
/// game area's pixels, rows counted from the top.
/// PERF: on software GL the full copy of the kept 3D frame and of the UI canvas costs about as much as an empty
/// window's whole frame; a board at rest changes a sixth of the picture.
/// </summary>
/// <remarks>
/// The decision is made here and only here. After a swap the back buffer's content is undefined in GL's terms,
/// so it is trusted only where the system says or the driver's design makes it so:
/// <list type="bullet">
/// <item>GLX_EXT_buffer_age / EGL_EXT_buffer_age exposed: the age says which earlier picture the buffer holds
/// (1: the last one; 2 or 3: that many frames back, so those frames' rectangles are painted too; 0: unknown).</item>
/// <item>Otherwise only Mesa's software rasterisers, whose back buffer is an image the driver keeps and copies to
/// the window at each swap; a marker written before two swaps and read back after them confirms it at start
/// and after every resize.</item>
/// <item>Any other driver (a graphics card with a compositor or triple buffering gives no such promise): the
/// whole picture every frame.</item>
/// </list>
/// A resize, a restore from minimised, a change of focus or of what covers the view paints the whole picture.
/// </remarks>
public sealed class WindowDamage
{
    public const string EnvironmentVariable = "TINTVALE_PRESENT";

    /// <summary>How many earlier frames' rectangles are remembered for a buffer that is two or three frames old.</summary>
    private const int History = 2;

    /// <summary>Probe frames, each with its own marker, before a software back buffer is trusted.</summary>
    private const int ProbeFrames = 2;

    private readonly IBackBuffer _buffer;
    private readonly DirtyRects _rects = new();
    private readonly DirtyRects[] _history = [new(), new()];
    private int _historyCount;
    private Letterbox _area;
    private (int W, int H) _window;
    private bool _covered, _focused, _minimised, _started;
    private int _probed;       // probe frames passed (software image); ProbeFrames: trusted
    private bool _probing;     // a marker was written at the end of the last frame
    private bool _failed;      // the probe found the buffer not kept: full copies until the next resize

    public WindowDamage(IBackBuffer buffer) => _buffer = buffer;

    /// <summary>How the back buffer is known to keep its picture on this system.</summary>
    public BufferKeeping Keeping => _buffer.Keeping;

    /// <summary>This frame starts from the last frame's picture: only <see cref="Rects"/> are painted onto it.</summary>
    public bool Kept { get; private set; }

    /// <summary>Where the window's picture changes this frame (the whole area when not <see cref="Kept"/>).</summary>
    public DirtyRects Rects => _rects;

    /// <summary>Frames painted whole and frames painted by rectangles (for the bench and tests).</summary>
    public int FullFrames { get; private set; }
    public int KeptFrames { get; private set; }

    /// <summary>
    /// Starts a frame. <paramref name="sceneKept"/>: the 3D scene keeps its own frame and can copy rectangles of
    /// it (false when it draws straight into the window). True when only changed rectangles need painting.
    /// </summary>
    public bool Begin(Letterbox area, int windowWidth, int windowHeight, bool covered, bool sceneKept, bool focused, bool minimised)
    {
        bool changed = !_started || area != _area || (windowWidth, windowHeight) != _window || covered != _covered
            || focused != _focused || minimised != _minimised;
        if (area != _area || (windowWidth, windowHeight) != _window)
        {
            // A new size gets new buffers: a software one is probed again.
            _probed = 0;
            _failed = false;
            _probing = false; // a marker left in the old buffers says nothing about the new ones
            _historyCount = 0;
        }
        _started = true;
        _area = area;
        _window = (windowWidth, windowHeight);
        _covered = covered;
        _focused = focused;
        _minimised = minimised;

        bool marked = _probing;
        int age = BufferAge();
        Kept = !changed && sceneKept && age >= 1 && age - 1 <= _historyCount;
        _rects.Clear();
        if (!Kept)
        {
            _rects.MarkAll(area.Width, area.Height);
            _historyCount = 0;
            FullFrames++;
            return false;
        }
        KeptFrames++;
        // The pictures of the frames between the one the buffer holds and this one.
        for (int i = 0; i < age - 1; i++) _rects.AddAll(_history[i]);
        // The probe's marker pixel, if the last frame left one.
        if (marked) _rects.Add(new PixelRect(0, 0, 1, 1));
        return true;
    }

    private int BufferAge()
    {
        switch (_buffer.Keeping)
        {
            case BufferKeeping.BufferAge:
                return _buffer.Age();
            case BufferKeeping.SoftwareImage:
                if (_probing)
                {
                    _probing = false;
                    if (_buffer.ReadMarker(_area, _window.H) == Marker(_probed)) _probed++;
                    else
                    {
                        _failed = true;
                        _probed = 0;
                    }
                }
                return _probed >= ProbeFrames ? 1 : 0;
            default:
                return 0;
        }
    }

    // Two different near-black markers, so that a driver handing out two buffers in turn cannot pass.
    private static (byte R, byte G, byte B) Marker(int stage) => stage == 0 ? ((byte)1, (byte)2, (byte)3) : ((byte)3, (byte)2, (byte)1);

    /// <summary>Adds a changed rectangle (area pixels, rows from the top).</summary>
    public void Add(in PixelRect topDown) => _rects.Add(topDown.Clamp(_area.Width, _area.Height));

    /// <summary>Adds rectangles of a picture whose rows count from the bottom (the 3D scene's, GL style).</summary>
    public void AddBottomUp(DirtyRects rects)
    {
        if (rects.All) { MarkAll(); return; }
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            Add(new PixelRect(r.X0, _area.Height - r.Y1, r.X1, _area.Height - r.Y0));
        }
    }

    /// <summary>The whole area changed (or a painter could not say where).</summary>
    public void MarkAll() => _rects.MarkAll(_area.Width, _area.Height);

    /// <summary>Every rectangle is known: merged into a few, split where they overlap (the UI is blended onto
    /// each, and must land once), before anything is copied onto the window.</summary>
    public void Settle()
    {
        _rects.Reduce();
        _rects.MakeDisjoint();
    }

    /// <summary>Ends the frame before the swap: remembers its rectangles and, while probing, writes the marker.</summary>
    public void End()
    {
        if (_buffer.Keeping == BufferKeeping.BufferAge)
        {
            // Newest first; a whole frame leaves nothing older worth remembering.
            if (_rects.All) _historyCount = 0;
            else
            {
                (_history[0], _history[1]) = (_history[1], _history[0]);
                _history[0].Clear();
                _history[0].AddAll(_rects);
                _historyCount = Math.Min(_historyCount + 1, History);
            }
        }
        if (_buffer.Keeping == BufferKeeping.SoftwareImage && !_failed && _probed < ProbeFrames)
        {
            _buffer.WriteMarker(_area, _window.H, Marker(_probed));
            _probing = true;
        }
    }

    /// <summary>How this system's back buffer is known to keep its picture, from the GL's name and extensions.</summary>
    public static BufferKeeping Detect(string? glRenderer, bool bufferAgeExtension, string? setting, TextWriter warnings)
    {
        switch (setting?.Trim().ToLowerInvariant())
        {
            case null or "" or "damage": break;
            case "full": return BufferKeeping.None;
            default:
                warnings.WriteLine($"[warning] {EnvironmentVariable}='{setting}' is not a way to present (damage or full); using damage");
                break;
        }
        if (bufferAgeExtension) return BufferKeeping.BufferAge;
        bool softwareImage = glRenderer != null
            && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));
        return softwareImage ? BufferKeeping.SoftwareImage : BufferKeeping.None;
    }
}

public enum BufferKeeping
{
    /// <summary>Nothing known: the whole picture every frame.</summary>
    None,
    /// <summary>The system reports the back buffer's age each frame.</summary>
    BufferAge,
    /// <summary>A software rasteriser's own image, kept by construction (confirmed by a probe).</summary>
    SoftwareImage,
}

/// <summary>The window's back buffer, as far as <see cref="WindowDamage"/> asks about it.</summary>
public interface IBackBuffer
{
    BufferKeeping Keeping { get; }

    /// <summary>Frames since the back buffer's picture was drawn (0: unknown).</summary>
    int Age();

    /// <summary>Writes a marker into the area's top-left pixel of the back buffer.</summary>
    void WriteMarker(Letterbox area, int windowHeight, (byte R, byte G, byte B) color);

    /// <summary>Reads the area's top-left pixel of the back buffer.</summary>
    (byte R, byte G, byte B) ReadMarker(Letterbox area, int windowHeight);
}
