/*
 * Checks how a sound config turns JSON into clips with volumes, and what is logged when it cannot.
 * One test loads the shipped content folder and requires a usable clip for every entry. The others
 * use throwaway folders: LoadFrom writes a config and tiny WAV files, loads them, and hands back
 * the result with the log for inspection. Between them they separate a bad entry, which costs only
 * that entry, from a bad or absent config file, which yields null and an error.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Audio;

public class SoundConfigTests
{
    /// <summary>
    /// Builds a temporary content root, loads the config from it and deletes the root even when
    /// loading throws. The return value is evaluated before the finally block runs, so the caller
    /// gets a loaded config whose files no longer exist on disk.
    /// </summary>
    private static (SoundConfig? Config, Log Log) LoadFrom(string json, params string[] files)
    {
        var root = Directory.CreateTempSubdirectory("tintvale-sound-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "sound-config.json"), json);
        foreach (var f in files)
        {
            // WriteAllBytes does not create folders, so the parent, such as audio, has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllBytes(Path.Combine(root, f), Wav.Encode(new short[8], 44100, 1));
        }
        var log = new Log { ToStandardError = false };
        try
        {
            return (SoundConfig.Load(new ContentStore(root, log), log), log);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_config_names_a_playable_file_for_every_entry()
    {
        var log = new Log { ToStandardError = false };
        var content = new ContentStore(ContentStore.DefaultRoot(), log);
        var config = SoundConfig.Load(content, log);
        Assert.NotNull(config);
        Assert.Empty(log.Entries);
        foreach (var entry in SoundConfig.EntryNames)
        {
            // Looks the clip up by reflection, so each entry name must match a public field of the
            // config exactly.
            var clip = (AudioClip?)typeof(SoundConfig).GetField(entry)!.GetValue(config);
            Assert.True(clip != null, entry);
            Assert.Equal(SoundConfig.IsMusic(entry), clip.Streamed);
            Assert.InRange(config.VolumeOf(clip), 0.05f, 1f);
            // A designer's replacement must still be a file the game reads: 16-bit PCM WAV.
            Assert.True(Wav.TryDecode(File.ReadAllBytes(clip.FilePath!), entry, out _, out string error), $"{entry}: {error}");
        }
    }

    [Fact]
    public void Bad_entries_are_reported_one_by_one_and_the_rest_still_load()
    {
        // Each entry breaks a different rule, except the first and last, which share a file. The
        // closing comma after the last entry is deliberate input too: the assertions below need
        // the file to load despite it.
        var (config, log) = LoadFrom("""
            {
              "buttonClickSound": { "clip": "audio/click.wav", "volume": 3 },
              "flyCoinSound": { "clip": "audio/missing.wav" },
              "popSound": { "clip": "audio/click.wav" },
              "outOfSpaceSound": { "clip": "../../etc/passwd" },
              "levelCompleteSound": { "clip": "" },
              "pixelCubeDestroySound": { "clip": "audio/click" },
            }
            """, "audio/click.wav");
        Assert.NotNull(config);
        Assert.NotNull(config.buttonClickSound);
        // The written volume of 3 is brought down to 1, and the clip is kept.
        Assert.Equal(1f, config.VolumeOf(config.buttonClickSound));
        Assert.Null(config.flyCoinSound);
        Assert.Null(config.outOfSpaceSound);
        Assert.Null(config.levelCompleteSound);
        // The extension may be left off, and one file named twice is one clip.
        Assert.Same(config.buttonClickSound, config.pixelCubeDestroySound);
        var lines = string.Join("\n", log.Entries.Select(e => e.Message));
        Assert.Contains("volume 3", lines);
        Assert.Contains("audio/missing.wav", lines);
        // The clip named by this entry exists and has no odd volume, so the message about it
        // concerns the entry name itself.
        Assert.Contains("'popSound'", lines);
        Assert.Contains("leaves the content folder", lines);
    }

    [Theory]
    [InlineData("{ \"buttonClickSound\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_file_that_is_not_a_config_is_an_error_and_no_config(string json)
    {
        var (config, log) = LoadFrom(json);
        Assert.Null(config);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("sound config"));
    }

    [Fact]
    public void A_missing_config_silences_the_game_without_stopping_it()
    {
        var log = new Log { ToStandardError = false };
        var root = Directory.CreateTempSubdirectory("tintvale-sound-").FullName;
        Assert.Null(SoundConfig.Load(new ContentStore(root, log), log));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("config/sound-config"));
        // This delete is not recursive, so it also fails if loading left anything in the empty
        // folder.
        Directory.Delete(root);
    }
}
