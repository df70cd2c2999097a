/*
 * Checks how the data folder is chosen from the environment, and which file paths it gives out.
 * The default path is tested through a lookup function, so the real environment is neither read
 * nor changed; the explicit folder is a real one under the temp path.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/xdg", "/home/ada", "/xdg/tintvale")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/tintvale")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/tintvale")]
    [InlineData("relative/xdg", "/home/ada", "/home/ada/.local/share/tintvale")] // relative XDG paths are ignored
    public void Default_folder_follows_the_XDG_rules(string? xdg, string home, string expected)
    {
        // A null XDG value stands for a variable that is not set, since the lookup returns null
        // for it.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.DefaultPath(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void An_explicit_folder_wins_and_holds_every_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tintvale-data-" + Guid.NewGuid().ToString("N"));
        var folder = new DataFolder(dir);
        Assert.Equal(dir, folder.Path);
        Assert.Equal(Path.Combine(dir, "prefs.json"), folder.PrefsFile);
        Assert.Equal(Path.Combine(dir, "tintvale.log"), folder.LogFile);
        Assert.Equal(Path.Combine(dir, "screenshots"), folder.ScreenshotsFolder);
        Assert.Equal(Path.Combine(dir, "shot.png"), folder.FileFor("shot.png"));
        // A name that leads out of the folder, relative or absolute, gives null and no exception.
        Assert.Null(folder.FileFor("../outside.png"));
        Assert.Null(folder.FileFor("/etc/passwd"));

        var log = new Log { ToStandardError = false };
        Assert.True(folder.Ensure(log));
        log.OpenFile(folder);
        log.Error("written to the data folder");
        // Closed before reading and deleting, so that the text is on disk and the file is no
        // longer held open.
        log.CloseFile();
        Assert.Contains("written to the data folder", File.ReadAllText(folder.LogFile));
        Directory.Delete(dir, recursive: true);
    }
}
