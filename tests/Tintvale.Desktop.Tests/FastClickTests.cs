using Tintvale.Desktop.Input;

namespace Tintvale.Desktop.Tests;

public class FastClickTests
{
    /// <summary>Raylib's state for a frame (pressed, held, released) and whether X saw a whole click; what the game gets.</summary>
    [Theory]
    [InlineData(false, false, false, true, true, true, false)]   // a click Raylib missed: pressed now
    [InlineData(true, true, false, true, true, true, false)]     // Raylib saw the press: nothing added
    [InlineData(false, true, false, true, false, true, false)]   // held: nothing added
    [InlineData(false, false, true, true, false, false, true)]   // Raylib saw the release: nothing added
    [InlineData(false, false, false, false, false, false, false)]
    public void A_click_raylib_missed_becomes_a_press_now_and_a_release_next_frame(
        bool pressed, bool held, bool released, bool latched, bool down, bool heldOut, bool up)
    {
        var poller = new InputPoller(new Tintvale.Engine.FrameInput());
        Assert.Equal((down, heldOut, up), poller.MergeLeft(pressed, held, released, latched));
        var next = poller.MergeLeft(false, false, false, false);
        Assert.Equal(down && !pressed, next.Up); // the owed release, one frame later
    }

    [Fact]
    public void An_xdotool_click_without_a_delay_presses_play_in_the_real_window()
    {
        var xvfb = TintvaleProcess.XvfbRun();
        if (xvfb == null || !File.Exists("/usr/bin/xdotool")) return; // .ci/run installs both
        var dir = Directory.CreateTempSubdirectory("tintvale-click-");
        try
        {
            string shot = Path.Combine(dir.FullName, "after.png");
            string script = Path.Combine(dir.FullName, "click.sh");
            // Play's centre in window coordinates (the home card's button); the window is found by its title.
            File.WriteAllText(script, """
                "$1" --data-dir "$2" --screenshot "$3" --frames 600 &
                pid=$!
                wid=""
                for i in $(seq 1 300); do wid=$(xdotool search --name '^Tintvale$' 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
                sleep 4
                xdotool mousemove --window "$wid" 270 662
                sleep 0.3
                xdotool click 1
                wait $pid
                """);
            // On a loaded machine the home screen can come up after the click; one more try then (a lost
            // fast click, the fault this is about, loses both).
            bool started = false;
            for (int attempt = 0; attempt < 2 && !started; attempt++)
            {
                var (code, err) = RunScript(xvfb, script, Path.Combine(dir.FullName, $"data{attempt}"), shot);
                // Two xvfb-run -a started at once can pick the same display number; the loser says so and exits.
                if (code != 0 && err.Contains("Xvfb failed to start", StringComparison.Ordinal)) (code, err) = RunScript(xvfb, script, Path.Combine(dir.FullName, $"data{attempt}b"), shot);
                Assert.True(code == 0, $"exit {code}: {err}");
                // The home screen's sky is gone: the click started the level.
                started = Png.Read(shot).Count(0x55AEF7, 6) < 500;
            }
            Assert.True(started, "still on the home screen: the fast click was lost");
        }
        finally { dir.Delete(recursive: true); }
    }

    private static (int Code, string Err) RunScript(string xvfb, string script, string dataDir, string shot)
    {
        var start = new System.Diagnostics.ProcessStartInfo(xvfb, ["-a", "-s", TintvaleProcess.XvfbScreen, "sh", script, TintvaleProcess.Executable, dataDir, shot])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = System.Diagnostics.Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the click run did not finish");
        return (p.ExitCode, err.Result);
    }
}
