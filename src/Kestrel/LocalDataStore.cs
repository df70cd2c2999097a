using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// The framework's local copy of the player's data: one JSON text in a fixed file of the data folder,
/// written atomically. A damaged file is kept aside and reported; the store then starts empty (it is a
/// copy: the game's own progress lives in the preferences and is not touched).
/// </summary>
public sealed class LocalDataStore
{
    public const string FileName = "kestrel-player.json";

    private readonly string? _path;
    private readonly Log _log;
    private readonly Action<string>? _onSaved;

    /// <param name="path">The file; none keeps the data in memory.</param>
    /// <param name="onComplete">Runs once the file has been read.</param>
    /// <param name="onSaved">Runs after each save with the text saved.</param>
    public LocalDataStore(string? path, Log log, Action? onComplete, Action<string>? onSaved)
    {
        _path = path;
        _log = log;
        _onSaved = onSaved;
        if (path != null && AtomicFile.ReadObject(path, log, "player data") is { } root) Text = root.GetRawText();
        onComplete?.Invoke();
    }

    public string? FilePath => _path;

    /// <summary>The data text last read or saved; empty when there is none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Takes <paramref name="text"/> when the store holds nothing yet (a copy kept elsewhere).</summary>
    public void Seed(string? text)
    {
        if (Text.Length == 0 && !string.IsNullOrWhiteSpace(text)) Text = text;
    }

    public bool Save(string text)
    {
        Text = text;
        bool ok = _path == null || AtomicFile.Write(_path, text, _log);
        _onSaved?.Invoke(text);
        return ok;
    }
}
