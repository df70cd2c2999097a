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

    /// <summary>
    /// A click on Play starts the level; Escape on the home screen asks "Quit?" over a dimmed screen. Either way
    /// the home screen's sky is gone; sent by xdotool without a delay, each lands inside one frame.
    /// </summary>
    [Theory]
    [InlineData("xdotool click 1")]
    [InlineData("xdotool key Escape")]
    public void An_xdotool_tap_without_a_delay_reaches_the_game_in_the_real_window(string tap)
    {
        var xvfb = TintvaleProcess.XvfbRun();
        if (xvfb == null || !File.Exists("/usr/bin/xdotool")) return; // .ci/run installs both
        var dir = Directory.CreateTempSubdirectory("tintvale-click-");
        try
        {
            // The script plays the player and the camera; the test decides when to go on, from what the window
            // shows, so a slow machine only makes it wait longer: photograph (F12, held long enough to be seen)
            // until the home screen stands still, tap once without a delay, photograph until the sky is gone.
            string script = Path.Combine(dir.FullName, "click.sh");
            File.WriteAllText(script, """
                "$1" --data-dir "$2" &
                pid=$!
                wid=""
                for i in $(seq 1 600); do wid=$(xdotool search --name '^Tintvale$' 2>/dev/null | head -1); [ -n "$wid" ] && break; sleep 0.1; done
                if [ -z "$wid" ]; then echo "click.sh: no Tintvale window appeared" >&2; kill $pid; wait $pid; exit 3; fi
                xdotool mousemove --window "$wid" 4 4
                snap() { xdotool keydown F12; sleep 0.1; xdotool keyup F12; sleep 0.4; }
                for i in $(seq 1 240); do [ -e "$2/ready" ] && break; snap; done
                # The window may have been resized to fit the screen since it appeared: Play by today's size.
                eval "$(xdotool getwindowgeometry --shell "$wid")"
                xdotool mousemove --window "$wid" $((WIDTH / 2)) $((HEIGHT * 662 / 960))
                sleep 0.3
                $3
                for i in $(seq 1 240); do [ -e "$2/done" ] && break; snap; done
                kill $pid
                wait $pid
                exit 0
                """);
            var (code, err, clickedThrough, seen) = RunClickScript(xvfb, script, dir.FullName, tap);
            // A window that never showed (a display lost to another test's server) says nothing about the tap.
            if (!clickedThrough && (TintvaleProcess.LostXvfbRace(err) || err.Contains(NoWindow, StringComparison.Ordinal)))
                (code, err, clickedThrough, seen) = RunClickScript(xvfb, script, dir.FullName, tap);
            Assert.True(clickedThrough, $"still on the home screen: '{tap}' was lost ({seen}; exit {code}: {err})");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Runs the script and watches its screenshots: "ready" once two pictures in a row show the same settled home
    /// screen, "done" once a picture after that shows the home screen's sky gone (the click started the level).
    /// </summary>
    private const string NoWindow = "no Tintvale window appeared";

    private static (int Code, string Err, bool ClickedThrough, string Seen) RunClickScript(string xvfb, string script, string dataDir, string tap)
    {
        string shots = Path.Combine(dataDir, "screenshots");
        string ready = Path.Combine(dataDir, "ready"), done = Path.Combine(dataDir, "done");
        File.Delete(ready);
        File.Delete(done);
        var start = new System.Diagnostics.ProcessStartInfo(xvfb, ["-a", "-s", TintvaleProcess.XvfbScreen, "sh", script, TintvaleProcess.Executable, dataDir, tap])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = System.Diagnostics.Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();

        var seen = new HashSet<string>();
        int lastSky = -1;
        bool clicked = false, through = false;
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (!p.HasExited && !through && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
            var files = Directory.Exists(shots) ? Directory.GetFiles(shots, "tintvale-*.png") : [];
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (seen.Contains(file)) continue;
                int sky;
                try { sky = Png.Read(file).Count(0x55AEF7, 6); }
                catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException) { break; } // still being written
                seen.Add(file);
                if (!clicked)
                {
                    if (sky > 5000 && Math.Abs(sky - lastSky) < sky / 50)
                    {
                        clicked = true;
                        File.WriteAllText(ready, "");
                    }
                }
                else if (sky < 500) through = true;
                lastSky = sky;
            }
        }
        File.WriteAllText(done, "");
        File.WriteAllText(ready, "");
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, err.Result, through, $"{seen.Count} pictures, home settled: {clicked}, last sky {lastSky}");
    }
}
