using System.Text;

namespace Tintvale.Desktop;

/// <summary>
/// Where `tintvale install` puts things for the current user (the XDG base directories, no root needed).
/// The program folder sits inside the game's data folder, beside the player's saves, which uninstall keeps.
/// </summary>
public sealed record InstallLayout(string DataHome, string BinFolder)
{
    public const string AppId = "tintvale";

    public string ProgramFolder => Path.Combine(DataHome, AppId, "program");
    public string Launcher => Path.Combine(ProgramFolder, AppId);
    public string Manifest => Path.Combine(ProgramFolder, "install-manifest.txt");
    public string BinLink => Path.Combine(BinFolder, AppId);
    public string DesktopEntry => Path.Combine(DataHome, "applications", AppId + ".desktop");
    public string IconsRoot => Path.Combine(DataHome, "icons", "hicolor");
    public string IconFile(int size) => Path.Combine(IconsRoot, $"{size}x{size}", "apps", AppId + ".png");

    /// <summary>The layout for an environment: $XDG_DATA_HOME (when absolute) else ~/.local/share, and ~/.local/bin.</summary>
    public static InstallLayout From(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            throw new UsageException("install needs HOME set to your home folder");
        var xdg = env("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return new InstallLayout(Path.GetFullPath(dataHome), Path.GetFullPath(Path.Combine(home, ".local", "bin")));
    }

    /// <summary>
    /// Whether uninstall may remove this path: something install itself would place, and nothing else,
    /// so a damaged or edited manifest cannot send it after other files.
    /// </summary>
    public bool Owns(string path)
    {
        var full = Path.GetFullPath(path);
        if (full == BinLink || full == DesktopEntry) return true;
        if (AppIcon.InstallSizes.Any(s => full == IconFile(s))) return true;
        return full.StartsWith(ProgramFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Whether uninstall may remove this folder once empty: the program folder, what is inside it, and the folders above what install places.</summary>
    public bool OwnsFolder(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        if (full.Length == 0) return false;
        if (full == ProgramFolder || Owns(full)) return true;
        string[] placed = [BinLink, DesktopEntry, ProgramFolder, .. AppIcon.InstallSizes.Select(IconFile)];
        return placed.Any(p => p.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }
}

/// <summary>`tintvale install` and `tintvale uninstall`: a copy of this program folder, a launcher on the PATH, a menu entry and icons.</summary>
public static class Installer
{
    private const string FileEntry = "file ";
    private const string FolderEntry = "folder ";

    public static int Install(InstallLayout layout, string sourceFolder, TextWriter stdout, TextWriter stderr)
    {
        var source = Path.GetFullPath(sourceFolder).TrimEnd(Path.DirectorySeparatorChar);
        if (!File.Exists(Path.Combine(source, InstallLayout.AppId)) || !Directory.Exists(Path.Combine(source, "content")))
        {
            stderr.WriteLine($"tintvale install: '{source}' is not a program folder (no tintvale launcher and content/ beside it)");
            return CommandLine.ExitFailure;
        }
        if (source == layout.ProgramFolder || layout.ProgramFolder.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            stderr.WriteLine($"tintvale install: this is the installed copy ({source}); run install from a newly published folder to update it");
            return CommandLine.ExitFailure;
        }
        if (File.Exists(layout.Manifest))
        {
            stdout.WriteLine("replacing the installed copy");
            if (Uninstall(layout, TextWriter.Null, stderr) != CommandLine.ExitOk) return CommandLine.ExitFailure;
        }
        else if (Directory.Exists(layout.ProgramFolder) && Directory.EnumerateFileSystemEntries(layout.ProgramFolder).Any())
        {
            stderr.WriteLine($"tintvale install: '{layout.ProgramFolder}' already holds files that no install recorded; move them away first");
            return CommandLine.ExitFailure;
        }

        var placed = new List<string>();
        try
        {
            CreateFolders(layout.ProgramFolder, placed);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(layout.ProgramFolder, Path.GetRelativePath(source, file));
                CreateFolders(Path.GetDirectoryName(target)!, placed);
                File.Copy(file, target); // keeps the execute bits
                placed.Add(FileEntry + target);
            }

            foreach (int size in AppIcon.InstallSizes)
            {
                var icon = layout.IconFile(size);
                CreateFolders(Path.GetDirectoryName(icon)!, placed);
                if (!AppIcon.WritePng(size, icon)) throw new IOException($"the icon '{icon}' could not be written");
                placed.Add(FileEntry + icon);
            }

            CreateFolders(Path.GetDirectoryName(layout.DesktopEntry)!, placed);
            File.WriteAllText(layout.DesktopEntry, DesktopEntry(layout.Launcher), new UTF8Encoding(false));
            placed.Add(FileEntry + layout.DesktopEntry);

            bool linked = LinkLauncher(layout, placed, stderr);

            WriteManifest(layout, placed);
            stdout.WriteLine($"installed into {layout.ProgramFolder}");
            stdout.WriteLine($"menu entry: {layout.DesktopEntry}");
            if (linked)
            {
                stdout.WriteLine($"command: {layout.BinLink}");
                var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
                if (!path.Any(p => p.TrimEnd(Path.DirectorySeparatorChar) == layout.BinFolder))
                    stdout.WriteLine($"note: {layout.BinFolder} is not on your PATH; add it to start the game by typing tintvale");
            }
            stdout.WriteLine("remove it again with: tintvale uninstall");
            return CommandLine.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tintvale install: {e.Message}; nothing was installed");
            RemovePlaced(layout, placed, TextWriter.Null, TextWriter.Null);
            return CommandLine.ExitFailure;
        }
    }

    public static int Uninstall(InstallLayout layout, TextWriter stdout, TextWriter stderr)
    {
        string[] entries;
        try
        {
            entries = File.ReadAllLines(layout.Manifest);
        }
        catch (FileNotFoundException)
        {
            stderr.WriteLine($"tintvale uninstall: nothing is installed (no {layout.Manifest})");
            return CommandLine.ExitFailure;
        }
        catch (DirectoryNotFoundException)
        {
            stderr.WriteLine($"tintvale uninstall: nothing is installed (no {layout.Manifest})");
            return CommandLine.ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tintvale uninstall: cannot read {layout.Manifest}: {e.Message}");
            return CommandLine.ExitFailure;
        }
        var done = $"uninstalled from {layout.ProgramFolder}\nyour progress is kept in {Path.GetDirectoryName(layout.ProgramFolder)}; delete that folder to forget it";
        int kept = RemovePlaced(layout, [.. entries], stdout, stderr, layout.Manifest);
        stdout.WriteLine(done);
        return kept == 0 ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }

    /// <summary>The menu entry for a launcher at that path.</summary>
    public static string DesktopEntry(string launcher) =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Tintvale
        GenericName=Colour puzzle
        Comment=Tap shooters to clear a board of coloured cubes
        Exec={ExecQuote(launcher)}
        TryExec={EscapeValue(launcher)}
        Icon={InstallLayout.AppId}
        Terminal=false
        Categories=Game;LogicGame;
        Keywords=puzzle;colour;color;cubes;shooter;
        StartupWMClass=Tintvale

        """;

    // The Exec key quotes an argument with reserved characters and escapes ", `, $ and \ inside the quotes;
    // a literal % is %%. Then the string is escaped once more as a value (\ becomes \\).
    private static string ExecQuote(string path)
    {
        if (path.Any(c => c is '\n' or '\r' or '\t')) throw new IOException($"the program path '{path}' cannot go in a menu entry");
        var inner = new StringBuilder();
        foreach (char c in path)
        {
            if (c is '"' or '`' or '$' or '\\') inner.Append('\\');
            inner.Append(c == '%' ? "%%" : c.ToString());
        }
        bool plain = path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '@');
        return EscapeValue(plain ? path : $"\"{inner}\"");
    }

    private static string EscapeValue(string value) => value.Replace("\\", "\\\\");

    private static bool LinkLauncher(InstallLayout layout, List<string> placed, TextWriter stderr)
    {
        var existing = new FileInfo(layout.BinLink);
        if (existing.Exists || existing.LinkTarget != null)
        {
            // Someone else's file there (an older copy, another program): left as it is.
            stderr.WriteLine($"[warning] {layout.BinLink} already exists and was left as it is; the game starts from the menu or {layout.Launcher}");
            return false;
        }
        CreateFolders(layout.BinFolder, placed);
        File.CreateSymbolicLink(layout.BinLink, layout.Launcher);
        placed.Add(FileEntry + layout.BinLink);
        return true;
    }

    private static void CreateFolders(string folder, List<string> placed)
    {
        var missing = new Stack<string>();
        for (var f = Path.GetFullPath(folder); !Directory.Exists(f); f = Path.GetDirectoryName(f)!)
            missing.Push(f);
        while (missing.Count > 0)
        {
            var f = missing.Pop();
            Directory.CreateDirectory(f);
            placed.Add(FolderEntry + f);
        }
    }

    private static void WriteManifest(InstallLayout layout, List<string> placed)
    {
        var text = new StringBuilder("# placed by tintvale install; tintvale uninstall removes exactly these\n");
        foreach (var entry in placed) text.Append(entry).Append('\n');
        var temp = layout.Manifest + ".tmp";
        File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
        File.Move(temp, layout.Manifest, overwrite: true);
    }

    // Files first, then folders deepest first, each only when empty. Returns how many entries were left behind.
    // Uninstall may run from the installed copy itself, whose assemblies it deletes: an assembly not loaded yet
    // cannot load once its file is gone. So every decision, sort and message is made first, and the deleting
    // itself uses only what is already loaded (no LINQ, no new types).
    private static int RemovePlaced(InstallLayout layout, List<string> entries, TextWriter stdout, TextWriter stderr, params string[] alsoRemove)
    {
        var warnings = new List<string>();
        var files = new List<string>();
        var folders = new List<string>();
        foreach (var entry in entries)
        {
            if (entry.StartsWith(FileEntry, StringComparison.Ordinal))
            {
                var path = entry[FileEntry.Length..];
                if (path == layout.BinLink && new FileInfo(path).LinkTarget != layout.Launcher)
                {
                    // Replaced since by something of the player's own.
                    if (File.Exists(path)) warnings.Add($"[warning] {path} is no longer the game's launcher; left alone");
                }
                else if (!layout.Owns(path)) warnings.Add($"[warning] the manifest names '{path}', which install never places; left alone");
                else files.Add(path);
            }
            // A folder is only removed when install made it and nothing else lives in it now.
            else if (entry.StartsWith(FolderEntry, StringComparison.Ordinal) && layout.OwnsFolder(entry[FolderEntry.Length..]))
                folders.Add(entry[FolderEntry.Length..]);
        }
        files.AddRange(alsoRemove);
        folders.Add(layout.ProgramFolder);
        folders.Sort((x, y) => y.Length.CompareTo(x.Length));
        var failed = new List<string>();
        // Writing before deleting also readies the console, which loads code on its first write.
        foreach (var warning in warnings) stderr.WriteLine(warning);
        stdout.WriteLine($"removing {files.Count} files placed by install");
        stdout.Flush();

        foreach (var file in files)
            if (!TryDelete(file)) failed.Add(file);
        foreach (var folder in folders)
            TryDeleteEmptyFolder(folder);

        foreach (var file in failed) stderr.WriteLine($"[warning] could not remove '{file}'");
        return warnings.Count + failed.Count;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path); // a symbolic link goes, not what it points to
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDeleteEmptyFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            using var inside = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            if (!inside.MoveNext()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
