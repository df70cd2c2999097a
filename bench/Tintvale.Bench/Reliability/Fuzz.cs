/*
 * Feeds damaged copies of known files to the game's readers and reports cases that throw, break a
 * limit or take over a second. LoadCorpus gathers byte arrays tagged with their kind, a Fuzzer
 * built on them makes cases through Next and Mutate, and the static Run passes each to Check and
 * sums up in FuzzFigures. The random choices share one Random, so the same seed and corpus order
 * give the same cases, and adding or moving a draw changes those that follow.
 */
using System.Diagnostics;
using System.Text;
using Tintvale.Engine;

namespace Tintvale.Reliability;

/// <summary>
/// A seeded mutation fuzzer for the readers of outside files: level files, the preferences file, the
/// tuning file and the palette. Each case is a corpus file (shipped content plus the seed corpus)
/// changed a few times over: bytes flipped, inserted, deleted, repeated or cut, numbers swapped for
/// extremes, strings emptied or grown, deep nesting spliced in, two files spliced together. Every reader
/// must return (never throw), within its limits, quickly.
/// </summary>
public sealed class Fuzzer
{
    public enum Target { Level, Preferences, Tuning, Palette }

    /// <summary>
    /// ReplaceNumber puts these where a number stood. 2147483648 is one above the int range,
    /// -9223372036854775809 one below the long range, 1e999 is too large for a double and 1e-400
    /// rounds to zero; others, such as null or [], change the type.
    /// </summary>
    private static readonly string[] Extremes =
    [
        "2147483647", "-2147483648", "2147483648", "9223372036854775807", "-9223372036854775809", "1e308", "-1e308", "1e999",
        "1e-400", "-0", "0", "0.5", "NaN", "\"NaN\"", "Infinity", "null", "true", "\"\"", "[]", "{}", "99999999999999999999999",
    ];

    private readonly Random _random;
    /// <summary>
    /// Next copies an array before changing it and Mutate only reads from here, so the entries stay
    /// as loaded for the whole run.
    /// </summary>
    private readonly List<(Target Target, byte[] Bytes)> _corpus;

    public Fuzzer(int seed, IEnumerable<(Target, byte[])> corpus)
    {
        _random = new Random(seed);
        _corpus = corpus.ToList();
        // Refused here because Next picks an entry by index and would fail on an empty list.
        if (_corpus.Count == 0) throw new ArgumentException("an empty corpus");
    }

    /// <summary>The shipped files and the seed corpus folder (files named level-*, prefs-*, tuning-*, palette-*).</summary>
    public static List<(Target, byte[])> LoadCorpus(string contentRoot, string? seedFolder)
    {
        var corpus = new List<(Target, byte[])>();
        var levels = Path.Combine(contentRoot, "Levels");
        // Sorted because the order in which a folder is enumerated is not guaranteed, and a seed
        // picks corpus entries by index.
        if (Directory.Exists(levels))
            foreach (var f in Directory.EnumerateFiles(levels, "*.json").Order()) corpus.Add((Target.Level, File.ReadAllBytes(f)));
        void Add(Target t, string path) { if (File.Exists(path)) corpus.Add((t, File.ReadAllBytes(path))); }
        Add(Target.Tuning, Path.Combine(contentRoot, "config", "game-config.json"));
        Add(Target.Palette, Path.Combine(contentRoot, "config", "color-palette.json"));
        // Built in rather than read from disk, so the list holds at least one entry even when the
        // folders are missing.
        corpus.Add((Target.Preferences, """{"game.currentLevel": 7, "player.coins": 520, "life.current": 3, "life.nextRecoveryUnixSeconds": "1700001800", "booster.amount.Magnet": 2}"""u8.ToArray()));
        if (seedFolder != null && Directory.Exists(seedFolder))
        {
            foreach (var f in Directory.EnumerateFiles(seedFolder).Order())
            {
                string name = Path.GetFileName(f);
                Target? t = name.StartsWith("level-") ? Target.Level : name.StartsWith("prefs-") ? Target.Preferences
                    : name.StartsWith("tuning-") ? Target.Tuning : name.StartsWith("palette-") ? Target.Palette : null;
                if (t != null) corpus.Add((t.Value, File.ReadAllBytes(f)));
            }
        }
        return corpus;
    }

    public IReadOnlyList<(Target Target, byte[] Bytes)> Corpus => _corpus;

    /// <summary>The next case: a corpus file and 1 to 8 mutations of it.</summary>
    public (Target Target, byte[] Bytes) Next()
    {
        // The array is the corpus's own, so the mutations work on a List copy. Next(1, 9) excludes
        // 9, and each round works on the result of the one before.
        var (target, seed) = _corpus[_random.Next(_corpus.Count)];
        var bytes = new List<byte>(seed);
        for (int m = _random.Next(1, 9); m > 0; m--) Mutate(bytes, target);
        if (bytes.Count > 256 * 1024) bytes.RemoveRange(256 * 1024, bytes.Count - 256 * 1024);
        return (target, bytes.ToArray());
    }

    private void Mutate(List<byte> b, Target target)
    {
        // An earlier cut at position 0 may have left nothing. The position is then 0, where
        // insertions still work, while the cases that flip, remove or repeat check Count first.
        int at = b.Count == 0 ? 0 : _random.Next(b.Count);
        switch (_random.Next(10))
        {
            case 0: if (b.Count > 0) b[at] ^= (byte)(1 << _random.Next(8)); break;
            case 1: b.Insert(at, (byte)"{}[]\",:-.0123456789eE \\\n\t\u00ff"[_random.Next(24)]); break;
            // The length is held to what is left after the position: at 8 in 10 bytes, a draw of
            // 40 removes 2.
            case 2: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, _random.Next(1, 64))); break;
            case 3:
                if (b.Count > 0)
                {
                    int len = Math.Min(b.Count - at, _random.Next(1, 256));
                    // GetRange makes a copy, so the list can grow while the same chunk goes in 1
                    // to 19 times.
                    var chunk = b.GetRange(at, len);
                    for (int r = _random.Next(1, 20); r > 0; r--) b.InsertRange(at, chunk);
                }
                break;
            case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break; // cut short
            case 5: ReplaceNumber(b, Extremes[_random.Next(Extremes.Length)]); break;
            case 6: ReplaceNumber(b, _random.Next(2) == 0 ? _random.Next().ToString() : (-_random.Next()).ToString()); break;
            case 7:
            {
                int depth = _random.Next(1, 300);
                var nest = Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth));
                b.InsertRange(at, nest);
                break;
            }
            case 8:
            {
                // Another file of any kind spliced in: a level where a tuning file should be, and so on.
                var other = _corpus[_random.Next(_corpus.Count)].Bytes;
                int from = other.Length == 0 ? 0 : _random.Next(other.Length);
                b.InsertRange(at, other.Skip(from).Take(_random.Next(1, 2048)));
                break;
            }
            default:
                // A UTF-8 byte order mark counts as one only at the very start, so it goes in at 0
                // and not at the drawn position.
                if (_random.Next(2) == 0) b.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                else b.InsertRange(at, Encoding.UTF8.GetBytes("\"" + new string('x', _random.Next(0, 5000)) + "\""));
                break;
        }
    }

    /// <summary>Replaces one number (or literal) in the text, if any, with the given text.</summary>
    private void ReplaceNumber(List<byte> b, string with)
    {
        if (b.Count == 0) return;
        // The search starts at a random byte and wraps round, so it finds a number wherever one
        // stands. A start inside a number replaces only its tail: in 520, starting at the 2, null
        // gives 5null. Text with no digit or minus stays as it is.
        int start = _random.Next(b.Count);
        for (int i = 0; i < b.Count; i++)
        {
            int p = (start + i) % b.Count;
            if (b[p] is not ((byte)'-' or >= (byte)'0' and <= (byte)'9')) continue;
            int end = p;
            while (end < b.Count && b[end] is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E' or >= (byte)'0' and <= (byte)'9') end++;
            b.RemoveRange(p, end - p);
            b.InsertRange(p, Encoding.ASCII.GetBytes(with));
            return;
        }
    }

    /// <summary>Runs one case through its reader; null when it held, else what went wrong.</summary>
    public static string? Check(Target target, byte[] bytes)
    {
        var log = new Log { ToStandardError = false, Capture = false };
        try
        {
            switch (target)
            {
                case Target.Level:
                {
                    string text = ContentStore.DecodeText(bytes);
                    // A refusal counts as held; the limits below are checked just on levels the
                    // reader accepted.
                    if (!LevelFile.TryParse(text, out var data, out _)) return null;
                    if (data!.width < 1 || data.height < 1 || data.width > LevelFile.MaxBoardSide || data.height > LevelFile.MaxBoardSide)
                        return $"a level of {data.width} × {data.height} was accepted";
                    if (data.ColumnLimit > LevelFile.MaxColumns || (data.followers?.Count ?? 0) > LevelFile.MaxFollowers)
                        return $"a level with {data.ColumnLimit} columns and {data.followers?.Count} followers was accepted";
                    long ammo = 0;
                    foreach (var f in data.followers ?? [])
                    {
                        if (f.num < 1 || f.num > LevelFile.MaxAmmunition) return $"a follower with ammunition {f.num} was accepted";
                        ammo += f.num;
                    }
                    // The map is not looked at: the call is here so that an exception on an
                    // accepted level reaches the catch and becomes a fault.
                    new LevelColorIndexMap().BuildColorIndexMap(data);
                    return null;
                }
                case Target.Preferences:
                {
                    var values = new Dictionary<string, PrefValue>();
                    if (!FilePreferenceBackend.TryParse(bytes, "fuzz", log, values, out _)) return null;
                    var store = new PreferenceStore(new MemoryPreferenceBackend(values), log);
                    // The file may hold any number under these keys, so each is read with a
                    // default and a range, and the test below confirms that the minimum was kept.
                    int level = store.GetIntMended(GameManager.LevelPrefKey, 1, 1, int.MaxValue);
                    int coins = store.GetIntMended(GameManager.CoinsPrefKey, 0, 0, int.MaxValue);
                    int lives = store.GetIntMended(LifeManager.LifePrefKey, 5, 0, int.MaxValue);
                    if (level < 1 || coins < 0 || lives < 0) return $"mended values out of range: level {level}, coins {coins}, lives {lives}";
                    return null;
                }
                case Target.Tuning:
                {
                    var config = GameConfig.Parse(ContentStore.DecodeText(bytes), log);
                    // The two float ranges are written as negated matches because NaN fails each
                    // comparison: with a NaN speed the match is false, its negation true, and the
                    // case is reported.
                    if (config.maxLife is < 1 or > 100 || !(config.conveyorMoveSpeed is >= 0f and <= 200f) || !(config.lifeRecoverySecondsPerLife >= 1f))
                        return $"tuning out of bounds: maxLife {config.maxLife}, belt {config.conveyorMoveSpeed}, period {config.lifeRecoverySecondsPerLife}";
                    return null;
                }
                default:
                    // The palette's result is dropped; only an exception makes this case a fault.
                    ColorPaletteConfig.TryParse(ContentStore.DecodeText(bytes), out _, out _, log);
                    return null;
            }
        }
        catch (Exception e)
        {
            return $"{target}: {e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>Runs cases; figures and the first faults (each with the case's bytes kept as text).</summary>
    public static FuzzFigures Run(Fuzzer fuzzer, int cases, bool corpusFirst = true)
    {
        var figures = new FuzzFigures();
        var clock = new Stopwatch();
        // Both sequences are lazy, so a case is made just before its turn and before the clock
        // restarts, which keeps mutation out of the timing. Corpus files run unchanged and count
        // as cases: 30 files and 1000 generated cases give 1030.
        IEnumerable<(Target, byte[])> all = corpusFirst ? fuzzer.Corpus.Concat(Generated(fuzzer, cases)) : Generated(fuzzer, cases);
        foreach (var (target, bytes) in all)
        {
            clock.Restart();
            var fault = Check(target, bytes);
            double ms = clock.Elapsed.TotalMilliseconds;
            figures.Cases++;
            figures.Slowest = Math.Max(figures.Slowest, ms);
            // Time is judged after Check returns. A case both slow and faulty raises both counts
            // and can add two entries; the list stops at 20 while the counts go on.
            if (ms > 1000) { figures.Hangs++; if (figures.Faults.Count < 20) figures.Faults.Add($"{target}: {ms:F0} ms on a case of {bytes.Length} bytes"); }
            if (fault != null)
            {
                figures.Unhandled++;
                if (figures.Faults.Count < 20) figures.Faults.Add(fault + $" (case of {bytes.Length} bytes: {Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 120)])})");
            }
        }
        figures.PeakWorkingSetMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return figures;
    }

    private static IEnumerable<(Target, byte[])> Generated(Fuzzer fuzzer, int cases)
    {
        for (int i = 0; i < cases; i++) yield return fuzzer.Next();
    }
}

/// <summary>
/// Filled in by Fuzzer.Run case by case, with Slowest in milliseconds and the peak memory, taken
/// once at the end, covering the whole process.
/// </summary>
public sealed class FuzzFigures
{
    public int Cases, Unhandled, Hangs;
    public double Slowest, PeakWorkingSetMb;
    public readonly List<string> Faults = new();
    public bool Clean => Unhandled == 0 && Hangs == 0;

    public override string ToString() =>
        $"cases {Cases}, faults {Unhandled}, over 1 s {Hangs}, slowest {Slowest:F1} ms, peak memory {PeakWorkingSetMb:F0} MB";
}
