using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>One palette colour under its id, with the exact string level files carry for it.</summary>
public sealed class ColorPaletteEntry
{
    public ColorPaletteEntry(int id, Color color)
    {
        this.id = id;
        this.color = color;
        colorCode = ColorPaletteConfig.ColorToLevelJsonString(color);
    }

    /// <summary>The number by which levels and tools refer to the colour.</summary>
    public int id;

    /// <summary>A designer's name for the colour (optional, for people only).</summary>
    public string name = "";

    /// <summary>The colour-blind mark's name (GameIcons.SymbolNames), drawn on cubes and shooters of this colour; "" for none.</summary>
    public string symbol = "";

    /// <summary>The colour; change it through the palette, which keeps the code in step.</summary>
    public Color color { get; internal set; }

    private string colorCode;

    /// <summary>The level-file string of the colour ("#RRGGBBAA").</summary>
    public string ColorCode => colorCode;

    internal void SetSyncedColorCode(string code) => colorCode = code;
}

/// <summary>
/// The colours levels may use, in designer order, loaded from content/config/color-palette.json.
/// An authoring aid: the game reads level colours from the level files; the palette keeps each
/// entry's level-file string equal to its colour, on load and on every edit made through it.
/// (The desktop build has no editor, so there is no menu entry to create a palette.)
/// </summary>
public sealed class ColorPaletteConfig
{
    public const string ContentPath = "config/color-palette";

    private readonly List<ColorPaletteEntry> entries = new();

    public IReadOnlyList<ColorPaletteEntry> Entries => entries;

    /// <summary>"#" and red, green, blue, alpha as two upper-case hexadecimal digits each.</summary>
    public static string ColorToLevelJsonString(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}{Channel(c.A):X2}");

    private static int Channel(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void SyncAllCodesFromColors()
    {
        foreach (var e in entries)
            e?.SetSyncedColorCode(ColorToLevelJsonString(e.color));
    }

    /// <summary>Adds an entry (ids should be unique: lookups return the first).</summary>
    public ColorPaletteEntry AddEntry(int id, Color color)
    {
        var entry = new ColorPaletteEntry(id, color);
        entries.Add(entry);
        SyncAllCodesFromColors();
        return entry;
    }

    /// <summary>Changes the colour of the first entry with the id; false when there is none.</summary>
    public bool SetColor(int id, Color color)
    {
        if (!TryGetEntryById(id, out var entry)) return false;
        entry!.color = color;
        SyncAllCodesFromColors();
        return true;
    }

    public bool RemoveEntry(int id)
    {
        if (!TryGetEntryById(id, out var entry)) return false;
        entries.Remove(entry!);
        return true;
    }

    public bool TryGetColorById(int id, out Color color)
    {
        if (TryGetEntryById(id, out var entry)) { color = entry!.color; return true; }
        color = Color.Clear;
        return false;
    }

    public bool TryGetEntryById(int id, out ColorPaletteEntry? entry)
    {
        foreach (var e in entries)
        {
            if (e != null && e.id == id) { entry = e; return true; }
        }
        entry = null;
        return false;
    }

    // ---- file ----

    internal sealed class FileDto
    {
        [JsonPropertyName("entries")] public List<EntryDto?>? Entries { get; set; }
    }

    internal sealed class EntryDto
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("color")] public ColorDto? Color { get; set; }
        [JsonPropertyName("colorCode")] public string? ColorCode { get; set; }
        [JsonPropertyName("symbol"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Symbol { get; set; }
    }

    internal sealed class ColorDto
    {
        [JsonPropertyName("r")] public float R { get; set; } = 1f;
        [JsonPropertyName("g")] public float G { get; set; } = 1f;
        [JsonPropertyName("b")] public float B { get; set; } = 1f;
        [JsonPropertyName("a")] public float A { get; set; } = 1f;
    }

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>The palette from the content folder; a missing or broken file is logged and gives an empty palette.</summary>
    public static ColorPaletteConfig Load(ContentStore content, Log log)
    {
        string? text = content.LoadText(ContentPath);
        if (text == null)
        {
            log.Warning($"colour palette '{ContentPath}' not found; the palette is empty");
            return new ColorPaletteConfig();
        }
        if (!TryParse(text, out var palette, out string error, log))
        {
            log.Error($"colour palette '{ContentPath}' is broken: {error}; the palette is empty");
            return new ColorPaletteConfig();
        }
        return palette!;
    }

    /// <summary>
    /// Reads palette text; every code is re-derived from its colour (a stale code in the file is mended).
    /// What is mended on the way (an empty entry, a missing colour, a channel outside 0..1, a repeated
    /// id, a stale code) is a warning in the log, when one is given.
    /// </summary>
    public static bool TryParse(string json, out ColorPaletteConfig? palette, out string error, Log? log = null)
    {
        palette = null;
        FileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, PaletteJson.Default.FileDto);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (dto == null)
        {
            error = "not a palette object";
            return false;
        }
        var result = new ColorPaletteConfig();
        if (dto.Entries != null)
        {
            var ids = new HashSet<int>();
            for (int i = 0; i < dto.Entries.Count; i++)
            {
                var e = dto.Entries[i];
                if (e == null)
                {
                    log?.Warning($"colour palette '{ContentPath}': entry {i} is empty; skipped");
                    continue;
                }
                if (!ids.Add(e.Id)) log?.Warning($"colour palette '{ContentPath}': id {e.Id} is used more than once (entry {i})");
                if (e.Color == null) log?.Warning($"colour palette '{ContentPath}': entry {i} (id {e.Id}) has no colour; white is used");
                var c = e.Color ?? new ColorDto();
                if (!InUnitRange(c.R) || !InUnitRange(c.G) || !InUnitRange(c.B) || !InUnitRange(c.A))
                    log?.Warning($"colour palette '{ContentPath}': entry {i} (id {e.Id}) has a channel outside 0..1; clamped");
                result.entries.Add(new ColorPaletteEntry(e.Id, new Color(
                    MathUtil.Clamp01(c.R), MathUtil.Clamp01(c.G), MathUtil.Clamp01(c.B), MathUtil.Clamp01(c.A)))
                { name = e.Name ?? "", symbol = e.Symbol ?? "" });
            }
        }
        result.SyncAllCodesFromColors();
        if (log != null && dto.Entries != null)
        {
            int k = 0;
            foreach (var e in dto.Entries)
            {
                if (e == null) continue;
                var entry = result.entries[k++];
                if (e.ColorCode != null && !string.Equals(e.ColorCode, entry.ColorCode, StringComparison.OrdinalIgnoreCase))
                    log.Warning($"colour palette '{ContentPath}': id {e.Id} code {e.ColorCode} does not match its colour; {entry.ColorCode} is used");
            }
        }
        palette = result;
        error = "";
        return true;
    }

    private static bool InUnitRange(float v) => v >= 0f && v <= 1f; // NaN fails both

    /// <summary>The palette as file text, codes in step with the colours.</summary>
    public string ToJson()
    {
        SyncAllCodesFromColors();
        var dto = new FileDto { Entries = new List<EntryDto?>() };
        foreach (var e in entries)
        {
            dto.Entries.Add(new EntryDto
            {
                Id = e.id,
                Name = e.name,
                Color = new ColorDto { R = e.color.R, G = e.color.G, B = e.color.B, A = e.color.A },
                ColorCode = e.ColorCode,
                Symbol = e.symbol.Length > 0 ? e.symbol : null,
            });
        }
        return JsonSerializer.Serialize(dto, FileOptions);
    }
}

/// <summary>The palette reader, generated at build time with the file options' settings.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(ColorPaletteConfig.FileDto))]
internal sealed partial class PaletteJson : JsonSerializerContext;
