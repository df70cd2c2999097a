/*
 * Checks that the content store reads text by relative path and turns down paths that lead out of
 * its root. The test class gets a new instance for each case, so the constructor and Dispose give
 * every case its own temporary folder and log.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Resources;

public sealed class ContentStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tintvale-content-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { ToStandardError = false };
    private readonly ContentStore _store;

    public ContentStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "Levels"));
        File.WriteAllText(Path.Combine(_root, "content", "Levels", "level_1.json"), "{\"a\":1}");
        // Lies one level above the store's root, where "../secret" would lead, so a path that got
        // through would return this text and fail the null check.
        File.WriteAllText(Path.Combine(_root, "secret.json"), "outside");
        _store = new ContentStore(Path.Combine(_root, "content"), _log);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Text_is_read_by_a_path_without_extension()
    {
        Assert.Equal("{\"a\":1}", _store.LoadText("Levels/level_1"));
        Assert.True(_store.Exists("Levels/level_1"));
        Assert.Null(_store.LoadText("Levels/level_2"));
        // A missing file is an ordinary null result and leaves no log entry, unlike a refused
        // path.
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels/\0level_1")]
    [InlineData("")]
    [InlineData("../../../../etc/passwd")]
    public void Paths_that_leave_the_content_folder_are_refused_and_logged(string path)
    {
        Assert.Null(_store.LoadText(path));
        Assert.False(_store.Exists(path));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused"));
    }
}
