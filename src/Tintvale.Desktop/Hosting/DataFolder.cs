/*
 * Works out the player's data folder as a path only; nothing here creates it or checks that it
 * exists.
 */
namespace Tintvale.Desktop;

/// <summary>Where the player's files live: --data-dir, else $XDG_DATA_HOME/tintvale, else ~/.local/share/tintvale.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, so the folder doesn't depend on the current
        // directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tintvale");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tintvale");
    }
}
