/*
 * Defines the `sounds` command and its `make` subcommand, whose action resolves the target folder,
 * lets SoundMaker write into it and turns the outcome into an exit code.
 */
using System.CommandLine;

namespace Tintvale.Desktop;

/// <summary>`tintvale sounds make [DIR]`: writes the game's own effects and music as WAV files.</summary>
internal static class SoundCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var folder = new Argument<string>("DIR")
        {
            Description = "folder to write into (default: content/audio under the current folder)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var make = new Command("make", "Synthesise the game's sound effects and music loops as 16-bit PCM WAV files (replaces files of the same name).")
        {
            folder,
        };
        make.SetAction(p =>
        {
            // Made absolute so that both messages below name the full folder, even when DIR was
            // relative or omitted.
            var dir = Path.GetFullPath(p.GetValue(folder) ?? Path.Combine("content", "audio"));
            try
            {
                SoundMaker.WriteAll(dir, stdout);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"tintvale: cannot write the sounds into '{dir}': {e.Message}");
                return CommandLine.ExitFailure;
            }
            stdout.WriteLine($"written to {dir}");
            return CommandLine.ExitOk;
        });
        var sounds = new Command("sounds", "Tools for the game's sounds.") { make };
        // A lambda that only throws fits several delegate types, so the explicit Func selects the
        // overload that returns an exit code.
        sounds.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("sounds: say what to do (sounds make)")));
        return sounds;
    }
}
