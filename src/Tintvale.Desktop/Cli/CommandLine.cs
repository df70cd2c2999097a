/*
 * Turns an argument array into one action and an exit code: the game window, a headless tool, or
 * install and uninstall. Run builds a tree of options and commands, parses the arguments against
 * it, prints the faults and usage text if there are errors, and otherwise invokes the action of
 * the matched command. Validators refuse bad values and combinations during the parse, so most
 * actions read their values without checking again. The writers and the environment lookup are
 * handed down through the Build methods and captured by the actions. A UsageException thrown by an
 * action comes back to Run and ends as exit code 2, like a parse error.
 */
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

    /// <summary>
    /// Reads the real process environment; in the tree built below, env reaches only the install
    /// and uninstall actions.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    /// <summary>Runs with the environment read through <paramref name="env"/> (tests give install a HOME of their own).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> env)
    {
        // PERF: opening the window needs only the root's options; the tools' commands are built when named
        // (or when the line does not parse without them: then it is read again with everything, as it always was).
        bool window = OpensWindow(args, out _);
        var root = Build(stdout, stderr, env, commands: !window);
        var parse = root.Parse(args);
        // A mistyped command such as "levls" looks like a window run, fails against the bare root
        // and is parsed again with the subcommands present, so the messages come from the full
        // tree. root is replaced together with parse because PrintUsage parses against it.
        if (window && parse.Errors.Count > 0) parse = (root = Build(stdout, stderr, env, commands: true)).Parse(args);
        if (parse.Errors.Count > 0)
        {
            // One message per fault, even when a fault is reported once per token (a repeated unknown option).
            foreach (var message in parse.Errors.Select(e => e.Message).Distinct()) stderr.WriteLine($"tintvale: {message}");
            stderr.WriteLine();
            // CommandResult is the innermost command that matched, so a fault in "levels check"
            // prints the help of check, not of the root.
            PrintUsage(root, parse.CommandResult, stderr);
            return ExitUsage;
        }
        try
        {
            // With the library's own exception handler off, a UsageException reaches the catch
            // below, and other exceptions leave Run.
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"tintvale: {e.Message}");
            return ExitUsage;
        }
    }

    /// <summary>
    /// Compared exactly, case included, with the first argument. A subcommand that Build adds but
    /// this list lacks would be reported as opening the window, though Run would still reach it
    /// through its second parse.
    /// </summary>
    private static readonly string[] Commands = ["autoplay", "levels", "sounds", "install", "uninstall"];

    /// <summary>
    /// Whether these arguments open the game window (no command, no help), and the --data-dir they give, read
    /// before the command line is parsed (a run the parse then refuses has opened nothing).
    /// </summary>
    public static bool OpensWindow(string[] args, out string? dataDir)
    {
        dataDir = null;
        // Only the first argument is compared: "--mute levels check" passes as a window run here,
        // and the second parse in Run finds the command.
        if (args.Length > 0 && Array.IndexOf(Commands, args[0]) >= 0) return false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // dataDir may already be set when this returns false, from a --data-dir earlier on the
            // line.
            if (a is "-h" or "-?" or "--help" or "--version") return false;
            // The value is stepped over, so in "--data-dir --help" the second word is the folder
            // and not a request for help. A --data-dir with nothing after it leaves dataDir
            // unchanged, and a later one replaces an earlier. The "=" and ":" forms have prefixes
            // of equal length, so one slice serves both.
            if (a == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal) || a.StartsWith("--data-dir:", StringComparison.Ordinal)) dataDir = a["--data-dir=".Length..];
        }
        return true;
    }

    private static void PrintUsage(RootCommand root, CommandResult where, TextWriter to)
    {
        var path = new List<string>();
        // Climbs from the matched command and stops at the root, which has no parent, putting each
        // name in front: a fault in check gives "levels check --help", which is then run like a
        // typed line.
        for (SymbolResult? r = where; r is CommandResult c && c.Parent != null; r = c.Parent)
            path.Insert(0, c.Command.Name);
        path.Add("--help");
        root.Parse(path).Invoke(new InvocationConfiguration { Output = to, Error = to });
    }

    /// <summary>
    /// The options are locals that the validators and the action look up by object, so each call
    /// makes a self-contained tree and values must be read with the options of the same call.
    /// </summary>
    private static RootCommand Build(TextWriter stdout, TextWriter stderr, Func<string, string?> env, bool commands)
    {
        var level = LevelOption("start that level at once");
        var levelFile = LevelFileOption("play a level file from anywhere (for level designers)");
        var dataDir = new Option<string>("--data-dir") { Description = "keep preferences, logs and screenshots in DIR", HelpName = "DIR" };
        var mute = new Option<bool>("--mute") { Description = "no music or sound effects for this run (in the window, F8 mutes and unmutes)" };
        var screenshot = new Option<string>("--screenshot") { Description = "draw --frames frames, save the picture as FILE (.png) and exit", HelpName = "FILE" };
        // A missing value is left to the library's own error. The ending is compared without case:
        // "a.PNG" passes, "a.jpg" is refused.
        screenshot.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !r.Tokens[0].Value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot saves PNG pictures: give a file name ending in .png (not '{r.Tokens[0].Value}')");
        });
        var frames = WholeNumberOption("--frames", "frames to draw before --screenshot");
        // A default gives --frames a result even when it was not typed; the root validator tells
        // the two apart by Implicit.
        frames.DefaultValueFactory = _ => 90;
        // Has no default, so 0 means the option was left out: a typed 0 is refused by WholeNumber.
        var bench = WholeNumberOption("--bench-frames", "draw N frames as fast as possible and print frame-time figures");
        var autoplay = new Option<bool>("--autoplay") { Description = "let the autoplayer play in the window, level after level (saved progress is not touched)" };
        var store = new Option<string>("--store") { Description = "where purchases go: sandbox (a local test store, no money taken; the default) or none", HelpName = "sandbox|none" };
        // Uses the same parser as the action below, so a name accepted here also converts there.
        store.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !Kestrel.KestrelSettings.TryParseStore(r.Tokens[0].Value, out _))
                r.AddError($"--store must be sandbox or none, not '{r.Tokens[0].Value}'");
        });
        var kestrelTest = new Option<bool>("--kestrel-test") { Description = "open the framework's developer test screen (not part of the game)" };

        var root = new RootCommand("Tintvale: a colour-matching shooter puzzle. With no command, opens the game window.")
        {
            level, levelFile, dataDir, mute, screenshot, frames, bench, autoplay, store, kestrelTest,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(level) != null && r.GetResult(levelFile) != null) r.AddError("--level and --level-file cannot be used together");
            // Without the Implicit test, the default value of --frames would make a plain
            // "tintvale" fail here.
            if (r.GetResult(frames) is { Implicit: false } && r.GetResult(screenshot) == null) r.AddError("--frames goes with --screenshot");
            if (r.GetResult(screenshot) != null && r.GetResult(bench) != null) r.AddError("--screenshot and --bench-frames cannot be used together");
        });
        // The order is level file, display, window: a bad level file is reported even where there
        // is no display, and either problem returns before GameHost.Run.
        root.SetAction(p =>
        {
            var shot = p.GetValue(screenshot);
            // Paths become absolute against the current folder at this point, so a later change of
            // folder cannot redirect them.
            var options = new HostOptions
            {
                Level = p.GetValue(level),
                LevelFile = FullPathOrNull(p.GetValue(levelFile)),
                DataDir = FullPathOrNull(p.GetValue(dataDir)),
                Mute = p.GetValue(mute),
                ScreenshotPath = FullPathOrNull(shot),
                Frames = p.GetValue(frames),
                BenchFrames = p.GetValue(bench),
                Autoplay = p.GetValue(autoplay),
                Store = Kestrel.KestrelSettings.TryParseStore(p.GetValue(store), out var kind) ? kind : Kestrel.StoreKind.Sandbox,
                KestrelTest = p.GetValue(kestrelTest),
            };
            // A level file is checked before any window opens, so a typo costs nothing.
            if (options.LevelFile != null && LevelReport.Load(options.LevelFile) is { Loaded: false } bad)
            {
                stderr.WriteLine($"tintvale: --level-file {bad.File}: {bad.Error}");
                return ExitUsage;
            }
            if (DisplayProbe.Problem() is { } noDisplay)
            {
                stderr.WriteLine($"tintvale: {noDisplay}");
                return ExitUsage;
            }
            return GameHost.Run(options, stdout, stderr);
        });

        root.HelpName = "tintvale";
        if (!commands) return root;
        root.Subcommands.Add(BuildAutoplay(stdout, stderr));
        root.Subcommands.Add(BuildLevels(stdout, stderr));
        root.Subcommands.Add(SoundCommand.Build(stdout, stderr));
        foreach (var command in BuildInstall(stdout, stderr, env)) root.Subcommands.Add(command);
        return root;
    }

    /// <summary>
    /// One command with two modes: a saving session through PlayerSession.Run, or separate levels
    /// through LevelTools.Autoplay. The validator keeps the level choice to the second and
    /// --data-dir and --levels to the first.
    /// </summary>
    private static Command BuildAutoplay(TextWriter stdout, TextWriter stderr)
    {
        var level = LevelOption("play only that level");
        // Read only by the validator; with or without it, the action passes a null level and a
        // null file.
        var all = new Option<bool>("--all") { Description = "play every shipped level (the default)" };
        var levelFile = LevelFileOption("play a level file from anywhere");
        var trace = new Option<bool>("--trace") { Description = "after each level, the hash of the game state every 60 frames (two runs of a level print the same)" };
        // The saving session plays on from the player's own progress in DIR, as the window would.
        var dataDir = new Option<string>("--data-dir") { Description = "with --save: the data folder whose progress is played on and saved", HelpName = "DIR" };
        var save = new Option<bool>("--save") { Description = "play on from the saved progress and save after every event, one line each (for the reliability suites)" };
        // A plain int option, because 0 is allowed here and WholeNumberOption refuses anything
        // under 1. Negative numbers are caught in the validator.
        var levels = new Option<int>("--levels") { Description = "with --save: how many levels to play", HelpName = "N", DefaultValueFactory = _ => 1_000_000 };
        var cmd = new Command("autoplay", "Play levels headless (no window) with the autoplayer; one line per level. Exit 1 when a level is lost or stuck.")
        {
            level, all, levelFile, trace, dataDir, save, levels,
        };
        cmd.Validators.Add(r =>
        {
            // Counts which options are present, not their values: "--level 3 --all" gives 2 and is
            // refused, none gives 0 and is accepted.
            int chosen = (r.GetResult(level) != null ? 1 : 0) + (r.GetResult(all) != null ? 1 : 0) + (r.GetResult(levelFile) != null ? 1 : 0);
            if (chosen > 1) r.AddError("choose one of --level, --all and --level-file");
            bool saving = r.GetResult(save) != null;
            if (saving && chosen > 0) r.AddError("--save plays on from the saved progress: it goes without --level, --all and --level-file");
            if (saving && r.GetResult(dataDir) == null) r.AddError("--save needs --data-dir DIR");
            if (!saving && (r.GetResult(dataDir) != null || r.GetResult(levels) is { Implicit: false })) r.AddError("--data-dir and --levels go with --save");
            if (r.GetResult(levels) is { Implicit: false } && r.GetValue(levels) < 0) r.AddError("--levels must be 0 or more");
        });
        // The ! rests on the validator, which refuses --save without --data-dir.
        cmd.SetAction(p => p.GetValue(save)
            ? PlayerSession.Run(p.GetValue(dataDir)!, p.GetValue(levels), stdout)
            : LevelTools.Autoplay(p.GetValue(level), FullPathOrNull(p.GetValue(levelFile)), stdout, stderr, p.GetValue(trace)));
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
        // An option this command does not know would otherwise be taken for a file name.
        paths.Validators.Add(r =>
        {
            // Lets through a lone "-" and an existing file whose name starts with a dash; "--jsn"
            // is refused unless a file has that name.
            foreach (var token in r.Tokens)
                if (token.Value.StartsWith('-') && token.Value.Length > 1 && !File.Exists(token.Value))
                    r.AddError($"levels check does not know the option '{token.Value}'");
        });
        check.SetAction(p => LevelTools.Check(p.GetValue(paths) ?? [], p.GetValue(json), stdout, stderr));
        var levels = new Command("levels", "Tools for level files.") { check };
        LevelCommands.AddTo(levels, stdout, stderr);
        // The delegate type is spelled out because a lambda that only throws fits several
        // SetAction overloads. Run catches the exception and returns ExitUsage.
        levels.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("levels: say what to do (levels check, build, solve, import, preview, report)")));
        return levels;
    }

    private static Command[] BuildInstall(TextWriter stdout, TextWriter stderr, Func<string, string?> env)
    {
        var install = new Command("install", "Install this copy for you alone (no root): the program under ~/.local/share/tintvale, "
            + "the tintvale command in ~/.local/bin, a menu entry and icons. Run it from the published folder.");
        // The layout is worked out when the action runs, not when the tree is built, so a missing
        // HOME stops only install and uninstall. The source is the folder of the running program.
        install.SetAction(_ => Installer.Install(InstallLayout.From(env), AppContext.BaseDirectory, stdout, stderr));
        var uninstall = new Command("uninstall", "Remove exactly what install placed; your progress stays.");
        uninstall.SetAction(_ => Installer.Uninstall(InstallLayout.From(env), stdout, stderr));
        return [install, uninstall];
    }

    private static Option<int?> LevelOption(string description)
    {
        var option = new Option<int?>("--level") { Description = description, HelpName = "N" };
        // The value stays null when the option is absent, which keeps "no level chosen" apart from
        // a number.
        option.CustomParser = r => WholeNumber(r, "--level");
        return option;
    }

    private static Option<int> WholeNumberOption(string name, string description)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N" };
        // The 0 only fills the return type: a refused value has already added an error, so Run
        // stops before an action could read it.
        option.CustomParser = r => WholeNumber(r, name) ?? 0;
        return option;
    }

    // "abc", "1.5" and "0" each get a sentence a player can act on, not a .NET type name.
    private static int? WholeNumber(ArgumentResult r, string name)
    {
        // No token means the value is missing, which the library reports itself; an error here
        // would say it twice.
        if (r.Tokens.Count != 1) return null;
        var text = r.Tokens[0].Value;
        // A leading sign is allowed so that "-3" parses and gets the "1 or more" message.
        // Separators are not, so "1,000" is refused whatever the system language.
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            r.AddError($"{name} must be a whole number (not '{text}')");
            return null;
        }
        if (n < 1)
        {
            r.AddError($"{name} must be 1 or more");
            return null;
        }
        return n;
    }

    private static Option<string> LevelFileOption(string description)
    {
        var option = new Option<string>("--level-file") { Description = description, HelpName = "PATH" };
        option.Validators.Add(r =>
        {
            // Only a directory is refused here. A file that does not exist passes, and for the
            // window it is LevelReport.Load in the root action that finds out.
            if (r.Tokens.Count == 1 && Directory.Exists(r.Tokens[0].Value))
                r.AddError($"--level-file '{r.Tokens[0].Value}' is a directory: give one level file (.json)");
        });
        return option;
    }

    /// <summary>
    /// Blank is tested first because Path.GetFullPath throws on an empty string.
    /// </summary>
    private static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}

/// <summary>A command line that parsed but does not say enough to act on.</summary>
public sealed class UsageException(string message) : Exception(message);
