using System.Diagnostics;

namespace Tintvale.Desktop.Tests;

/// <summary>Standard output or error on a full device (or a closed pipe) never crashes the program.</summary>
public class FullDeviceTests
{
    private static int RunWith(string redirect, string args, bool underXvfb = false)
    {
        string command = $"exec '{TintvaleProcess.Executable}' {args} {redirect}";
        var xvfb = TintvaleProcess.XvfbRun();
        var start = underXvfb && xvfb != null
            ? new ProcessStartInfo(xvfb, ["-a", "-s", TintvaleProcess.XvfbScreen, "sh", "-c", command])
            : new ProcessStartInfo("sh", ["-c", command]);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true; // the redirect inside the command wins for the program itself
        start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"'{args}' did not finish");
        return p.ExitCode;
    }

    [Theory]
    [InlineData("levels check", ">/dev/full", 1)]              // its report is its result: lost output is a failure
    [InlineData("levels check /no/such/file.json", "2>/dev/full >/dev/null", 1)]
    [InlineData("autoplay --level 1", ">/dev/full 2>/dev/full", 1)]
    [InlineData("--no-such-option", "2>/dev/full", 2)]         // the usage error keeps its own code
    [InlineData("--help", ">/dev/full", 1)]
    public void A_headless_command_ends_with_its_own_exit_code(string args, string redirect, int expected)
    {
        if (!File.Exists("/dev/full")) return;
        Assert.Equal(expected, RunWith(redirect, args));
    }

    [Fact]
    public void The_game_window_runs_and_exits_normally_with_both_streams_on_a_full_device()
    {
        if (!File.Exists("/dev/full") || TintvaleProcess.XvfbRun() == null) return;
        string data = Path.Combine(Path.GetTempPath(), $"tintvale-full-{Guid.NewGuid():N}");
        string shot = Path.Combine(data, "x.png");
        try
        {
            // Any line the game writes, to either stream, goes to the full device.
            Assert.Equal(0, RunWith(">/dev/full 2>/dev/full", $"--data-dir '{data}' --screenshot '{shot}' --frames 10", underXvfb: true));
            Assert.True(File.Exists(shot));
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
