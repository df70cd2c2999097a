using System.Diagnostics;
using Tintvale.Bench;
using Tintvale.Engine;
using Tintvale.Reliability;

[assembly: BenchSuite("faults", typeof(FaultsSuite), "fail each step of a save with each error kind, over and over, on random stores (--quick: under a minute)")]

namespace Tintvale.Bench;

/// <summary>
/// The preference file on the real disk with one step of a save failing (create the temporary file,
/// write, flush, link the backup, rename, flush the folder, take the lock) with one error kind (no space,
/// read-only, permission, I/O error). After each fault the file must hold the old state or the new one,
/// never neither; the values stay in memory, and the next save, the fault gone, writes them.
/// </summary>
public sealed class FaultsSuite : IBenchSuite
{
    public int Run(string[] args)
    {
        bool quick = Reliability.Quick(args);
        int rounds = Reliability.IntOption(args, "--rounds", quick ? 2_000 : 50_000);
        var random = new Random(Reliability.IntOption(args, "--seed", 19));
        string root = Reliability.TempFolder("faults");
        var faults = new List<string>();
        int injected = 0, oldKept = 0, newWritten = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            var fs = new FaultyFileSystem();
            var folder = new DataFolder(root);
            var quiet = new Log { ToStandardError = false, Capture = false };
            var backend = new FilePreferenceBackend(folder, fs);
            var store = new PreferenceStore(backend, quiet);
            var saved = new Dictionary<string, PrefValue>();
            for (int r = 0; r < rounds; r++)
            {
                // A new state: a few keys changed, sometimes long strings (a bigger file to write).
                for (int k = random.Next(1, 5); k > 0; k--)
                {
                    string key = "key" + random.Next(0, 40);
                    if (random.Next(4) == 0) store.SetString(key, new string('x', random.Next(0, 2000)));
                    else store.SetInt(key, random.Next());
                }
                var next = new Dictionary<string, PrefValue>(store.Snapshot());
                var step = FaultyFileSystem.SaveSteps[random.Next(FaultyFileSystem.SaveSteps.Length)];
                var kind = FaultyFileSystem.Kinds[random.Next(FaultyFileSystem.Kinds.Length)];
                if (step == "lock") backend.Dispose(); // the lock is taken again at the next save
                fs.FailAt = step;
                fs.Error = kind.make;
                int before = fs.Failures;
                bool ok = store.Save();
                injected += fs.Failures - before;
                fs.FailAt = null;

                var onDisk = ReadBack(folder);
                if (Same(onDisk, saved)) oldKept++;
                else if (Same(onDisk, next)) newWritten++;
                else faults.Add($"round {r}: after a failed {step} ({kind.name}) the file holds neither the old state nor the new");
                if (ok != Same(onDisk, next)) faults.Add($"round {r}: the save said {(ok ? "done" : "failed")} after a {step} fault ({kind.name})");

                // The fault is gone: the next save writes what memory holds.
                if (!store.Save() || !Same(ReadBack(folder), next)) faults.Add($"round {r}: the retry after a {step} fault ({kind.name}) did not save");
                saved = next;
            }
            backend.Dispose();
        }
        finally { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
        return Reliability.Finish(faults,
            $"faults: {rounds} saves, {injected} faults injected, old state kept {oldKept}, new state written {newWritten} (folder flush only), wrong {faults.Count}, in {clock.Elapsed.TotalSeconds:F0} s");
    }

    private static Dictionary<string, PrefValue> ReadBack(DataFolder folder)
    {
        // A second reader on the real disk, as the next start would be (it reads without the lock).
        var quiet = new Log { ToStandardError = false, Capture = false };
        var reader = new FilePreferenceBackend(folder);
        var values = reader.Load(quiet);
        reader.Dispose();
        return values;
    }

    private static bool Same(Dictionary<string, PrefValue> a, Dictionary<string, PrefValue> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);
}
