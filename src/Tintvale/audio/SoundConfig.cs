using System.Text.Json;
using System.Text.Json.Serialization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's clips, edited by designers in content/config/sound-config.json: each entry names a file
/// under content/ and the volume it plays at. Any entry may be left out (that sound is then silent);
/// a file that is not there is reported and skipped. Music entries stream from their file.
/// </summary>
public sealed class SoundConfig
{
    /// <summary>Content path of the designer file (content/config/sound-config.json).</summary>
    public const string ContentPath = "config/sound-config";

    // Background Music
    public AudioClip? homePanelBackgroundMusic;
    public AudioClip? gameBackgroundMusic;

    // UI SFX
    public AudioClip? buttonClickSound;
    public AudioClip? flyCoinSound;

    // Game SFX
    public AudioClip? outOfSpaceSound;
    public AudioClip? levelCompleteSound;
    public AudioClip? pixelCubeDestroySound;
    public AudioClip? followerShotSound;
    public AudioClip? boosterUseSound;

    private readonly Dictionary<AudioClip, float> _volumes = new();

    /// <summary>The volume the designer gave this clip (0..1); 1 for a clip the config does not name.</summary>
    public float VolumeOf(AudioClip? clip) => clip != null && _volumes.TryGetValue(clip, out float v) ? v : 1f;

    /// <summary>Gives an entry its clip and volume (tests and tools build configs with it).</summary>
    public void Set(string entry, AudioClip? clip, float volume = 1f)
    {
        var slot = Find(entry) ?? throw new ArgumentException($"no sound entry '{entry}'", nameof(entry));
        slot.Set(this, clip);
        if (clip != null) _volumes[clip] = Math.Clamp(volume, 0f, 1f);
    }

    private sealed record Entry(string Name, bool Music, Action<SoundConfig, AudioClip?> Set);

    private static readonly Entry[] Entries =
    [
        new(nameof(homePanelBackgroundMusic), true, (c, a) => c.homePanelBackgroundMusic = a),
        new(nameof(gameBackgroundMusic), true, (c, a) => c.gameBackgroundMusic = a),
        new(nameof(buttonClickSound), false, (c, a) => c.buttonClickSound = a),
        new(nameof(flyCoinSound), false, (c, a) => c.flyCoinSound = a),
        new(nameof(outOfSpaceSound), false, (c, a) => c.outOfSpaceSound = a),
        new(nameof(levelCompleteSound), false, (c, a) => c.levelCompleteSound = a),
        new(nameof(pixelCubeDestroySound), false, (c, a) => c.pixelCubeDestroySound = a),
        new(nameof(followerShotSound), false, (c, a) => c.followerShotSound = a),
        new(nameof(boosterUseSound), false, (c, a) => c.boosterUseSound = a),
    ];

    private static Entry? Find(string name) => Array.Find(Entries, e => e.Name == name);

    /// <summary>The entry names, in the file's order (the generator writes one clip for each).</summary>
    public static IEnumerable<string> EntryNames => Entries.Select(e => e.Name);

    /// <summary>Whether the entry is a music track (looping, streamed).</summary>
    public static bool IsMusic(string entry) => Find(entry)?.Music ?? false;

    internal sealed class EntryDto
    {
        public string? clip { get; set; }
        public float? volume { get; set; }
    }


    /// <summary>
    /// Reads the designer file. Null (logged as an error) when it is missing or not valid: the game is
    /// then silent. Within a valid file each bad entry is reported and left empty, the rest still play.
    /// </summary>
    public static SoundConfig? Load(ContentStore content, Log log, string path = ContentPath)
    {
        string? text = content.LoadText(path);
        if (text == null)
        {
            log.Error($"sound config '{path}' not found; the game plays no sound");
            return null;
        }
        Dictionary<string, EntryDto?>? dto;
        try
        {
            // PERF: read through generated code; the reflection-based reader's first use cost ~50 ms at start-up.
            dto = JsonSerializer.Deserialize(text, SoundConfigJson.Default.DictionaryStringEntryDto);
        }
        catch (JsonException e)
        {
            log.Error($"sound config '{path}' is not valid: {e.Message}; the game plays no sound");
            return null;
        }
        if (dto == null)
        {
            log.Error($"sound config '{path}' is empty; the game plays no sound");
            return null;
        }

        var config = new SoundConfig();
        var byFile = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var (name, value) in dto)
        {
            var entry = Find(name);
            if (entry == null)
            {
                log.Warning($"sound config '{path}': unknown entry '{name}' is ignored");
                continue;
            }
            if (string.IsNullOrWhiteSpace(value?.clip)) continue; // left empty by the designer: silent
            string? file = content.Resolve(value.clip, extension: ".wav");
            if (file == null) continue; // refused (logged by the store)
            if (!File.Exists(file))
            {
                log.Warning($"sound config '{path}': {name} clip '{value.clip}' not found; that sound is silent");
                continue;
            }
            float volume = value.volume ?? 1f;
            if (volume is < 0f or > 1f || float.IsNaN(volume))
            {
                log.Warning($"sound config '{path}': {name} volume {volume} is outside 0..1; clamped");
                volume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
            }
            // Two entries naming one file share the clip, so the file is loaded once.
            string key = (entry.Music ? "stream:" : "sound:") + file;
            if (!byFile.TryGetValue(key, out var clip))
                byFile[key] = clip = AudioClip.FromFile(Path.GetFileNameWithoutExtension(file), file, streamed: entry.Music);
            config.Set(name, clip, volume);
        }
        return config;
    }
}

/// <summary>The sound config's reader, generated at build time (same options: comments skipped, trailing commas allowed).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Dictionary<string, SoundConfig.EntryDto?>))]
internal sealed partial class SoundConfigJson : JsonSerializerContext;
