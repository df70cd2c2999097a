/*
 * Runs installing and uninstalling against a throwaway home directory. xUnit creates a new
 * instance for each test case, so the constructor lays out a fresh temporary root with a small
 * published folder and an InstallLayout that resolves inside that root, and Dispose deletes the
 * tree afterwards. The Install and Uninstall helpers call the installer on those shared fields and
 * return exit code and captured text, while Tree lists the paths outside the source folder so that
 * two states can be compared. The later tests need no installation and check computed results:
 * menu entry text, layout paths and icon pixels.
 */
namespace Tintvale.Desktop.Tests;

/// <summary>
/// The attribute only tells the platform analyzer that Unix file modes may be used here; it does
/// not skip the tests on another system.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallerTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tintvale-install-");
    private readonly InstallLayout _layout;
    private readonly string _source;

    public InstallerTests()
    {
        var home = Path.Combine(_root.FullName, "home");
        // Only HOME gets an answer and other names read as unset, so the layout falls back to its
        // defaults below the temporary home, whatever the environment of the machine holds.
        _layout = InstallLayout.From(name => name == "HOME" ? home : null);
        // A stand-in for a published folder: the launcher, content and a native library in a subfolder.
        _source = Path.Combine(_root.FullName, "published");
        Directory.CreateDirectory(Path.Combine(_source, "content", "Levels"));
        Directory.CreateDirectory(Path.Combine(_source, "runtimes"));
        File.WriteAllText(Path.Combine(_source, "tintvale"), "#!/bin/sh\necho hello\n");
        // The bits are octal 755: read, write and execute for the owner, read and execute for the
        // rest. A file from WriteAllText has no execute bit, and the first test needs one here to
        // see that installing keeps it.
        File.SetUnixFileMode(Path.Combine(_source, "tintvale"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(_source, "content", "Levels", "level_1.json"), "{}");
        File.WriteAllText(Path.Combine(_source, "runtimes", "libnative.so"), "elf");
    }

    public void Dispose() => _root.Delete(recursive: true);

    private (int Code, string Out, string Err) Install()
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = Installer.Install(_layout, _source, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private (int Code, string Out, string Err) Uninstall()
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = Installer.Uninstall(_layout, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Directories are listed too, so an empty folder left behind shows up as a difference. Only
    /// paths are compared, not contents, and the ordinal sort is needed because enumeration order
    /// is not guaranteed.
    /// </summary>
    private List<string> Tree() =>
        [.. Directory.EnumerateFileSystemEntries(_root.FullName, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(_source, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    [Fact]
    public void Install_places_program_launcher_entry_and_icons_and_uninstall_removes_exactly_those()
    {
        // The player's own things beside ours must survive: another menu entry and their progress.
        var otherEntry = Path.Combine(_layout.DataHome, "applications", "editor.desktop");
        var progress = Path.Combine(_layout.DataHome, "tintvale", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(otherEntry)!);
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(otherEntry, "[Desktop Entry]");
        File.WriteAllText(progress, "{}");
        // The snapshot comes after the two files above, so uninstalling has to keep their shared
        // folders and yet remove the folders that installing added.
        var before = Tree();

        var (code, output, err) = Install();
        Assert.True(code == 0, err);
        Assert.Contains(_layout.ProgramFolder, output);
        Assert.Equal("elf", File.ReadAllText(Path.Combine(_layout.ProgramFolder, "runtimes", "libnative.so")));
        Assert.True(File.GetUnixFileMode(_layout.Launcher).HasFlag(UnixFileMode.UserExecute), "the launcher lost its execute bit");
        Assert.Equal(_layout.Launcher, new FileInfo(_layout.BinLink).LinkTarget);
        foreach (int size in AppIcon.InstallSizes)
        {
            var png = Png.Read(_layout.IconFile(size));
            Assert.Equal((size, size), (png.Width, png.Height));
        }
        var entry = File.ReadAllText(_layout.DesktopEntry);
        Assert.StartsWith("[Desktop Entry]\n", entry);
        // The path appears without quotes here, which holds as long as the temporary folder's path
        // has no character that needs quoting.
        Assert.Contains($"Exec={_layout.Launcher}\n", entry);

        // Installing again replaces the copy instead of failing or doubling it.
        var again = Install();
        Assert.True(again.Code == 0, again.Err);

        var removed = Uninstall();
        Assert.True(removed.Code == 0, removed.Err);
        Assert.Contains("progress is kept", removed.Out);
        Assert.Equal(before, Tree());
        Assert.NotEqual(0, Uninstall().Code); // nothing left to uninstall
    }

    [Fact]
    public void Uninstall_leaves_alone_what_the_manifest_names_outside_the_install_and_a_replaced_launcher()
    {
        Assert.Equal(0, Install().Code);
        var stranger = Path.Combine(_root.FullName, "home", "notes.txt");
        File.WriteAllText(stranger, "mine");
        // The first added line names a foreign file outright. The second begins with the program
        // folder but climbs three levels, from program through tintvale and share to .local, so
        // comparing only the start of the path would accept it.
        File.AppendAllText(_layout.Manifest, $"file {stranger}\nfile {_layout.ProgramFolder}/../../../notes.txt\n");
        // The player put a script of their own where the launcher link was.
        File.Delete(_layout.BinLink);
        // The link has to be deleted first: writing through it would change the installed launcher
        // instead of creating a separate file.
        File.WriteAllText(_layout.BinLink, "#!/bin/sh\n");

        var (code, _, err) = Uninstall();
        // The refused entries make the exit code nonzero, but they do not stop the rest: the
        // program folder and the menu entry must still be gone below.
        Assert.NotEqual(0, code);
        Assert.Contains("never places", err);
        Assert.Equal("mine", File.ReadAllText(stranger));
        Assert.True(File.Exists(_layout.BinLink), "the player's own file was removed");
        Assert.False(Directory.Exists(_layout.ProgramFolder));
        Assert.False(File.Exists(_layout.DesktopEntry));
    }

    [Fact]
    public void Install_refuses_a_folder_that_is_not_a_published_game_and_keeps_someone_elses_command()
    {
        File.Delete(Path.Combine(_source, "tintvale"));
        var (code, _, err) = Install();
        Assert.Equal(1, code);
        Assert.Contains("is not a program folder", err);
        // The data folder was never created, which shows that the refusal comes before anything is
        // written there.
        Assert.False(Directory.Exists(_layout.DataHome));

        File.WriteAllText(Path.Combine(_source, "tintvale"), "#!/bin/sh\n");
        Directory.CreateDirectory(_layout.BinFolder);
        File.WriteAllText(_layout.BinLink, "another program");
        var (ok, _, warned) = Install();
        // A command name that is already taken gives a warning, not a failure, and the later
        // uninstall must not treat that file as its own.
        Assert.Equal(0, ok);
        Assert.Contains("left as it is", warned);
        Assert.Equal(0, Uninstall().Code);
        Assert.Equal("another program", File.ReadAllText(_layout.BinLink));
    }

    /// <summary>
    /// A space alone makes the path quoted. In the third case the file holds two backslashes before
    /// $ and before the inner quote: reading the value as a string halves them, and the Exec
    /// quoting uses up the one that remains. The percent sign is doubled because a single one
    /// starts a field code.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share/tintvale/program/tintvale", "Exec=/home/ann/.local/share/tintvale/program/tintvale")]
    [InlineData("/home/ann b/x/tintvale", "Exec=\"/home/ann b/x/tintvale\"")]
    [InlineData("/home/a$b\"c/100%/tintvale", "Exec=\"/home/a\\\\$b\\\\\"c/100%%/tintvale\"")]
    public void The_menu_entry_quotes_the_program_path_as_the_desktop_entry_rules_ask(string launcher, string exec)
    {
        // The added newline pins the end of the Exec line, so trailing text after the path would
        // fail the test.
        Assert.Contains(exec + "\n", Installer.DesktopEntry(launcher));
    }

    [Fact]
    public void The_layout_follows_xdg_data_home_only_when_it_is_absolute()
    {
        var chosen = InstallLayout.From(n => n switch { "HOME" => "/home/ann", "XDG_DATA_HOME" => "/data/ann", _ => null });
        Assert.Equal("/data/ann/tintvale/program", chosen.ProgramFolder);
        Assert.Equal("/data/ann/applications/tintvale.desktop", chosen.DesktopEntry);
        Assert.Equal("/home/ann/.local/bin/tintvale", chosen.BinLink);
        // The relative value "data" is ignored and the icon path falls back to .local/share under
        // HOME. With no HOME either, there is nothing to build on and From throws.
        var relative = InstallLayout.From(n => n switch { "HOME" => "/home/ann", "XDG_DATA_HOME" => "data", _ => null });
        Assert.Equal("/home/ann/.local/share/icons/hicolor/48x48/apps/tintvale.png", relative.IconFile(48));
        Assert.Throws<UsageException>(() => InstallLayout.From(_ => null));
    }

    [Fact]
    public void The_icon_is_a_rounded_tile_with_transparent_corners_and_the_board_colours()
    {
        foreach (int size in new[] { 16, 256 })
        {
            var rgba = AppIcon.Paint(size);
            Assert.Equal(0, rgba[3]); // top-left corner outside the rounded tile
            // Pixels are stored row by row with four bytes each, alpha last. For size 16 the
            // centre starts at (8 * 16 + 8) * 4 = 544, so its alpha is byte 547.
            int centre = (size / 2 * size + size / 2) * 4;
            Assert.Equal(255, rgba[centre + 3]);
        }
        var big = AppIcon.Paint(256);
        // The match is exact on all three channels and ignores alpha; 0xE53935 is looked for as
        // the bytes 229, 57, 53. One such pixel is enough.
        bool HasColour(uint rgb)
        {
            for (int i = 0; i < big.Length; i += 4)
                if (big[i] == (byte)(rgb >> 16) && big[i + 1] == (byte)(rgb >> 8) && big[i + 2] == (byte)rgb) return true;
            return false;
        }
        foreach (var colour in new uint[] { 0xE53935, 0xFDD835, 0x1E88E5, 0x43A047 })
            Assert.True(HasColour(colour), $"cube colour {colour:X6} missing");
    }
}
