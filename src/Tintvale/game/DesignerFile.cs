using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Reads a designer asset (one JSON object of public fields under content/). A missing or invalid file
/// is reported with its path and what follows from it, and gives null: the reader's fallback applies.
/// </summary>
public static class DesignerFile
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <param name="what">The asset's name in the log ("product config").</param>
    /// <param name="otherwise">What the game does without it ("nothing can be bought").</param>
    /// <param name="missingIsError">A missing file is an error (a warning when the defaults serve as well).</param>
    public static T? Load<T>(ContentStore content, Log log, string path, string what, string otherwise, bool missingIsError = true) where T : class
    {
        string? text = content.LoadText(path);
        if (text == null)
        {
            log.Write(missingIsError ? LogLevel.Error : LogLevel.Warning, $"{what} '{path}' not found; {otherwise}");
            return null;
        }
        return Parse<T>(text, log, path, what, otherwise);
    }

    public static T? Parse<T>(string text, Log log, string path, string what, string otherwise) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (value == null) log.Error($"{what} '{path}' is empty; {otherwise}");
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            log.Error($"{what} '{path}' is not valid: {e.Message}; {otherwise}");
            return null;
        }
    }
}
