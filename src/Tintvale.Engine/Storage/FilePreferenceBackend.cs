using System.Text.Json;

namespace Tintvale.Engine;

/// <summary>
/// Preferences in one JSON file (an object of integers and strings) in the data folder.
/// Saves are atomic: the new text goes to a temporary file that is flushed to disk, the current file
/// is linked as the backup, the new one is renamed over it and the folder is flushed. A damaged file
/// falls back to the backup, then to an empty store, with an error naming the file. One running copy
/// owns the folder through an exclusive lock file held until <see cref="Dispose"/>; a second copy
/// reads the saved values but never writes (its changes live for its session only), and says so once
/// in the log. Any other failure (read-only folder, full disk) keeps the values in memory, is reported
/// once per cause through <see cref="Problem"/> and the log, and is retried at the next save; a failed
/// save never touches the previous file.
/// </summary>
public sealed class FilePreferenceBackend : IPreferenceBackend, IDisposable
{
    public const string LockFileName = "prefs.lock";

    /// <summary>Largest preferences file read; a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    private enum LockState { NotTried, Held, HeldByOther, Failed }

    private readonly IPrefsFileSystem _fs;
    private Stream? _lock;
    private LockState _lockState;
    private bool _mainDamaged;
    private readonly Dictionary<string, PrefValue> _lastSaved = new();
    private bool _savedOnce;
    private StorageProblem _problem;

    /// <summary>Preferences in the default data folder, or in the given folder.</summary>
    public FilePreferenceBackend(string? folder = null) : this(new DataFolder(folder)) { }

    public FilePreferenceBackend(DataFolder folder, IPrefsFileSystem? fileSystem = null)
    {
        Folder = folder;
        FilePath = folder.PrefsFile;
        _fs = fileSystem ?? PrefsFileSystem.Real;
    }

    public DataFolder Folder { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";
    public string DamagedCopyPath => FilePath + ".damaged";
    public string LockPath => Path.Combine(Folder.Path, LockFileName);

    /// <summary>True when this copy does not hold the folder (another copy runs, or it cannot be written now): saves are refused.</summary>
    public bool IsReadOnly => _lockState is LockState.HeldByOther or LockState.Failed;

    public StorageProblem Problem => _problem;

    /// <summary>Test hook: the next save writes and flushes the temporary file, then stops as if the process died.</summary>
    internal bool SimulateCrashBeforeRename;

    public Dictionary<string, PrefValue> Load(Log log)
    {
        EnsureLock(log);
        if (_lockState == LockState.Held) DeleteQuietly(TempPath); // a save that never reached its rename

        bool mainExists = _fs.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, log, out var values, out var why)) return values;
            _mainDamaged = true;
            if (_lockState == LockState.Held) TryCopy(FilePath, DamagedCopyPath);
            if (TryRead(BackupPath, log, out var backup, out var bakWhy))
            {
                log.Error($"preferences file '{FilePath}' is unreadable ({why}); using the backup '{BackupPath}'");
                return backup;
            }
            log.Error($"preferences file '{FilePath}' is unreadable ({why}) and so is its backup '{BackupPath}' ({bakWhy}); starting with empty preferences");
            return new Dictionary<string, PrefValue>();
        }
        if (_fs.Exists(BackupPath))
        {
            if (TryRead(BackupPath, log, out var backup, out var bakWhy))
            {
                log.Warning($"preferences file '{FilePath}' is missing; using the backup '{BackupPath}'");
                return backup;
            }
            log.Error($"preferences file '{FilePath}' is missing and its backup '{BackupPath}' is unreadable ({bakWhy}); starting with empty preferences");
        }
        return new Dictionary<string, PrefValue>();
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> values, Log log)
    {
        EnsureLock(log);
        if (_lockState != LockState.Held) return false; // said when the lock was refused

        // PERF: the game saves after every write; an unchanged store costs neither a disk flush nor an allocation.
        if (_savedOnce && SameAsLastSaved(values)) return true;
        byte[] bytes = Serialize(values);

        try
        {
            using (var stream = _fs.Create(TempPath))
            {
                _fs.Write(stream, bytes);
                _fs.FlushToDisk(stream);
            }
            if (SimulateCrashBeforeRename) { SimulateCrashBeforeRename = false; return false; }

            // A damaged file must not become the backup: the backup may be the only good copy.
            if (!_mainDamaged && _fs.Exists(FilePath)) _fs.LinkBackup(FilePath, BackupPath);
            _fs.Rename(TempPath, FilePath);
            _mainDamaged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(TempPath);
            Report(StorageProblems.Classify(e), $"preferences could not be saved to '{FilePath}'", e, log);
            return false;
        }

        _lastSaved.Clear();
        foreach (var kv in values) _lastSaved[kv.Key] = kv.Value;
        _savedOnce = true;
        FlushFolder(log);
        if (_problem != StorageProblem.None)
        {
            log.Info($"preferences saved to '{FilePath}' again");
            _problem = StorageProblem.None;
        }
        return true;
    }

    /// <summary>Releases the lock (the lock file stays: deleting it would let two copies lock different files).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
        if (_lockState == LockState.Held) _lockState = LockState.NotTried;
    }

    private void FlushFolder(Log log)
    {
        // The rename is done and the file whole; a folder that cannot be flushed only weakens the
        // promise against a power cut, so it is a warning (once), not a failed save.
        try { _fs.FlushFolder(Folder.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_folderFlushWarned) return;
            _folderFlushWarned = true;
            log.Warning($"preferences folder '{Folder.Path}' could not be flushed after a save: {e.Message}");
        }
    }

    private bool _folderFlushWarned;

    private void EnsureLock(Log log)
    {
        // Another copy keeps the folder for as long as it runs; any other failure is tried again.
        if (_lockState is LockState.Held or LockState.HeldByOther) return;
        try
        {
            _fs.CreateFolder(Folder.Path);
            var stream = _fs.OpenExclusiveLock(LockPath);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The pid is only a hint for people; the lock itself is what counts, even on a full disk.
            }
            _lock = stream;
            _lockState = LockState.Held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lock = null;
            if (StorageProblems.IsHeldElsewhere(e))
            {
                _lockState = LockState.HeldByOther;
                _problem = StorageProblem.AnotherCopy;
                log.Error($"preferences '{FilePath}' are in use by another running copy of the game (lock '{LockPath}' is held); this copy reads them but will not save its changes");
                return;
            }
            _lockState = LockState.Failed;
            Report(StorageProblems.Classify(e), $"preferences lock '{LockPath}' could not be taken", e, log);
        }
    }

    /// <summary>Logs a failure once per cause (the game saves on every change) and keeps it for the home screen.</summary>
    private void Report(StorageProblem problem, string what, Exception e, Log log)
    {
        if (problem == _problem) return;
        _problem = problem;
        string cause = problem switch
        {
            StorageProblem.ReadOnly => "the folder is read-only or not writable",
            StorageProblem.NoSpace => "no space is left on the device",
            _ => "an input/output error",
        };
        log.Error($"{what}: {cause} ({e.Message}); progress is kept in memory and saved at the next change that can be written");
    }

    private bool SameAsLastSaved(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (values.Count != _lastSaved.Count) return false;
        foreach (var kv in _lastSaved)
            if (!values.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // stable files diff and compare well
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                var v = values[k];
                if (v.Int is long l) w.WriteNumber(k, l);
                else w.WriteString(k, v.Text ?? "");
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private bool TryRead(string path, Log log, out Dictionary<string, PrefValue> values, out string why)
    {
        values = new Dictionary<string, PrefValue>();
        byte[]? bytes = _fs.TryRead(path, MaxFileBytes, out why);
        if (bytes == null) return false;
        return TryParse(bytes, path, log, values, out why);
    }

    /// <summary>Parses a preferences file's bytes (a UTF-8 byte-order mark first is allowed: editors write one).</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, string path, Log log, Dictionary<string, PrefValue> values, out string why)
    {
        why = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt64(out long l):
                        values[p.Name] = new PrefValue(l, null);
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = new PrefValue(null, p.Value.GetString());
                        break;
                    default:
                        log.Warning($"preferences file '{path}': key '{p.Name}' is neither an integer nor a string; ignored");
                        break;
                }
            }
            if (reader.BytesConsumed < bytes.Length && !IsWhitespace(bytes[(int)reader.BytesConsumed..]))
            {
                why = "not valid JSON: text after the object";
                values.Clear();
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            why = $"not valid JSON: {e.Message}";
            values.Clear();
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A name or string that is not valid UTF-8 (a flipped bit): the reader throws this, not a JsonException.
            why = $"not valid text: {e.Message}";
            values.Clear();
            return false;
        }
    }

    private static bool IsWhitespace(ReadOnlySpan<byte> rest)
    {
        foreach (byte b in rest)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private void TryCopy(string from, string to)
    {
        try { _fs.Copy(from, to); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort: only kept for inspection */ }
    }

    private void DeleteQuietly(string path)
    {
        try { _fs.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover temp file is harmless */ }
    }
}
