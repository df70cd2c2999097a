/*
 * Checks that preferences survive restarts, interrupted saves, damaged files and a second running
 * copy. Each test works on real files in a temp folder of its own. Open stands for starting the
 * program, with a new backend, store and log on that folder, and Close stands for its exit. A
 * backend owns the file until it is disposed, so a test has to call Close before Open if the next
 * copy is to be able to write.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Storage;

public sealed class FilePreferenceBackendTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the random name gives each one
    /// its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tintvale-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Backends not yet disposed; whatever a test leaves open is released in Dispose.
    /// </summary>
    private readonly List<FilePreferenceBackend> _open = new();

    public void Dispose()
    {
        // Comes before the delete, because an open backend still holds on to its files. The catch
        // also covers a folder that does not exist, as that exception derives from IOException.
        foreach (var b in _open) b.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Log QuietLog() => new() { ToStandardError = false };

    /// <summary>
    /// Returns a fresh log each time, so errors can be told apart by the run that caused them.
    /// </summary>
    private (PreferenceStore store, FilePreferenceBackend backend, Log log) Open()
    {
        var log = QuietLog();
        var backend = new FilePreferenceBackend(_dir);
        _open.Add(backend);
        return (new PreferenceStore(backend, log), backend, log);
    }

    /// <summary>
    /// Also takes the backend off the list, so that it is not disposed a second time at the end of
    /// the test.
    /// </summary>
    private void Close(FilePreferenceBackend backend)
    {
        backend.Dispose();
        _open.Remove(backend);
    }

    private static string[] Errors(Log log) => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void Values_survive_a_restart_and_the_previous_file_is_kept_as_backup()
    {
        var (store, backend, log) = Open();
        store.SetInt("level", 3);
        store.SetString("name", "Ada \"quoted\" ünï");
        Assert.True(store.Save());
        store.SetInt("level", 4);
        Assert.True(store.Save());
        Close(backend);

        var (again, b2, log2) = Open();
        Assert.Equal(4, again.GetInt("level"));
        Assert.Equal("Ada \"quoted\" ünï", again.GetString("name"));
        Assert.Empty(Errors(log));
        Assert.Empty(Errors(log2));
        // The second save wrote 4 and moved the earlier file, with its 3, to the backup.
        Assert.Contains("\"level\": 3", File.ReadAllText(b2.BackupPath));
        Assert.False(File.Exists(b2.TempPath));
    }

    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_last_completed_save()
    {
        var (store, backend, _) = Open();
        store.SetInt("coins", 100);
        Assert.True(store.Save());

        store.SetInt("coins", 999);
        // Makes the save stop after the temp file is written but before it takes the place of the
        // real one, so 999 never reaches the preferences file.
        backend.SimulateCrashBeforeRename = true;
        Assert.False(store.Save());
        Assert.True(File.Exists(backend.TempPath)); // the process "died" with its temp file on disk
        Close(backend);

        var (again, b2, log) = Open();
        Assert.Equal(100, again.GetInt("coins"));
        Assert.Empty(Errors(log));
        Assert.False(File.Exists(b2.TempPath)); // the unfinished save is cleared away
        again.SetInt("coins", 150);
        Assert.True(again.Save());
        Close(b2);
        // Reopens once more to show that the leftovers of the broken save do not hinder later
        // ones.
        Assert.Equal(150, Open().store.GetInt("coins"));
    }

    [Theory]
    [InlineData("{\"coins\": 12")]         // cut short
    [InlineData("")]                       // empty (lost data blocks)
    [InlineData("[1, 2, 3]")]              // not an object
    [InlineData("\0\0\0\0garbage")]
    public void A_damaged_file_falls_back_to_the_backup_and_names_the_file(string damage)
    {
        var (store, backend, _) = Open();
        store.SetInt("coins", 40);
        store.Save();
        store.SetInt("coins", 50);
        store.Save(); // backup now holds 40
        Close(backend);
        // Damages the main file only, after the backend has let go of it; the backup with 40 stays
        // intact.
        File.WriteAllText(backend.FilePath, damage);

        var (again, b2, log) = Open();
        Assert.Equal(40, again.GetInt("coins"));
        var error = Assert.Single(Errors(log));
        Assert.Contains(b2.FilePath, error);
        Assert.Equal(damage, File.ReadAllText(b2.DamagedCopyPath)); // kept for whoever looks into it

        // The next save must not turn the damaged file into the only backup.
        again.SetInt("coins", 41);
        Assert.True(again.Save());
        // The main file was damaged when 41 was saved, so it must not replace the backup, which
        // still holds 40.
        Assert.Contains("\"coins\": 40", File.ReadAllText(b2.BackupPath));
        Close(b2);
        Assert.Equal(41, Open().store.GetInt("coins"));
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_give_an_empty_store_without_crashing()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DataFolder.PrefsFileName), "{oops");
        // The suffix is written out here and has to match the one behind BackupPath, or the bad
        // backup would not be found.
        File.WriteAllText(Path.Combine(_dir, DataFolder.PrefsFileName + ".bak"), "also bad");

        var (store, backend, log) = Open();
        Assert.False(store.HasKey("coins"));
        // One error covers both failures and names both files.
        var error = Assert.Single(Errors(log));
        Assert.Contains(backend.FilePath, error);
        Assert.Contains(backend.BackupPath, error);
        store.SetInt("coins", 1);
        Assert.True(store.Save());
    }

    [Fact]
    public void Values_of_other_types_are_skipped_with_a_warning()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DataFolder.PrefsFileName), "{\"a\": 1, \"b\": true, \"c\": 1.5, \"d\": \"x\"}");
        var (store, _, log) = Open();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("x", store.GetString("d"));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        // One warning each for b (a boolean) and c (a fraction); the integer and the string load
        // normally.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_second_copy_reads_but_never_writes_and_says_why()
    {
        var (first, firstBackend, _) = Open();
        first.SetInt("level", 7);
        first.Save();

        var (second, secondBackend, log) = Open();
        // The first backend is still open, so the second finds the file taken and falls back to
        // reading.
        Assert.True(secondBackend.IsReadOnly);
        Assert.False(firstBackend.IsReadOnly);
        Assert.Equal(7, second.GetInt("level"));
        var error = Assert.Single(Errors(log));
        Assert.Contains("another running copy", error);
        Assert.Contains(secondBackend.FilePath, error);

        second.SetInt("level", 1);
        // Save reports the refusal by returning false; it does not throw.
        Assert.False(second.Save());
        Assert.Equal(1, second.GetInt("level")); // the change lives on in memory for this session
        Assert.Contains("\"level\": 7", File.ReadAllText(firstBackend.FilePath));
        first.SetInt("level", 8);
        Assert.True(first.Save());

        // Once the first copy has gone, the next copy owns the file again.
        Close(firstBackend);
        // The second copy stayed read-only for its whole life, so it takes a new Open to gain
        // ownership.
        Close(secondBackend);
        var (third, thirdBackend, log3) = Open();
        Assert.False(thirdBackend.IsReadOnly);
        Assert.Equal(8, third.GetInt("level"));
        Assert.Empty(Errors(log3));
    }

    [Fact]
    public void An_unchanged_store_is_not_rewritten()
    {
        var (store, backend, _) = Open();
        store.SetInt("a", 1);
        store.Save();
        var stamp = File.GetLastWriteTimeUtc(backend.FilePath);
        // Moves the file time five minutes back, so that any rewrite shows up even where file
        // times are coarse.
        File.SetLastWriteTimeUtc(backend.FilePath, stamp.AddMinutes(-5));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(store.Save());
        // Saving without changes must not allocate a single byte on this thread, so nothing that
        // allocates may be put between the two readings.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(stamp.AddMinutes(-5), File.GetLastWriteTimeUtc(backend.FilePath));
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.NotEqual(stamp.AddMinutes(-5), File.GetLastWriteTimeUtc(backend.FilePath));
    }
}
