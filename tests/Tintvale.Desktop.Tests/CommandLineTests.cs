namespace Tintvale.Desktop.Tests;

public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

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
    public void Bad_command_lines_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("tintvale", err);
    }

    [Fact]
    public void A_level_file_that_does_not_load_is_refused_before_any_window_opens()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tintvale-broken-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ \"width\": 3 ");
        try
        {
            var (code, _, err) = Run("--level-file", path);
            Assert.Equal(2, code);
            Assert.Contains(path, err);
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
    public void Bench_report_gives_median_95th_percentile_and_simulation_share()
    {
        var frames = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        var sim = frames.Select(f => f / 4).ToArray();
        var report = BenchReport.Format(frames, sim, 540, 960, 3);
        Assert.Contains("median 50.00 ms", report);
        Assert.Contains("95th percentile 95.00 ms", report);
        Assert.Contains("(25% of frame time)", report);
    }
}
