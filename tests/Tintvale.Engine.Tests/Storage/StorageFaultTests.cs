/*
 * Saves and reloads a coin count through PreferenceStore and FilePreferenceBackend while the disk,
 * the lock or the file contents misbehave. FaultyFileSystem is handed to the backend and fails at
 * the step named in FailAt until that is set back to null. Tests then compare three views of the
 * outcome: the value kept in memory, the value a second backend reads from the real disk, and the
 * problem and log entries reported. The tests share nothing but a temporary folder path, which is
 * new for each test case.
 */
using Tintvale.Engine;
using Tintvale.Reliability;

namespace Tintvale.Engine.Tests.Storage;

public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the Guid keeps cases from seeing
    /// each other's files. Only the path is made here; tests that write a file by hand must create
    /// the folder first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tintvale-faults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created or is
        // already gone does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Log QuietLog() => new() { ToStandardError = false };

    /// <summary>What a fresh start on the real disk reads.</summary>
    private int CoinsOnDisk()
    {
        // Opens its own backend without the fault injector, even while the backend under test is
        // still open. A result of -1 means no coin value could be read.
        using var backend = new FilePreferenceBackend(new DataFolder(_dir));
        return new PreferenceStore(backend, QuietLog()).GetInt("coins", -1);
    }

    public static TheoryData<string, string> StepsAndKinds()
    {
        var data = new TheoryData<string, string>();
        // Builds the full cross product of steps and kinds. Only the kind's name is passed on; the
        // test looks up the matching error and expected problem by that name, so names must be
        // unique for Single to succeed.
        foreach (var step in FaultyFileSystem.SaveSteps)
            foreach (var kind in FaultyFileSystem.Kinds) data.Add(step, kind.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StepsAndKinds))]
    public void A_failed_step_leaves_the_old_state_or_the_new_one_and_the_next_save_retries(string step, string kind)
    {
        var (_, make, problem) = FaultyFileSystem.Kinds.Single(k => k.name == kind);
        var fs = new FaultyFileSystem();
        var log = QuietLog();
        using (var backend = new FilePreferenceBackend(new DataFolder(_dir), fs))
        {
            var store = new PreferenceStore(backend, log);
            store.SetInt("coins", 100);
            Assert.True(store.Save());
            store.SetInt("coins", 150);
            Assert.True(store.Save()); // a backup exists from here on
            backend.Dispose();         // the lock is taken again at the next save: its step can fail too

            fs.FailAt = step;
            fs.Error = make;
            store.SetInt("coins", 200);
            bool saved = store.Save();
            // Proves the named step was really reached, and reached once. A step name that the
            // save never hits would leave this at 0 instead of letting the case pass untested.
            Assert.Equal(1, fs.Failures);

            int onDisk = CoinsOnDisk();
            Assert.True(onDisk is 150 or 200, $"after a failed {step} the file holds {onDisk}");
            Assert.Equal(200, store.GetInt("coins")); // kept in memory
            if (step == "folder flush")
            {
                // The rename is done: the save holds, the weaker promise is only a warning.
                Assert.True(saved);
                Assert.Equal(200, onDisk);
                Assert.Equal(StorageProblem.None, store.Problem);
                Assert.True(log.Contains(LogLevel.Warning, "could not be flushed"));
            }
            else
            {
                Assert.False(saved);
                // 150 is the last good save. Reading 100 would mean the older backup had been
                // used, and 200 that a save reported as failed had landed.
                Assert.Equal(150, onDisk);
                Assert.Equal(problem, store.Problem);
                Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
                Assert.False(File.Exists(backend.TempPath));

                // Still failing: no second error for the same cause.
                store.SetInt("coins", 210);
                Assert.False(store.Save());
                Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            }

            // The fault clears; the next change is saved with everything kept in memory.
            fs.FailAt = null;
            // 250 differs from the values tried during the fault, so the final read from disk can
            // only match if this save went through.
            store.SetInt("coins", 250);
            Assert.True(store.Save());
            Assert.Equal(StorageProblem.None, store.Problem);
        }
        Assert.Equal(250, CoinsOnDisk());
    }

    [Fact]
    public void A_lock_held_by_another_copy_is_told_apart_and_never_retried()
    {
        var log = QuietLog();
        using var first = new FilePreferenceBackend(new DataFolder(_dir));
        var one = new PreferenceStore(first, log);
        one.SetInt("coins", 5);
        Assert.True(one.Save());

        var log2 = QuietLog();
        using var second = new FilePreferenceBackend(new DataFolder(_dir));
        var two = new PreferenceStore(second, log2);
        // The refusal is already known once the store is built, before any save is tried.
        Assert.Equal(StorageProblem.AnotherCopy, two.Problem);
        // Frees the lock, so the refused save below comes from the remembered problem and not from
        // a lock that is still held. The using statement disposes the backend again at the end, so
        // a second Dispose must be harmless.
        first.Dispose();
        two.SetInt("coins", 1);
        Assert.False(two.Save()); // its values are older than what the other copy may have saved
        Assert.Contains("another running copy", Assert.Single(log2.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Theory]
    [InlineData("no space")]
    [InlineData("read-only")]
    public void A_lock_refused_at_launch_for_another_cause_is_retried_at_the_next_save(string kind)
    {
        var (_, make, problem) = FaultyFileSystem.Kinds.Single(k => k.name == kind);
        // The fault is set before the backend and store exist, so the very first attempt at the
        // lock fails.
        var fs = new FaultyFileSystem { FailAt = "lock", Error = make };
        var log = QuietLog();
        using var backend = new FilePreferenceBackend(new DataFolder(_dir), fs);
        var store = new PreferenceStore(backend, log);
        Assert.Equal(problem, store.Problem);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.DoesNotContain("another running copy", error);

        fs.FailAt = null; // the disk was freed three seconds later
        store.SetInt("coins", 7);
        Assert.True(store.Save());
        Assert.Equal(StorageProblem.None, store.Problem);
        backend.Dispose();
        Assert.Equal(7, CoinsOnDisk());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_byte_order_mark_before_the_json_is_read_not_treated_as_damage(bool withBackup)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, DataFolder.PrefsFileName);
        // EF BB BF is the UTF-8 byte order mark. The backup holds 1 and the main file 321, so
        // falling back to the backup would show in the value read.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"coins\": 321}"u8.ToArray()]);
        if (withBackup) File.WriteAllText(file + ".bak", "{\"coins\": 1}");
        var log = QuietLog();
        using var backend = new FilePreferenceBackend(new DataFolder(_dir));
        Assert.Equal(321, new PreferenceStore(backend, log).GetInt("coins"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Text_after_the_object_is_damage()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DataFolder.PrefsFileName), "{\"coins\": 3} {\"coins\": 4}");
        var log = QuietLog();
        using var backend = new FilePreferenceBackend(new DataFolder(_dir));
        // Neither 3 nor 4 may be taken from the file. With no backup to turn to, the caller's
        // default of -1 comes back.
        Assert.Equal(-1, new PreferenceStore(backend, log).GetInt("coins", -1));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }
}
