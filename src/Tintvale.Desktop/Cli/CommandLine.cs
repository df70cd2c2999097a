using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tintvale.Desktop;

/// <summary>
/// The `tintvale` command line. Exit codes: 0 done, 1 the run failed (a level lost, a file that did not load),
/// 2 usage errors and no display.
/// </summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = Build(stdout, stderr);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors) stderr.WriteLine($"tintvale: {error.Message}");
            stderr.WriteLine();
            PrintUsage(root, parse.CommandResult, stderr);
            return ExitUsage;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"tintvale: {e.Message}");
            return ExitUsage;
        }
    }

    private static void PrintUsage(RootCommand root, CommandResult where, TextWriter to)
    {
        var path = new List<string>();
        for (SymbolResult? r = where; r is CommandResult c && c.Parent != null; r = c.Parent)
            path.Insert(0, c.Command.Name);
        path.Add("--help");
        root.Parse(path).Invoke(new InvocationConfiguration { Output = to, Error = to });
    }

    private static RootCommand Build(TextWriter stdout, TextWriter stderr)
    {
        var level = LevelOption("start that level at once");
        var levelFile = new Option<string>("--level-file") { Description = "play a level file from anywhere (for level designers)", HelpName = "PATH" };
        var dataDir = new Option<string>("--data-dir") { Description = "keep preferences, logs and screenshots in DIR", HelpName = "DIR" };
        var mute = new Option<bool>("--mute") { Description = "no music or sound effects" };
        var screenshot = new Option<string>("--screenshot") { Description = "draw --frames frames, save the picture as a PNG and exit", HelpName = "FILE" };
        var frames = new Option<int>("--frames") { Description = "frames to draw before --screenshot", HelpName = "N", DefaultValueFactory = _ => 90 };
        var bench = new Option<int>("--bench-frames") { Description = "draw N frames as fast as possible and print frame-time figures", HelpName = "N" };
        var demo = new Option<bool>("--demo") { Description = "draw the renderer showcase scene instead of the game" };
        var autoplay = new Option<bool>("--autoplay") { Description = "let the autoplayer play the level in the window" };
        Positive(frames);
        Positive(bench);

        var root = new RootCommand("Tintvale: a colour-matching shooter puzzle. With no command, opens the game window.")
        {
            level, levelFile, dataDir, mute, screenshot, frames, bench, demo, autoplay,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(level) != null && r.GetResult(levelFile) != null) r.AddError("--level and --level-file cannot be used together");
            if (r.GetResult(frames) is { Implicit: false } && r.GetResult(screenshot) == null) r.AddError("--frames goes with --screenshot");
            if (r.GetResult(screenshot) != null && r.GetResult(bench) != null) r.AddError("--screenshot and --bench-frames cannot be used together");
            if (r.GetResult(demo) != null && (r.GetResult(autoplay) != null || r.GetResult(level) != null || r.GetResult(levelFile) != null))
                r.AddError("--demo shows no level: it goes without --level, --level-file and --autoplay");
        });
        root.SetAction(p =>
        {
            var shot = p.GetValue(screenshot);
            var options = new HostOptions
            {
                Level = p.GetValue(level),
                LevelFile = FullPathOrNull(p.GetValue(levelFile)),
                DataDir = FullPathOrNull(p.GetValue(dataDir)),
                Mute = p.GetValue(mute),
                ScreenshotPath = FullPathOrNull(shot),
                Frames = p.GetValue(frames),
                BenchFrames = p.GetValue(bench),
                Demo = p.GetValue(demo),
                Autoplay = p.GetValue(autoplay),
            };
            // A level file is checked before any window opens, so a typo costs nothing.
            if (options.LevelFile != null && LevelReport.Load(options.LevelFile) is { Loaded: false } bad)
            {
                stderr.WriteLine($"tintvale: --level-file {bad.File}: {bad.Error}");
                return ExitUsage;
            }
            if (!DisplayProbe.HasDisplay())
            {
                stderr.WriteLine(DisplayProbe.NoDisplayMessage);
                return ExitUsage;
            }
            return GameHost.Run(options, stdout, stderr);
        });

        root.Subcommands.Add(BuildAutoplay(stdout, stderr));
        root.Subcommands.Add(BuildLevels(stdout, stderr));
        return root;
    }

    private static Command BuildAutoplay(TextWriter stdout, TextWriter stderr)
    {
        var level = LevelOption("play only that level");
        var all = new Option<bool>("--all") { Description = "play every shipped level (the default)" };
        var levelFile = new Option<string>("--level-file") { Description = "play a level file from anywhere", HelpName = "PATH" };
        var cmd = new Command("autoplay", "Play levels headless (no window) with the autoplayer; one line per level. Exit 1 when a level is lost or stuck.")
        {
            level, all, levelFile,
        };
        cmd.Validators.Add(r =>
        {
            int chosen = (r.GetResult(level) != null ? 1 : 0) + (r.GetResult(all) != null ? 1 : 0) + (r.GetResult(levelFile) != null ? 1 : 0);
            if (chosen > 1) r.AddError("choose one of --level, --all and --level-file");
        });
        cmd.SetAction(p => LevelTools.Autoplay(p.GetValue(level), FullPathOrNull(p.GetValue(levelFile)), stdout, stderr));
        return cmd;
    }

    private static Command BuildLevels(TextWriter stdout, TextWriter stderr)
    {
        var paths = new Argument<string[]>("PATH") { Description = "level files to check (default: every shipped level)", Arity = ArgumentArity.ZeroOrMore };
        var json = new Option<bool>("--json") { Description = "print the report as JSON" };
        var check = new Command("check", "Load level files as the game does and report what does not add up. Exit 1 when a file fails to load.")
        {
            paths, json,
        };
        check.SetAction(p => LevelTools.Check(p.GetValue(paths) ?? [], p.GetValue(json), stdout, stderr));
        var levels = new Command("levels", "Tools for level files.") { check };
        LevelCommands.AddTo(levels, stdout, stderr);
        levels.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("levels: say what to do (levels check, build, solve, import, preview, report)")));
        return levels;
    }

    private static Option<int?> LevelOption(string description)
    {
        var option = new Option<int?>("--level") { Description = description, HelpName = "N" };
        option.Validators.Add(r =>
        {
            if (TokenInt(r) is int n && n < 1) r.AddError("--level must be 1 or more");
        });
        return option;
    }

    private static void Positive(Option<int> option)
    {
        option.Validators.Add(r =>
        {
            if (!r.Implicit && TokenInt(r) is int n && n < 1) r.AddError($"{option.Name} must be 1 or more");
        });
    }

    // Validators run even when the value failed to convert (that error is reported on its own).
    private static int? TokenInt(OptionResult r) =>
        r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;

    private static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}

/// <summary>A command line that parsed but does not say enough to act on.</summary>
public sealed class UsageException(string message) : Exception(message);
