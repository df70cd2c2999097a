namespace Tintvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Output that cannot be written (2>/dev/full, a closed pipe) must never take the game down.
        Engine.SafeConsole.Install();
        int code = CommandLine.Run(args, Console.Out, Console.Error);
        // A command whose output is its result did not succeed when that output was lost.
        return code == CommandLine.ExitOk && Engine.SafeConsole.OutputLost ? CommandLine.ExitFailure : code;
    }
}
