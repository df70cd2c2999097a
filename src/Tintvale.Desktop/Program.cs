namespace Tintvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Output that cannot be written (2>/dev/full, a closed pipe) must never take the game down.
        Engine.SafeConsole.Install();
        // The runtime notes which methods the start-up compiled and, on the next start, compiles them on other
        // cores ahead of need (measured: a quarter off the first frame of a build without precompiled code).
        // Started before the command line is read, so its own methods are among them. A folder it cannot
        // write in only means no profile.
        if (CommandLine.OpensWindow(args, out string? dataDir))
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(new Engine.DataFolder(dataDir).Path);
            System.Runtime.ProfileOptimization.StartProfile(GameHost.StartupProfileName);
        }
        int code = CommandLine.Run(args, Console.Out, Console.Error);
        // A command whose output is its result did not succeed when that output was lost.
        return code == CommandLine.ExitOk && Engine.SafeConsole.OutputLost ? CommandLine.ExitFailure : code;
    }
}
