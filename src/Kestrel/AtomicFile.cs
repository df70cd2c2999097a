using System.Text;
using System.Text.Json;
using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// The framework's small files in the data folder (the store ledger, the local player data). A write goes
/// to a temporary file that is flushed to disk and renamed over the old one, so a crash leaves either the
/// old text or the new, never half of one. A file that cannot be read is moved aside as
/// <c>NAME.damaged</c> (kept for inspection) and reported; the caller starts from empty.
/// </summary>
public static class AtomicFile
{
    public const string DamagedSuffix = ".damaged";
    public const string TempSuffix = ".tmp";

    public static bool Write(string path, string text, Log log)
    {
        string temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"'{path}' could not be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* a leftover temp file is harmless */ }
            return false;
        }
    }

    /// <summary>
    /// The JSON object in the file; null when the file is missing (quietly) or damaged (moved aside and
    /// reported as an error naming the file and the copy).
    /// </summary>
    public static JsonElement? ReadObject(string path, Log log, string what)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what} '{path}' could not be read: {e.Message}; starting without it");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            KeepAside(path, log, what, "not a JSON object");
        }
        catch (JsonException e)
        {
            KeepAside(path, log, what, $"not valid JSON: {e.Message}");
        }
        return null;
    }

    private static void KeepAside(string path, Log log, string what, string why)
    {
        string aside = path + DamagedSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Error($"{what} '{path}' is damaged ({why}); kept as '{aside}', starting without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what} '{path}' is damaged ({why}) and could not be moved aside ({e.Message}); starting without it");
        }
    }
}
