using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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
    /// <param name="reader">The type's generated reader (<see cref="DesignerJson"/>); reflection reads it when null.</param>
    public static T? Load<T>(ContentStore content, Log log, string path, string what, string otherwise, bool missingIsError = true, JsonTypeInfo<T>? reader = null) where T : class
    {
        string? text = content.LoadText(path);
        if (text == null)
        {
            log.Write(missingIsError ? LogLevel.Error : LogLevel.Warning, $"{what} '{path}' not found; {otherwise}");
            return null;
        }
        return Parse(text, log, path, what, otherwise, reader);
    }

    public static T? Parse<T>(string text, Log log, string path, string what, string otherwise, JsonTypeInfo<T>? reader = null) where T : class
    {
        try
        {
            var value = reader != null ? JsonSerializer.Deserialize(text, reader) : JsonSerializer.Deserialize<T>(text, JsonOptions);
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

/// <summary>
/// The designer files' readers, generated at build time with <see cref="DesignerFile.JsonOptions"/>' settings: no
/// reflection (nor code emitted at run time) the first time a scene reads them.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(IAPProductConfig))]
[JsonSerializable(typeof(AdsConfig))]
internal sealed partial class DesignerJson : JsonSerializerContext;
