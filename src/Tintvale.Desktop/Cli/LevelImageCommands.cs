/*
 * Builds three command-line commands and runs them: one deals a picture or level source into a
 * winnable level, one draws a level as a PNG, and one solves the shipped levels and charts their
 * ratings. Each XCommand method declares arguments and range checks, then hands the parsed values
 * to the public method that does the work and returns the exit code. Those methods take their
 * writers as parameters, so they can also be called without the command line. Problems they detect
 * go to stderr with a "levels" prefix and give ExitFailure, while results go to stdout or to the
 * named files.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>`levels import`, `levels preview` and `levels report`: pictures in, pictures out.</summary>
public static class LevelImageCommands
{
    public static Command ImportCommand(TextWriter stdout, TextWriter stderr)
    {
        var picture = new Argument<string>("PICTURE") { Description = "a PNG picture, or a level source whose columns are to be dealt" };
        var size = new Option<int>("--size") { Description = "at most N cells a side (default 20)", HelpName = "N", DefaultValueFactory = _ => 20 };
        var colours = new Option<int>("--colours") { Description = "at most K colours (default 5)", HelpName = "K", DefaultValueFactory = _ => 5 };
        var columns = new Option<int>("--columns") { Description = "follower columns (default 3)", HelpName = "C", DefaultValueFactory = _ => 3 };
        var difficulty = new Option<double>("--difficulty") { Description = "wanted difficulty, 0 (anyone wins) to 10 (default 3)", HelpName = "D", DefaultValueFactory = _ => 3 };
        var name = new Option<string>("--name") { Description = "the level's name (default: from the file name)", HelpName = "NAME" };
        var output = new Option<string>("-o") { Description = "write a level source (.txt) or a level file (.json); default: print the source", HelpName = "FILE" };
        var cmd = new Command("import", "Make a level from a picture: cells from its pixels, ammunition dealt into columns, proven by the solver. Exit 1 when it cannot be made winnable.")
        {
            picture, size, colours, columns, difficulty, name, output,
        };
        // Validators run at parse time, so a value out of range is reported as a usage error and
        // Import is not started.
        cmd.Validators.Add(r =>
        {
            // Implicit is true when the value came from the default factory, so these checks apply
            // just to options the user typed. The bounds are inclusive: 4 and 40 pass, 3 and 41
            // are refused.
            if (r.GetResult(size) is { Implicit: false } s && s.GetValueOrDefault<int>() is < 4 or > 40) r.AddError("--size must be 4 to 40");
            if (r.GetResult(colours) is { Implicit: false } k && k.GetValueOrDefault<int>() is < 1 or > 8) r.AddError("--colours must be 1 to 8");
            if (r.GetResult(columns) is { Implicit: false } c && c.GetValueOrDefault<int>() is < 1 or > 6) r.AddError("--columns must be 1 to 6");
        });
        // The picture argument is required, which is what the ! relies on. Name and output have no
        // default and arrive as null when left out.
        cmd.SetAction(p => Import(p.GetValue(picture)!, p.GetValue(size), p.GetValue(colours), p.GetValue(columns), p.GetValue(difficulty),
            p.GetValue(name), p.GetValue(output), stdout, stderr));
        return cmd;
    }

    /// <summary>
    /// Runs in four stages: get a source, name it, have the dealer find a winnable deal, then write
    /// it. A failure in one stage returns before the next, so no output file is touched until a
    /// winnable deal exists.
    /// </summary>
    public static int Import(string picturePath, int size, int colours, int columns, double difficulty, string? name, string? output,
        TextWriter stdout, TextWriter stderr)
    {
        var contentRoot = ContentStore.DefaultRoot();
        var palette = LevelCommands.LoadPalette(contentRoot);
        LevelSource source;
        try
        {
            // The extension alone decides the route. A .txt source already holds its cells, so
            // size and colours have no effect on it; columns and difficulty still apply, because
            // the columns are dealt again below.
            if (picturePath.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            {
                if (!LevelSource.TryParse(File.ReadAllText(picturePath), out var parsed, out string error))
                {
                    stderr.WriteLine($"levels import: {picturePath}: {error}");
                    return CommandLine.ExitFailure;
                }
                source = parsed!;
            }
            else
            {
                // The same palette serves here and in the dealer, so the letters chosen for the
                // cells are ones the later stages can look up.
                var art = LevelPicture.ToArt(LevelPicture.Read(picturePath), size, colours, LevelPicture.Palette(palette));
                source = new LevelSource();
                source.Picture.AddRange(art);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Missing or locked files arrive here as I/O errors, oversized or undecodable pictures
            // as InvalidDataException, which does not derive from IOException and so is listed
            // separately.
            stderr.WriteLine($"levels import: {e.Message}");
            return CommandLine.ExitFailure;
        }
        // Two ways to be empty: a fully transparent picture is trimmed to no rows at all, while a
        // text source can have rows that hold no cubes. Either would leave the dealer nothing to
        // deal.
        if (source.Picture.Count == 0 || source.CubeCounts().Count == 0)
        {
            stderr.WriteLine($"levels import: {picturePath}: the picture has no opaque cells");
            return CommandLine.ExitFailure;
        }
        // The --name option wins, then the name inside the source, then the file name:
        // "red_fox-2.png" becomes "Red Fox 2".
        if (!string.IsNullOrWhiteSpace(name)) source.Name = name.Trim();
        else if (source.Name.Length == 0) source.Name = CultureInfo.InvariantCulture.TextInfo.ToTitleCase(Path.GetFileNameWithoutExtension(picturePath).Replace('-', ' ').Replace('_', ' '));

        var deal = new LevelDealer { Columns = columns, Difficulty = difficulty }.Run(source, palette, out string reason);
        // A null deal is the dealer's way of saying no winnable arrangement was found; reason then
        // holds the explanation. Below this point deal and its rating are used without further
        // checks.
        if (deal == null)
        {
            stderr.WriteLine($"levels import: {picturePath}: cannot be made winnable: {reason}");
            return CommandLine.ExitFailure;
        }
        var r = deal.Rating;
        // Earlier rating comments are removed first, so importing a level again replaces its
        // rating line instead of stacking a second one.
        deal.Source.Comments.RemoveAll(c => c.StartsWith("rated:", StringComparison.Ordinal));
        // The invariant culture keeps the decimal point the same on every machine. P0 turns the
        // share into a whole percentage, so 0.35 reads as 35.
        deal.Source.Comments.Add(string.Create(CultureInfo.InvariantCulture,
            $"rated: difficulty {r.Difficulty:0.0}, good first moves {r.GoodFirstMoves}/{r.FirstMoves}, slack {r.Slack}, careless wins {r.CarelessWinShare:P0}"));
        // Just a .json ending selects the level file; another ending, or no output at all, gives
        // the source text.
        string text = output != null && output.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? deal.Json : deal.Source.ToText();
        // Without an output file the level text is the sole thing on stdout, with no summary line,
        // so it can be piped or redirected as it is.
        if (output == null) stdout.Write(text);
        else
        {
            try
            {
                File.WriteAllText(output, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"levels import: cannot write '{output}': {e.Message}");
                return CommandLine.ExitFailure;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{output}: {deal.Source.Width} x {deal.Source.Height}, {deal.Source.CubeCounts().Count} colours, difficulty {r.Difficulty:0.0}"));
        }
        return CommandLine.ExitOk;
    }

    public static Command PreviewCommand(TextWriter stdout, TextWriter stderr)
    {
        var path = new Argument<string>("PATH") { Description = "a level file (.json) or a level source (.txt)" };
        var output = new Option<string>("-o") { Description = "the PNG to write", HelpName = "FILE", Required = true };
        var cell = new Option<int>("--cell") { Description = "pixels per cell (default 14)", HelpName = "N", DefaultValueFactory = _ => 14 };
        var cmd = new Command("preview", "Draw a level's board and columns as a PNG, headless.") { path, output, cell };
        cmd.Validators.Add(r =>
        {
            // As with import, the default is exempt and a typed value must lie from 2 to 64.
            if (r.GetResult(cell) is { Implicit: false } c && c.GetValueOrDefault<int>() is < 2 or > 64) r.AddError("--cell must be 2 to 64");
        });
        // Path is a required argument and -o a required option, so both are present by the time
        // the action runs.
        cmd.SetAction(p => Preview(p.GetValue(path)!, p.GetValue(output)!, p.GetValue(cell), stdout, stderr));
        return cmd;
    }

    /// <summary>A level file or source as records; null with the reason on stderr.</summary>
    private static LevelBoardDto? LoadAny(string path, string command, TextWriter stderr)
    {
        // Both formats end in the same LevelFile.TryParse: a .txt source is first converted to
        // level JSON, so a preview of a source goes through the same parsing as a level file.
        try
        {
            string text = LevelReport.ReadLevelText(path);
            if (path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            {
                if (!LevelSource.TryParse(text, out var source, out string error)) { stderr.WriteLine($"levels {command}: {path}: {error}"); return null; }
                // A source that parses can still fail to convert. The null result becomes an empty
                // string, and the collected problems are joined into one message.
                text = source!.ToLevelJson(LevelCommands.LoadPalette(ContentStore.DefaultRoot()), out var problems) ?? "";
                if (text.Length == 0) { stderr.WriteLine($"levels {command}: {path}: {string.Join("; ", problems)}"); return null; }
            }
            if (!LevelFile.TryParse(text, out var data, out string reason)) { stderr.WriteLine($"levels {command}: {path}: {reason}"); return null; }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The command name is passed in so that the message carries the prefix of the command
            // the user ran.
            stderr.WriteLine($"levels {command}: {path}: cannot be read: {e.Message}");
            return null;
        }
    }

    public static int Preview(string path, string output, int cell, TextWriter stdout, TextWriter stderr)
    {
        var data = LoadAny(path, "preview", stderr);
        if (data == null) return CommandLine.ExitFailure;
        // Draw hands over ownership of the bitmap, so it is disposed here, after its size has been
        // printed.
        using var bitmap = LevelPreview.Draw(data, cell);
        LevelPreview.SavePng(bitmap, output);
        stdout.WriteLine($"{output}: {bitmap.Width} x {bitmap.Height}");
        return CommandLine.ExitOk;
    }

    public static Command ReportCommand(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string>("-o") { Description = "the curve PNG to write", HelpName = "FILE", Required = true };
        var sheet = new Option<string>("--sheet") { Description = "also write a contact sheet of every level's preview", HelpName = "FILE" };
        var json = new Option<string>("--json") { Description = "also write the ratings as JSON", HelpName = "FILE" };
        var cmd = new Command("report", "Solve and rate every shipped level and plot the ratings in level order.") { output, sheet, json };
        // Sheet and json are optional and arrive as null, which Report reads as "do not write this
        // one".
        cmd.SetAction(p => Report(p.GetValue(output)!, p.GetValue(sheet), p.GetValue(json), stdout, stderr));
        return cmd;
    }

    /// <summary>
    /// Solves first, then writes the curve, the contact sheet and the JSON in that order. The exit
    /// code is settled last, so the files are written even when some level turns out not to be won.
    /// </summary>
    public static int Report(string output, string? sheetPath, string? jsonPath, TextWriter stdout, TextWriter stderr)
    {
        var files = LevelCommands.ShippedOrGiven(null);
        if (files.Count == 0) { stderr.WriteLine("levels report: no shipped levels found"); return CommandLine.ExitFailure; }
        var solved = LevelCommands.SolveFiles(files, verify: false);
        var names = ShippedNames();
        var config = GameConfigUnlocks();
        LevelCurve.Plot(solved, config, output);
        stdout.WriteLine($"{output}: the curve of {solved.Count} levels");
        if (sheetPath != null)
        {
            var levels = new List<(int, string, LevelBoardDto)>();
            // The level number is the file's position plus one. A file that does not parse is left
            // off the sheet, but later levels keep their numbers: if the second fails, the sheet
            // shows 1, 3, 4.
            for (int i = 0; i < files.Count; i++)
                if (LevelFile.TryParse(File.ReadAllText(files[i].Path), out var data, out _))
                    levels.Add((i + 1, names.GetValueOrDefault(i + 1, ""), data!));
            using var bitmap = LevelPreview.ContactSheet(levels);
            LevelPreview.SavePng(bitmap, sheetPath);
            stdout.WriteLine($"{sheetPath}: {levels.Count} previews");
        }
        if (jsonPath != null)
        {
            // An unrated level keeps its row, with null in each rating field, so row positions
            // still match level numbers. The property names are the JSON keys, and renaming one
            // changes the output format.
            var rows = solved.Select((s, i) => new
            {
                level = i + 1,
                name = names.GetValueOrDefault(i + 1, ""),
                won = s.Rating?.Best.Won,
                difficulty = s.Rating?.Difficulty,
                goodFirstMoves = s.Rating?.GoodFirstMoves,
                firstMoves = s.Rating?.FirstMoves,
                slack = s.Rating?.Slack,
                carelessWinShare = s.Rating?.CarelessWinShare,
                strandedParks = s.Rating?.Best.StrandedParks,
                line = s.Rating?.Best.LineText,
            });
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            stdout.WriteLine($"{jsonPath}: ratings");
        }
        // Success needs a rating with a winning best line for each solved level; one unrated or
        // unwon level makes the command fail, which lets a script use it as a check.
        return solved.All(s => s.Rating is { Best.Won: true }) ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }

    /// <summary>Level names from the sources shipped beside the program.</summary>
    public static Dictionary<int, string> ShippedNames()
    {
        var root = ContentStore.DefaultRoot();
        var entries = LevelSourceSet.BuildAll(Path.Combine(root, LevelSourceSet.FolderName), LevelCommands.LoadPalette(root), out _);
        // Level numbers must be unique, since ToDictionary throws on a repeated key. Callers look
        // names up with an empty default, so a level without a source gets a blank name.
        return entries.ToDictionary(e => e.Number, e => e.Name);
    }

    /// <summary>
    /// Falls back to a default GameConfig when loading yields null, so the curve can still be
    /// drawn. Both logs have standard error output switched off.
    /// </summary>
    private static GameConfig GameConfigUnlocks() =>
        GameConfig.Load(new ContentStore(ContentStore.DefaultRoot(), new Log { ToStandardError = false }), new Log { ToStandardError = false }) ?? new GameConfig();
}
