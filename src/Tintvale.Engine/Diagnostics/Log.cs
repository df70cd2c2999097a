namespace Tintvale.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Diagnostic lines to standard error, an optional file, and any captured sinks.</summary>
public sealed class Log
{
    private readonly List<LogEntry> _captured = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>Whether lines go to standard error (tests turn it off and read <see cref="Entries"/>).</summary>
    public bool ToStandardError { get; set; } = true;

    /// <summary>Whether lines are kept in <see cref="Entries"/>.</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Lowest level written to standard error.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _captured.ToArray(); } }

    public event Action<LogEntry>? Written;

    /// <summary>Largest log file kept as it is; a bigger one is moved aside (one old copy) when the log is opened.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The file lines are appended to, if any.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Also appends every line to a file (created with its folder when missing).</summary>
    public void OpenFile(string path)
    {
        CloseFile();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var info = new FileInfo(full);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(full, full + ".old", overwrite: true);
            var writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (_gate) { _file = writer; FilePath = full; }
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, $"log file '{path}' could not be opened: {e.Message}");
        }
    }

    /// <summary>Appends to the log file of a data folder.</summary>
    public void OpenFile(DataFolder folder) => OpenFile(folder.LogFile);

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
            return _captured.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void ClearCaptured() { lock (_gate) _captured.Clear(); }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            if (Capture) _captured.Add(entry);
            if (ToStandardError && level >= ConsoleLevel)
            {
                try { Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}"); }
                catch (IOException) { /* stderr on a full device or a closed pipe: the line is lost, the game goes on */ }
            }
            try { _file?.WriteLine($"{DateTime.UtcNow:O} [{level}] {message}"); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
        Written?.Invoke(entry);
    }
}
