using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>A rectangle of the desktop in pixels.</summary>
public readonly record struct DesktopArea(int X, int Y, int Width, int Height)
{
    public DesktopArea Intersect(DesktopArea other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int right = Math.Min(X + Width, other.X + other.Width), bottom = Math.Min(Y + Height, other.Y + other.Height);
        return right > x && bottom > y ? new DesktopArea(x, y, right - x, bottom - y) : this;
    }
}

/// <summary>
/// The first window size: the largest 9:16 window that fits the monitor's work area (the screen less the
/// desktop's panels) with room for the title bar, or the size the player last gave it, kept in window.json.
/// </summary>
public static partial class WindowPlacement
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The size to open with: the remembered one when it still fits, else the largest fitting 9:16 size.</summary>
    public static (int Width, int Height) Choose(DesktopArea workArea, (int Width, int Height)? remembered)
    {
        // Decorations are outside the size we ask for: keep a margin for a title bar and a little air.
        int marginY = Math.Max(48, workArea.Height * 8 / 100), marginX = Math.Max(24, workArea.Width * 4 / 100);
        int roomW = Math.Max(MinWidth, workArea.Width - marginX), roomH = Math.Max(MinHeight, workArea.Height - marginY);
        if (remembered is var (w, h) && w >= MinWidth && h >= MinHeight)
            return (Math.Min(w, roomW), Math.Min(h, roomH));
        int height = Math.Min(roomH, roomW * 16 / 9);
        return (Math.Max(MinWidth, height * 9 / 16), Math.Max(MinHeight, height));
    }

    /// <summary>Sizes and centres the (still hidden) window on its monitor's work area.</summary>
    public static (int Width, int Height) Apply(DataFolder data)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var screen = new DesktopArea((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0) return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var work = X11WorkArea() is { } desk ? screen.Intersect(desk) : screen;
        var (width, height) = Choose(work, Load(data));
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(work.X + (work.Width - width) / 2, work.Y + (work.Height - height) / 2);
        return (width, height);
    }

    public static (int Width, int Height)? Load(DataFolder data)
    {
        var path = data.FileFor(FileName);
        if (path == null || RegularFile.TryRead(path, 4096, out _) is not { } bytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return (doc.RootElement.GetProperty("width").GetInt32(), doc.RootElement.GetProperty("height").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null; // a damaged file only costs the remembered size
        }
    }

    /// <summary>Remembers a size the player chose; false when the folder cannot be written.</summary>
    public static bool Save(DataFolder data, int width, int height)
    {
        var path = data.FileFor(FileName);
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(data.Path);
            var temp = path + ".tmp";
            File.WriteAllText(temp, $"{{ \"width\": {width}, \"height\": {height} }}\n");
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The desktop's work area as the window manager publishes it (_NET_WORKAREA of the first desktop);
    // null without a window manager that sets it (Xvfb alone, some tiling managers).
    private static unsafe DesktopArea? X11WorkArea()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint display = DisplayProbe.XOpenDisplay(null);
            if (display == 0) return null;
            try
            {
                nint atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                    out _, out int format, out nuint items, out _, out nint data);
                if (status != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || items < 4) return null;
                    var values = (nint*)data; // format 32 arrives as C longs
                    var area = new DesktopArea((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                    return area.Width > 0 && area.Height > 0 ? area : null;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                DisplayProbe.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const nint XaCardinal = 6;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}
