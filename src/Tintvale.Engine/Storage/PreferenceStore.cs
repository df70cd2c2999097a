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
}

/// <summary>Keeps values in memory; a new store on the same backend sees what was saved.</summary>
public sealed class MemoryPreferenceBackend : IPreferenceBackend
{
    private Dictionary<string, PrefValue> _saved = new();

    public int SaveCount { get; private set; }

    public Dictionary<string, PrefValue> Load(Log log) => new(_saved);

    public bool Save(IReadOnlyDictionary<string, PrefValue> values, Log log)
    {
        _saved = new Dictionary<string, PrefValue>(values);
        SaveCount++;
        return true;
    }
}

/// <summary>Key-value preferences (integers and strings) with an explicit save.</summary>
public sealed class PreferenceStore
{
    private readonly IPreferenceBackend _backend;
    private readonly Log _log;
    private readonly Dictionary<string, PrefValue> _values;

    public PreferenceStore(IPreferenceBackend backend, Log log)
    {
        _backend = backend;
        _log = log;
        _values = backend.Load(log);
    }

    public IPreferenceBackend Backend => _backend;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under the key; the default when missing or stored as text (numeric text is read as a number).</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Int is long l) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        return v.Text != null && int.TryParse(v.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed) ? parsed : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.Text ?? v.Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? defaultValue;
    }

    public void SetInt(string key, int value) => _values[key] = PrefValue.Of(value);
    public void SetString(string key, string value) => _values[key] = PrefValue.Of(value ?? "");
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    /// <summary>Writes the store to its backend.</summary>
    public bool Save() => _backend.Save(_values, _log);

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values);
}
