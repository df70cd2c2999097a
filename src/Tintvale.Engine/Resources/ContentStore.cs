namespace Tintvale.Engine;

/// <summary>Reads game data under the content folder by a path without extension ("Levels/level_1").</summary>
public sealed class ContentStore
{
    private readonly Log _log;
    private readonly string _root;

    public ContentStore(string root, Log log)
    {
        _root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root => _root;

    /// <summary>The content folder beside the running program.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The text of content/&lt;path&gt;.json (or the exact file when the path has an extension), or null when missing.
    /// A path that would leave the content folder is refused with an error.
    /// </summary>
    public string? LoadText(string path, string extension = ".json")
    {
        var full = Resolve(path, extension);
        if (full == null) return null;
        if (RegularFile.KindOf(full) == RegularFile.Kind.Missing) return null;
        var bytes = RegularFile.TryRead(full, MaxFileBytes, out string why);
        if (bytes == null)
        {
            _log.Error($"content '{path}' could not be read: {why}");
            return null;
        }
        return DecodeText(bytes);
    }

    /// <summary>Largest content file read; designer files are a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>UTF-8 text of a file's bytes, a byte-order mark first dropped (as File.ReadAllText does).</summary>
    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    public bool Exists(string path, string extension = ".json")
    {
        var full = Resolve(path, extension, quiet: true);
        return full != null && File.Exists(full);
    }

    /// <summary>The full file path for a content path, or null (logged) when it leaves the content folder.</summary>
    public string? Resolve(string path, string extension = ".json", bool quiet = false)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0 || Path.IsPathRooted(path))
        {
            if (!quiet) _log.Error($"content path '{path}' refused: it must be relative to the content folder");
            return null;
        }
        string relative = Path.HasExtension(path) ? path : path + extension;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        string rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            if (!quiet) _log.Error($"content path '{path}' refused: it leaves the content folder");
            return null;
        }
        return full;
    }
}
