using System.Diagnostics;

namespace Tintvale.Engine;

/// <summary>Opens a web page in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Returns false (and opens nothing) for anything but an absolute http or https address, or a file
    /// address inside the opener's one allowed folder (the game's own pages).
    /// </summary>
    bool OpenUrl(string url);
}

public static class UrlPolicy
{
    private const int MaxLinkDepth = 32;

    /// <param name="fileRoot">The one folder whose files may be opened by a <c>file:</c> address; none allows no file.</param>
    public static bool IsAllowed(string? url, out Uri? uri, string? fileRoot = null)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeFile)
        {
            if (fileRoot == null || !IsFileInside(u, fileRoot, out var real)) return false;
            uri = new Uri(real);
            return true;
        }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>
    /// True when the address names an existing local file that, with every symbolic link and ".." resolved,
    /// lies inside <paramref name="root"/> (itself resolved the same way). A host name, a query or a
    /// fragment is refused: the browser would be handed something other than the checked file.
    /// </summary>
    private static bool IsFileInside(Uri file, string root, out string realPath)
    {
        realPath = "";
        if (!file.IsLoopback || !string.IsNullOrEmpty(file.Query) || !string.IsNullOrEmpty(file.Fragment)) return false;
        var realRoot = RealPath(root);
        var realFile = RealPath(file.LocalPath);
        if (realRoot == null || realFile == null || !File.Exists(realFile)) return false;
        var prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!realFile.StartsWith(prefix, StringComparison.Ordinal)) return false;
        realPath = realFile;
        return true;
    }

    /// <summary>The absolute path with ".." and every symbolic link on the way resolved; null when a part does not exist.</summary>
    public static string? RealPath(string path, int depth = 0)
    {
        if (depth > MaxLinkDepth) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists) return null;
            if (info.LinkTarget != null)
            {
                var target = info.LinkTarget;
                if (!Path.IsPathRooted(target)) target = Path.Combine(current, target);
                var resolved = RealPath(target, depth + 1);
                if (resolved == null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}

/// <summary>Starts the platform's opener directly (never through a shell), with the address as one argument.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;
    private readonly string? _fileRoot;

    /// <param name="fileRoot">The folder whose files may be opened (the game's content); none allows web addresses only.</param>
    public SystemUrlOpener(Log log, string? fileRoot = null)
    {
        _log = log;
        _fileRoot = fileRoot;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri, _fileRoot))
        {
            _log.Warning($"refused to open '{url}': only http and https addresses and the game's own pages are opened");
            return false;
        }
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            _log.Warning($"could not open '{uri}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Records addresses instead of opening them (tests, headless runs), under the same rules.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    private readonly string? _fileRoot;

    public NullUrlOpener(string? fileRoot = null) => _fileRoot = fileRoot;

    public List<string> Opened { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri, _fileRoot)) return false;
        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
}
