using System.Runtime.InteropServices;

namespace Tintvale.Desktop;

/// <summary>
/// Finds out whether a window can be opened. Raylib's InitWindow segfaults without a display,
/// before managed code can react, so the host asks X itself first.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display found: set DISPLAY, or run under xvfb-run";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return false;
        // Wayland sessions run GLFW through XWayland here, so an X connection is what counts.
        if (string.IsNullOrEmpty(display)) return false;
        try
        {
            nint handle = XOpenDisplay(null);
            if (handle == 0) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
