/*
 * Pins down what a user sees from the command line: the exit code, the stream the text goes to and
 * the wording of each refusal. Most tests go through the private Run helper, which calls
 * CommandLine.Run in this process and hands back the code with both streams captured. The rest
 * call OpensWindow, DisplayProbe.Problem and BenchReport.Format directly with made-up input, so
 * they need neither a window nor a display. No state is shared between tests, and those that touch
 * the disk delete their temporary entries in a finally block.
 */
namespace Tintvale.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Fresh writers for each call keep one run's text from satisfying an assertion about another.
    /// The streams come back apart so that a test can insist on an error reaching standard error.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Some rows hold a bad value, such as level 0, while others join options that are accepted
    /// elsewhere but not together, such as --all with --level 3.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--frames", "5")]
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot", "a.png", "--bench-frames", "10")]
    [InlineData("--level", "2", "--level-file", "x.json")]
    [InlineData("autoplay", "--all", "--level", "3")]
    [InlineData("autoplay", "--nope")]
    [InlineData("levels", "frobnicate")]
    [InlineData("levels")]
    [InlineData("levels", "check", "--xml")]
    [InlineData("--screenshot", "shot.jpg")]
    public void Bad_command_lines_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("tintvale", err);
    }

    /// <summary>
    /// The autoplay.json row guards against mistaking an option's value for the command it
    /// resembles. The two --data-dir rows that open a window cover both spellings, with a space and
    /// with an equals sign.
    /// </summary>
    [Theory]
    [InlineData("", true, null)]
    [InlineData("--mute --data-dir /tmp/x --level 3", true, "/tmp/x")]
    [InlineData("--data-dir=/tmp/y --autoplay", true, "/tmp/y")]
    [InlineData("--level-file autoplay.json", true, null)]
    [InlineData("autoplay --all", false, null)]
    [InlineData("levels check", false, null)]
    [InlineData("install", false, null)]
    [InlineData("--help", false, null)]
    [InlineData("--data-dir /tmp/x --version", false, "/tmp/x")]
    public void The_window_is_told_apart_from_the_tools_before_parsing(string line, bool window, string? dataDir)
    {
        // Dropping empty entries turns the "" row into no arguments at all; a plain split would
        // give one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(window, CommandLine.OpensWindow(args, out var dir));
        if (window) Assert.Equal(dataDir, dir);
    }

    [Fact]
    public void A_bad_window_line_still_lists_every_command_in_its_usage()
    {
        // The window's options are read without the tools' commands; a line that does not parse so is read
        // again with all of them, so a command given after a window option still runs and the usage is whole.
        var (code, _, err) = Run("--mute", "--bogus");
        Assert.Equal(2, code);
        foreach (var command in new[] { "autoplay", "levels", "sounds", "install" }) Assert.Contains(command, err);
    }

    [Theory]
    [InlineData("--level abc", "--level must be a whole number (not 'abc')")]
    [InlineData("--level 2.5", "--level must be a whole number")]
    [InlineData("autoplay --level x", "--level must be a whole number")]
    [InlineData("--bench-frames many", "--bench-frames must be a whole number")]
    [InlineData("--screenshot a.png --frames -3", "--frames must be 1 or more")]
    [InlineData("--screenshot shot.jpg", "give a file name ending in .png")]
    [InlineData("--store paypal", "--store must be sandbox or none, not 'paypal'")]
    [InlineData("--screenshot shot", "give a file name ending in .png")]
    [InlineData("levels check --xml", "levels check does not know the option '--xml'")]
    [InlineData("--bogus --bogus", "Unrecognized command or argument '--bogus'")]
    public void Each_usage_error_says_what_is_wrong_once(string line, string message)
    {
        var (code, _, err) = Run(line.Split(' '));
        Assert.Equal(2, code);
        // Counts the lines holding the message, so the row with --bogus given twice must still
        // yield a single complaint.
        var lines = err.Split('\n').Where(l => l.Contains(message, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, $"expected '{message}' once in:\n{err}");
        // A .NET type name such as System.Int32 in the text would mean that a raw conversion error
        // had reached the user.
        Assert.DoesNotContain("System.", err);
        Assert.Contains("Usage:\n  tintvale", err.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_directory_given_as_a_level_file_is_named_as_one()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-notafile-");
        try
        {
            // The window's options and the autoplay command each take --level-file, so both routes
            // are tried.
            foreach (var args in new[] { new[] { "--level-file", dir.FullName }, ["autoplay", "--level-file", dir.FullName] })
            {
                var (code, _, err) = Run(args);
                Assert.Equal(2, code);
                Assert.Contains("is a directory", err);
            }
        }
        finally { dir.Delete(); }
    }

    /// <summary>
    /// The opens value has three states: true and false are the probe's answer, and null means it
    /// gave none, which with a display set must lead to the message about libX11. With DISPLAY
    /// unset, the message is about the variable instead.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", null, "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(":5", null, false, "cannot open the display ':5'")]
    [InlineData(":5", null, null, "libX11")]
    [InlineData(":0", null, true, null)]
    public void No_display_tells_an_unset_display_from_one_that_does_not_open(string? display, string? wayland, bool? opens, string? message)
    {
        // The environment lookup and the opening attempt are both passed in, so the result does
        // not depend on the machine running the test.
        var problem = DisplayProbe.Problem(n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, _ => opens);
        if (message == null) Assert.Null(problem);
        else Assert.Contains(message, problem);
    }

    [Fact]
    public void A_level_file_that_does_not_load_is_refused_before_any_window_opens()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tintvale-broken-{Guid.NewGuid():N}.json");
        // The JSON breaks off after its first property, so the file exists and can be read but
        // does not parse.
        File.WriteAllText(path, "{ \"width\": 3 ");
        try
        {
            var (code, _, err) = Run("--level-file", path);
            Assert.Equal(2, code);
            Assert.Contains(path, err);
            // Nothing was created under this longer name, so it exercises the missing file, which
            // shares exit code 2 but has its own message.
            var (missing, _, missingErr) = Run("--level-file", path + ".nope");
            Assert.Equal(2, missing);
            Assert.Contains("cannot be read", missingErr);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Unknown_option_prints_the_usage_on_standard_error()
    {
        var (_, _, err) = Run("--bogus");
        Assert.Contains("--bogus", err);
        Assert.Contains("Usage:", err);
        Assert.Contains("--screenshot", err);
    }

    [Fact]
    public void Help_lists_every_option_and_command_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var word in new[] { "--level", "--level-file", "--data-dir", "--mute", "--screenshot", "--frames", "--bench-frames", "autoplay", "levels", "sounds", "F8" })
            Assert.Contains(word, output);
    }

    [Fact]
    public void Bench_report_gives_median_95th_percentile_longest_steady_frame_and_simulation_share()
    {
        // Frame n takes n milliseconds, so each statistic can be read off as a rank: the median is
        // the 50th value, 50.00 and not the midpoint 50.50, and the 95th percentile is the 95th.
        var frames = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        // A quarter of every frame, hence the 25% expected below.
        var sim = frames.Select(f => f / 4).ToArray();
        var report = BenchReport.Format(frames, sim, 540, 960, 3);
        Assert.Contains("median 50.00 ms", report);
        Assert.Contains("95th percentile 95.00 ms", report);
        Assert.Contains("longest 100.00 ms (frame 100)", report);
        Assert.Contains("(25% of frame time)", report);

        // A start-up frame is not a hitch; one slow frame in steady play is named though the percentiles miss it.
        var steady = Enumerable.Repeat(2.0, 100).ToArray();
        steady[0] = 500;
        // Index 60 is reported as frame 61 because the report counts from one. The 500 ms at index
        // 0 lies before steadyFrom, so 80 is the longest that counts.
        steady[60] = 80;
        Assert.Contains("longest 80.00 ms (frame 61)", BenchReport.Format(steady, sim, 540, 960, 3, steadyFrom: 30));
    }
}
