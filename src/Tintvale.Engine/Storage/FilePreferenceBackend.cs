using System.Text.Json;

namespace Tintvale.Engine;

/// <summary>
/// Preferences in one JSON file (an object of integers and strings) in the data folder.
/// Saves are atomic: the new text goes to a temporary file that is flushed to disk and then renamed over
/// the old file, whose previous version is kept as a backup. A damaged file falls back to the backup, then
/// to an empty store, with an error naming the file. One running copy owns the folder through an exclusive
/// lock file held until <see cref="Dispose"/>; a second copy reads the saved values but never writes
/// (its changes live for its session only), and says so once in the log.
/// </summary>
public sealed class FilePreferenceBackend : IPreferenceBackend, IDisposable
{
    public const string LockFileName = "prefs.lock";

    private FileStream? _lock;
    private bool _lockTried;
    private bool _mainDamaged;
    private readonly Dictionary<string, PrefValue> _lastSaved = new();
    private bool _savedOnce;

    /// <summary>Preferences in the default data folder, or in the given folder.</summary>
    public FilePreferenceBackend(string? folder = null) : this(new DataFolder(folder)) { }

    public FilePreferenceBackend(DataFolder folder)
    {
        Folder = folder;
        FilePath = folder.PrefsFile;
    }

    public DataFolder Folder { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";
    public string DamagedCopyPath => FilePath + ".damaged";
    public string LockPath => Path.Combine(Folder.Path, LockFileName);

    /// <summary>True when this copy does not own the folder (another copy runs, or it cannot be written): saves are refused.</summary>
    public bool IsReadOnly => _lockTried && _lock == null;

    /// <summary>Test hook: the next save writes and flushes the temporary file, then stops as if the process died.</summary>
    internal bool SimulateCrashBeforeRename;

    public Dictionary<string, PrefValue> Load(Log log)
    {
        EnsureLock(log);
        if (!IsReadOnly) DeleteQuietly(TempPath); // a save that never reached its rename

        bool mainExists = File.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, log, out var values, out var why)) return values;
            _mainDamaged = true;
            if (!IsReadOnly) TryCopy(FilePath, DamagedCopyPath);
            if (TryRead(BackupPath, log, out var backup, out var bakWhy))
            {
                log.Error($"preferences file '{FilePath}' is unreadable ({why}); using the backup '{BackupPath}'");
                return backup;
            }
            log.Error($"preferences file '{FilePath}' is unreadable ({why}) and so is its backup '{BackupPath}' ({bakWhy}); starting with empty preferences");
            return new Dictionary<string, PrefValue>();
        }
        if (File.Exists(BackupPath))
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
        if (IsReadOnly) return false; // said once, when the lock was refused

        // PERF: the game saves after every write; an unchanged store costs neither a disk flush nor an allocation.
        if (_savedOnce && SameAsLastSaved(values)) return true;
        byte[] bytes = Serialize(values);

        try
        {
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (SimulateCrashBeforeRename) { SimulateCrashBeforeRename = false; return false; }

            if (File.Exists(FilePath) && !_mainDamaged)
            {
                // Keeps the old file as the backup and renames the new one over it in one step.
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                // A damaged file must not become the backup: the backup may be the only good copy.
                File.Move(TempPath, FilePath, overwrite: true);
                _mainDamaged = false;
            }
            _lastSaved.Clear();
            foreach (var kv in values) _lastSaved[kv.Key] = kv.Value;
            _savedOnce = true;
            return true;
        }
        catch (Exception e)
        {
            log.Error($"preferences could not be saved to '{FilePath}': {e.Message}");
            DeleteQuietly(TempPath);
            return false;
        }
    }

    /// <summary>Releases the lock (the lock file stays: deleting it would let two copies lock different files).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private void EnsureLock(Log log)
    {
        if (_lockTried) return;
        _lockTried = true;
        if (!Folder.Ensure(log))
        {
            log.Error($"preferences '{FilePath}' cannot be written; changes will not be saved");
            return;
        }
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix (flock) and a share lock on Windows.
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lock.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _lock.Write(pid);
            _lock.Flush();
        }
        catch (IOException)
        {
            _lock = null;
            log.Error($"preferences '{FilePath}' are in use by another running copy of the game (lock '{LockPath}' is held); this copy reads them but will not save its changes");
        }
        catch (Exception e)
        {
            _lock = null;
            log.Error($"preferences lock '{LockPath}' could not be taken ({e.Message}); changes will not be saved");
        }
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

    private static bool TryRead(string path, Log log, out Dictionary<string, PrefValue> values, out string why)
    {
        values = new Dictionary<string, PrefValue>();
        why = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { why = "missing"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            why = e.Message;
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
            return true;
        }
        catch (JsonException e)
        {
            why = $"not valid JSON: {e.Message}";
            values.Clear();
            return false;
        }
    }

    private static void TryCopy(string from, string to)
    {
        try { File.Copy(from, to, overwrite: true); } catch (Exception) { /* best effort: only kept for inspection */ }
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { /* a leftover temp file is harmless */ }
    }
}
