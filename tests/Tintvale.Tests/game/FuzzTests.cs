/*
 * Feeds damaged and generated input to the code that reads outside files. The seed files are found
 * from the repository root, mutated by a seeded Fuzzer and run against the readers, and one fixed
 * case covers broken UTF-8 in the preferences.
 */
using Tintvale.Engine;
using Tintvale.Reliability;

namespace Tintvale.Tests.Game;

/// <summary>The readers of outside files against the seed corpus and a few thousand seeded mutations (`bench -- fuzz` runs a million).</summary>
public class FuzzTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Tintvale.slnx, so the corpus is
    /// found whatever the build output path.
    /// </summary>
    private static string SeedCorpus()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tintvale.slnx"))) return Path.Combine(dir.FullName, "tests", "Tintvale.Tests", "fuzz-corpus");
        throw new DirectoryNotFoundException("Tintvale.slnx not found above the tests");
    }

    [Fact]
    public void Every_reader_returns_within_its_limits_on_the_corpus_and_generated_cases()
    {
        var corpus = Fuzzer.LoadCorpus(ContentStore.DefaultRoot(), SeedCorpus());
        Assert.Contains(corpus, c => c.Item1 == Fuzzer.Target.Preferences);
        Assert.True(corpus.Count >= 20, $"only {corpus.Count} corpus files");
        // The fixed seed keeps a failure repeatable.
        var figures = Fuzzer.Run(new Fuzzer(seed: 19, corpus), cases: 5000);
        Assert.True(figures.Clean, string.Join("\n", figures.Faults.Prepend(figures.ToString())));
    }

    [Fact]
    public void A_preferences_file_with_invalid_utf8_is_damage_not_a_crash()
    {
        var values = new Dictionary<string, PrefValue>();
        var log = new Log { ToStandardError = false };
        // The byte 0xFF cannot occur in UTF-8. The parser has to return false with a reason and
        // leave the dictionary empty.
        Assert.False(FilePreferenceBackend.TryParse([.. "{\"player.c"u8, 0xFF, .. "ins\": 12}"u8], "prefs.json", log, values, out string why));
        Assert.Contains("not valid text", why);
        Assert.Empty(values);
    }
}
