using Tintvale.Reliability;

namespace Tintvale.Desktop.Tests;

/// <summary>
/// Short runs of the kill and two-copies suites (`bench -- kill`, `bench -- two-copies` run them long):
/// the real game process, playing and saving on a data folder of its own.
/// </summary>
public class ReliabilityTests
{
    private static string TempFolder(string name) => Directory.CreateTempSubdirectory($"tintvale-{name}-").FullName;

    [Fact]
    public void A_saving_session_whose_parent_is_killed_stops_instead_of_playing_on_for_nobody()
    {
        // A kill-suite worker outlived its killed test host. Here a shell in between starts the session
        // in the background, prints its pid and is killed; the session must end by itself.
        string dir = TempFolder("orphan");
        int pid = 0;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("/bin/sh", ["-c", "\"$0\" autoplay --data-dir \"$1\" --save --levels 1000000 >/dev/null 2>&1 & echo $!; wait", TintvaleProcess.Executable, dir])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            };
            using (var shell = System.Diagnostics.Process.Start(start)!)
            {
                pid = int.Parse(shell.StandardOutput.ReadLine()!.Trim(), System.Globalization.CultureInfo.InvariantCulture);
                Thread.Sleep(1500); // let it play and save a little
                shell.Kill();
                shell.WaitForExit();
            }
            using var session = System.Diagnostics.Process.GetProcessById(pid);
            // A level takes a fraction of a second headless; a minute is room for a loaded machine.
            Assert.True(session.WaitForExit(60_000), "the session played on after its parent was killed");

            // What it saved before it stopped loads: the next session starts from it.
            var again = TintvaleProcess.Run(["autoplay", "--data-dir", dir, "--save", "--levels", "0"], underXvfb: false);
            Assert.True(again.ExitCode == 0, again.Stderr);
        }
        catch (ArgumentException)
        {
            // The session had already ended before it could be looked up: that is what was asked.
        }
        finally
        {
            try { if (pid > 0) System.Diagnostics.Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_saving_session_plays_on_from_the_saved_progress_and_prints_what_it_saved()
    {
        string dir = TempFolder("session");
        try
        {
            var first = TintvaleProcess.Run(["autoplay", "--data-dir", dir, "--save", "--levels", "2"], underXvfb: false);
            Assert.True(first.ExitCode == 0, first.Stderr);
            var states = first.Stdout.Split('\n').Select(l => SessionState.Parse(l.Trim())).Where(s => s != null).Select(s => s!.Value).ToList();
            Assert.Equal("start", states[0].Kind);
            Assert.Equal(3, states[^1].Level);
            Assert.Contains("saving=on", first.Stdout);

            var again = TintvaleProcess.Run(["autoplay", "--data-dir", dir, "--save", "--levels", "0"], underXvfb: false);
            var start = SessionState.Parse(again.Stdout.Split('\n')[1].Trim());
            Assert.Equal((3, states[^1].Wealth), (start!.Value.Level, start.Value.Wealth));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Killed_at_random_moments_the_game_never_loses_or_doubles_what_it_saved()
    {
        string root = TempFolder("kill");
        try
        {
            var total = new KillFigures();
            Parallel.For(0, 4, w => total.Add(KillHarness.Run(TintvaleProcess.Executable, Path.Combine(root, $"w{w}"), kills: 40, seed: 19 + w, maxDelayMs: 1200)));
            Assert.True(total.Clean, string.Join("\n", total.Faults.Prepend(total.ToString())));
            Assert.Equal(160, total.Kills);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Two_copies_on_one_folder_one_saves_the_other_says_why_and_nothing_is_granted_twice()
    {
        string root = TempFolder("two");
        try
        {
            var figures = TwoCopiesHarness.Run(TintvaleProcess.Executable, root, rounds: 6, levels: 2);
            Assert.True(figures.Clean, string.Join("\n", figures.Faults.Prepend(figures.ToString())));
            Assert.True(figures.BothStarted >= 1, figures.ToString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
