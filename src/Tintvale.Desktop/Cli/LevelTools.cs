namespace Tintvale.Desktop;

/// <summary>The headless commands: autoplay and levels check.</summary>
public static class LevelTools
{
    public static int Autoplay(int? level, string? levelFile, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("autoplay: the autoplayer is not part of this build yet");
        return CommandLine.ExitFailure;
    }

    public static int Check(string[] paths, bool json, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("levels check: the level loader is not part of this build yet");
        return CommandLine.ExitFailure;
    }
}
