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
