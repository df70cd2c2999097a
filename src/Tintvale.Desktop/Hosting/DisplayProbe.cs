using System.Runtime.InteropServices;

namespace Tintvale.Desktop;

/// <summary>
/// Finds out whether a window can be opened. Raylib's InitWindow segfaults without a display,
/// before managed code can react, so the host asks X itself first.
/// </summary>
public static partial class DisplayProbe
{
    public const string UnsetMessage = "no display found: DISPLAY is not set; start the game from a desktop session, or run it under xvfb-run";

    /// <summary>Null when a window can open; otherwise what stands in the way, for the player.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryOpen);

    /// <summary>The same decision for a given environment and X connection attempt (tests pass their own).</summary>
    public static string? Problem(Func<string, string?> env, Func<string, bool?> canOpen)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Wayland sessions run GLFW through XWayland here, so an X connection is what counts.
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? UnsetMessage
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not; the game needs XWayland (set DISPLAY)";
        }
        return canOpen(display) switch
        {
            true => null,
            false => $"cannot open the display '{display}': DISPLAY is set, but no X server answers there (or it refuses this user)",
            null => $"cannot open the display '{display}': the X client library (libX11.so.6) is not installed",
        };
    }

    // True when the display opened, false when it refused, null when libX11 is missing.
    private static bool? TryOpen(string display)
    {
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(nint display);
}
