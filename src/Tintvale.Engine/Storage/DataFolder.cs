namespace Tintvale.Engine;

/// <summary>
/// The per-user folder the game keeps its files in: preferences, the log and screenshots.
/// $XDG_DATA_HOME/tintvale, else ~/.local/share/tintvale; a folder given explicitly (--data-dir) wins.
/// </summary>
public sealed class DataFolder
{
    public const string AppName = "tintvale";
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "tintvale.log";
    public const string ScreenshotsFolderName = "screenshots";

    /// <summary>The folder for an explicit override, or the user's default data folder when it is null or blank.</summary>
    public DataFolder(string? overridePath = null)
    {
        Path = string.IsNullOrWhiteSpace(overridePath)
            ? DefaultPath()
            : System.IO.Path.GetFullPath(overridePath);
    }

    /// <summary>Absolute path of the folder (it may not exist yet; see <see cref="Ensure"/>).</summary>
    public string Path { get; }

    public string PrefsFile => System.IO.Path.Combine(Path, PrefsFileName);
    public string LogFile => System.IO.Path.Combine(Path, LogFileName);
    public string ScreenshotsFolder => System.IO.Path.Combine(Path, ScreenshotsFolderName);

    /// <summary>The default folder, read from the environment.</summary>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable);

    /// <summary>The default folder for a given environment (tests pass their own lookup).</summary>
    public static string DefaultPath(Func<string, string?> env)
    {
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppName);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) return System.IO.Path.Combine(System.IO.Path.GetTempPath(), AppName);
        return System.IO.Path.Combine(home, ".local", "share", AppName);
    }

    /// <summary>Creates the folder when missing; false (logged with the path) when it cannot be created.</summary>
    public bool Ensure(Log log)
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception e)
        {
            log.Error($"data folder '{Path}' could not be created: {e.Message}");
            return false;
        }
    }

    /// <summary>A path for a file name inside the folder; null for a name that would leave it.</summary>
    public string? FileFor(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOf('\0') >= 0 || System.IO.Path.IsPathRooted(name)) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, name));
        var root = Path.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Path : Path + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public override string ToString() => Path;
}
