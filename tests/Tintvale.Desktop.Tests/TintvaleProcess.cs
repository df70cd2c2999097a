using System.Diagnostics;

namespace Tintvale.Desktop.Tests;

/// <summary>Runs the built `tintvale` command, under Xvfb when asked.</summary>
public static class TintvaleProcess
{
    public const string XvfbScreen = "-screen 0 1280x1400x24";

    public static string Executable
    {
        get
        {
            // The desktop project's own output beside this test's configuration (bin/Debug or bin/Release).
            var testDir = AppContext.BaseDirectory;
            var configuration = new DirectoryInfo(testDir).Parent?.Name ?? "Debug";
            var root = RepoRoot();
            var built = Path.Combine(root, "src", "Tintvale.Desktop", "bin", configuration, "net10.0", "tintvale");
            if (File.Exists(built)) return built;
            var beside = Path.Combine(testDir, "Tintvale.Desktop");
            if (File.Exists(beside)) return beside;
            throw new FileNotFoundException($"the tintvale command was not built (looked for {built})");
        }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tintvale.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tintvale.slnx not found above the test folder");
    }

    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs tintvale with the arguments; <paramref name="underXvfb"/> wraps it in xvfb-run -a.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, Action<IDictionary<string, string?>>? environment = null, int timeoutMs = 120_000, string? workingDirectory = null)
    {
        var result = RunOnce(args, underXvfb, environment, timeoutMs, workingDirectory);
        if (underXvfb && result.ExitCode != 0 && LostXvfbRace(result.Stderr))
            result = RunOnce(args, underXvfb, environment, timeoutMs, workingDirectory);
        return result;
    }

    /// <summary>
    /// Two xvfb-run -a started at once can pick the same display number: the loser's server fails to start, or
    /// the program is handed a display whose server has already gone. Either is worth one more try.
    /// </summary>
    public static bool LostXvfbRace(string stderr) =>
        stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)
        || stderr.Contains("no X server answers there", StringComparison.Ordinal);

    private static Result RunOnce(IEnumerable<string> args, bool underXvfb, Action<IDictionary<string, string?>>? environment, int timeoutMs, string? workingDirectory)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        if (underXvfb)
        {
            var xvfb = XvfbRun() ?? throw new InvalidOperationException("xvfb-run not found: install xvfb (apt-get install xvfb xauth); .ci/run does");
            start.FileName = xvfb;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(XvfbScreen);
            start.ArgumentList.Add(Executable);
        }
        else start.FileName = Executable;
        foreach (var a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);
        return RunToEnd(start, timeoutMs);
    }

    /// <summary>Starts the process (output redirected), waits for it and keeps what it printed.</summary>
    public static Result RunToEnd(ProcessStartInfo start, int timeoutMs)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not finish in {timeoutMs} ms");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
