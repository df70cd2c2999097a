using System.Text.Json;
using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// The sandbox store's record of what the player owns for good (non-consumables), one JSON file in the
/// data folder. It outlives the preferences, so Restore can bring remove-ads back on a fresh save.
/// Without a file path it lives in memory only (a run that keeps no data folder).
/// </summary>
public sealed class StoreLedger
{
    public const string FileName = "store-ledger.json";
    private const int FormatVersion = 1;

    private readonly string? _path;
    private readonly Log _log;
    private readonly SortedSet<string> _owned = new(StringComparer.Ordinal);

    public StoreLedger(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path != null) Load(path);
    }

    public string? FilePath => _path;

    public IReadOnlyCollection<string> Owned => _owned;

    public bool Owns(string productId) => _owned.Contains(productId);

    /// <summary>Records a product as owned and writes the ledger; false when it could not be written.</summary>
    public bool Add(string productId)
    {
        if (!_owned.Add(productId)) return true;
        return _path == null || AtomicFile.Write(_path, Serialize(), _log);
    }

    private void Load(string path)
    {
        if (AtomicFile.ReadObject(path, _log, "store ledger") is not { } root) return;
        if (!root.TryGetProperty("owned", out var owned) || owned.ValueKind != JsonValueKind.Array) return;
        foreach (var item in owned.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString()))
                _owned.Add(item.GetString()!);
    }

    private string Serialize() =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["version"] = FormatVersion, ["owned"] = _owned.ToArray() },
            new JsonSerializerOptions { WriteIndented = true });
}
