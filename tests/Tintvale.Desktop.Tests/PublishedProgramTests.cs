/*
 * Publishes the desktop project into a temporary folder and drives the resulting launcher as a
 * separate process: version, one autoplayed level, then install and uninstall under a temporary
 * home. The fixture's constructor does the publishing and records the outcome, and the test
 * asserts that outcome first because the later steps need the launcher to exist. Exec turns each
 * command into start info and hands it to TintvaleProcess.RunToEnd, which captures both streams
 * and throws on a timeout.
 */
using System.Diagnostics;

namespace Tintvale.Desktop.Tests;

/// <summary>Publishes the game once per test run, into a temporary folder, with build output kept out of the work tree.</summary>
public sealed class PublishedFolder : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the published folder and the build
    /// artifacts can both be placed under this root and go with it in Dispose.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tintvale-publish-");

    public PublishedFolder()
    {
        Folder = Path.Combine(_root.FullName, "tintvale");
        // An unset or empty variable, or a path to a missing file, falls back to the bare name,
        // which is then looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var project = Path.Combine(TintvaleProcess.RepoRoot(), "src", "Tintvale.Desktop");
        // Ten minutes replaces the two-minute default of Exec.Run. Running over throws out of the
        // constructor, while a failed publish just leaves Published false with its output kept for
        // the assertion message.
        var result = Exec.Run(dotnet, ["publish", project, "-o", Folder, "--artifacts-path", Path.Combine(_root.FullName, "build"), "-nologo"], timeoutMs: 600_000);
        PublishOutput = result.Stdout + result.Stderr;
        Published = result.ExitCode == 0;
    }

    public string Folder { get; }
    public bool Published { get; }
    public string PublishOutput { get; }
    public string Launcher => Path.Combine(Folder, "tintvale");

    public void Dispose()
    {
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
    }
}

public class PublishedProgramTests(PublishedFolder published) : IClassFixture<PublishedFolder>
{
    [Fact]
    public void The_published_folder_runs_on_its_own_and_installs_and_uninstalls_under_a_temporary_home()
    {
        Assert.True(published.Published, published.PublishOutput);
        foreach (var part in new[] { "tintvale", "libraylib.so", "content/config/game-config.json", "content/Levels/level_1.json" })
            Assert.True(File.Exists(Path.Combine(published.Folder, part)), $"{part} missing from the published folder");

        var version = Exec.Run(published.Launcher, ["--version"]);
        Assert.True(version.ExitCode == 0, version.Stderr);
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Stdout);

        var level = Exec.Run(published.Launcher, ["autoplay", "--level", "1"]);
        Assert.True(level.ExitCode == 0, level.Stdout + level.Stderr);
        Assert.Matches(@"^level 1: won in \d+ frames", level.Stdout);

        var home = Directory.CreateTempSubdirectory("tintvale-home-");
        try
        {
            // A null value makes Exec.Run remove the variable from the child, so an XDG_DATA_HOME
            // inherited from the test host cannot steer the install away from the .local/share
            // path expected below.
            var environment = new Dictionary<string, string?> { ["HOME"] = home.FullName, ["XDG_DATA_HOME"] = null };
            var before = Snapshot(home.FullName);
            var install = Exec.Run(published.Launcher, ["install"], environment);
            Assert.True(install.ExitCode == 0, install.Stdout + install.Stderr);

            var layout = new InstallLayout(Path.Combine(home.FullName, ".local", "share"), Path.Combine(home.FullName, ".local", "bin"));
            var entry = File.ReadAllText(layout.DesktopEntry);
            Assert.Contains($"Exec={layout.Launcher}\n", entry);
            Assert.Contains("Icon=tintvale\n", entry);

            // The command on the PATH is the installed copy, and it plays from there.
            var installed = Exec.Run(layout.BinLink, ["--version"], environment);
            Assert.Equal(version.Stdout, installed.Stdout);
            var installedLevel = Exec.Run(layout.BinLink, ["autoplay", "--level", "1"], environment);
            Assert.True(installedLevel.ExitCode == 0, installedLevel.Stdout + installedLevel.Stderr);

            // Uninstall goes through the installed link, so the command has to remove the copy it
            // is itself running from.
            var uninstall = Exec.Run(layout.BinLink, ["uninstall"], environment);
            Assert.True(uninstall.ExitCode == 0, uninstall.Stdout + uninstall.Stderr);
            Assert.Equal(before, Snapshot(home.FullName));
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Enumeration order is not guaranteed, so the relative paths are sorted ordinally to let two
    /// snapshots compare element by element. Names are compared, not file contents.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal)];
}

/// <summary>Runs a program to its end and keeps what it printed.</summary>
internal static class Exec
{
    public static TintvaleProcess.Result Run(string program, IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutMs = 120_000)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
        return TintvaleProcess.RunToEnd(start, timeoutMs);
    }
}
