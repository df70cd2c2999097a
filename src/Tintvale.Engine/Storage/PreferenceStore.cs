namespace Tintvale.Engine;

/// <summary>A stored preference: an integer or a string.</summary>
public readonly record struct PrefValue(long? Int, string? Text)
{
    public static PrefValue Of(int v) => new(v, null);
    public static PrefValue Of(string v) => new(null, v);
}

/// <summary>Where preferences live between runs.</summary>
public interface IPreferenceBackend
{
    /// <summary>Reads every stored value; an unreadable store reports through the log and yields what it can (maybe nothing).</summary>
    Dictionary<string, PrefValue> Load(Log log);

    /// <summary>Writes every value durably; returns false (and logs) when it could not.</summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> values, Log log);

    /// <summary>Why saves are not reaching the disk at the moment; None when they are.</summary>
    StorageProblem Problem => StorageProblem.None;
}

/// <summary>Keeps values in memory; a new store on the same backend sees what was saved.</summary>
public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    private Dictionary<string, PrefValue> _saved;

    public MemoryPreferenceBackend() => _saved = new();

    /// <summary>A backend that already holds these values, as if a previous run had saved them.</summary>
    public MemoryPreferenceBackend(IReadOnlyDictionary<string, PrefValue> saved) => _saved = new(saved);

    public int SaveCount { get; private set; }

    /// <summary>When set, every save is also kept here in order: each entry is what a kill right after that save would leave.</summary>
    public List<Dictionary<string, PrefValue>>? History { get; set; }

    public IReadOnlyDictionary<string, PrefValue> Saved => _saved;

    /// <summary>When not None, saves fail with this problem, as the file backend's would (tests).</summary>
    public StorageProblem FailSavesWith { get; set; }

    public StorageProblem Problem => FailSavesWith;

    public Dictionary<string, PrefValue> Load(Log log) => new(_saved);

    public bool Save(IReadOnlyDictionary<string, PrefValue> values, Log log)
    {
        if (FailSavesWith != StorageProblem.None) return false;
        _saved = new Dictionary<string, PrefValue>(values);
        SaveCount++;
        History?.Add(new Dictionary<string, PrefValue>(values));
        return true;
    }
}

/// <summary>
/// Key-value preferences (integers and strings) with an explicit save. Changes that belong together
/// (a reward's coins and its flag) go inside one <see cref="Batch"/>: the saves asked for inside it
/// become one save at its end, so a kill leaves either the state before or the state after.
/// </summary>
public sealed class PreferenceStore
{
    private readonly IPreferenceBackend _backend;
    private readonly Log _log;
    private readonly Dictionary<string, PrefValue> _values;
    private int _batchDepth;
    private bool _batchSaveAsked;

    public PreferenceStore(IPreferenceBackend backend, Log log)
    {
        _backend = backend;
        _log = log;
        _values = backend.Load(log);
    }

    public IPreferenceBackend Backend => _backend;

    /// <summary>Why saves are not reaching the disk at the moment (the values stay in memory and the next save retries).</summary>
    public StorageProblem Problem => _backend.Problem;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under the key; the default when missing or stored as text (numeric text is read as a number).</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Int is long l) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        return v.Text != null && int.TryParse(v.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed) ? parsed : defaultValue;
    }

    /// <summary>
    /// The integer under the key, which must lie in min..max. A stored value outside that range, or one
    /// that is not a whole number ("NaN", "1e300", text), is mended to the nearest sound value (the
    /// default for text), written back and reported with one warning; the caller's next save keeps it.
    /// </summary>
    public int GetIntMended(string key, int defaultValue, int min, int max)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        long? stored = v.Int;
        if (stored == null && long.TryParse(v.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long parsed)) stored = parsed;
        if (stored is long l && l >= min && l <= max) return (int)l;
        int mended = stored is long out_ ? (int)Math.Clamp(out_, min, max) : Math.Clamp(defaultValue, min, max);
        string was = v.Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? $"\"{v.Text}\"";
        _log.Warning($"preferences: '{key}' held {was}, outside {min}..{max}; {mended} is used");
        _values[key] = PrefValue.Of(mended);
        MendCount++;
        return mended;
    }

    /// <summary>How many stored values <see cref="GetIntMended"/> has mended (a caller saves when it grew).</summary>
    public int MendCount { get; private set; }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.Text ?? v.Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? defaultValue;
    }

    public void SetInt(string key, int value) => _values[key] = PrefValue.Of(value);
    public void SetString(string key, string value) => _values[key] = PrefValue.Of(value ?? "");
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    /// <summary>Writes the store to its backend; inside a batch the write waits for the batch's end (and reports true).</summary>
    public bool Save()
    {
        if (_batchDepth > 0)
        {
            _batchSaveAsked = true;
            return true;
        }
        return _backend.Save(_values, _log);
    }

    /// <summary>True inside a batch: saves are held until the outermost batch ends.</summary>
    public bool InBatch => _batchDepth > 0;

    /// <summary>Starts a batch; dispose it to end. Batches nest, and only the outermost end saves (if a save was asked).</summary>
    public SaveBatch Batch()
    {
        _batchDepth++;
        return new SaveBatch(this);
    }

    private void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth > 0 || !_batchSaveAsked) return;
        _batchSaveAsked = false;
        _backend.Save(_values, _log);
    }

    /// <summary>The scope of one <see cref="Batch"/>; a struct, so a batch costs no allocation.</summary>
    public struct SaveBatch : IDisposable
    {
        private PreferenceStore? _store;
        internal SaveBatch(PreferenceStore store) => _store = store;

        public void Dispose()
        {
            var store = _store;
            _store = null;
            store?.EndBatch();
        }
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values);
}
