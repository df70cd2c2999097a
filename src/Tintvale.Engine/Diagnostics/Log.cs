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

    /// <summary>Also appends every line to a file (created with its folder when missing).</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, $"log file '{path}' could not be opened: {e.Message}");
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
            if (ToStandardError && level >= ConsoleLevel) Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
            _file?.WriteLine($"{DateTime.UtcNow:O} [{level}] {message}");
        }
        Written?.Invoke(entry);
    }
}
