/*
 * Tests the levels check command and the search for gaps in level numbering, mostly with small
 * level files written to the temporary folder. Check runs the command in-process, and CheckWithin
 * wraps the same call in a time limit for input that might keep it from returning. Two outcomes
 * are kept apart: a level that loads but does not add up is reported with exit code 0, while a
 * file that cannot be loaded or is refused gives exit code 1. Tests delete the files they create.
 */
namespace Tintvale.Desktop.Tests;

public class LevelToolsTests
{
    private static (int Code, string Out, string Err) Check(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(["levels", "check", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The GUID keeps names apart in a temporary folder shared with other tests and processes. The
    /// caller has to delete the file.
    /// </summary>
    private static string Write(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tintvale-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Every_shipped_level_loads_and_adds_up()
    {
        var (code, output, err) = Check();
        Assert.True(code == 0, err);
        Assert.Contains("Levels/level_1.json:", output);
        Assert.DoesNotContain("problem:", output);
    }

    /// <summary>
    /// The first case adds up only if letter case and surrounding spaces are ignored: two cubes,
    /// two shots. In the second, two cubes minus one shot leave one cube. The fourth gives no
    /// height and is still reported as 2 x 1, with column 7 outside. In the last, the four-digit
    /// colour does not count as a cube, so the board is empty.
    /// </summary>
    [Theory]
    [InlineData("""{"width":2,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"},{"row":0,"col":1,"color":"#f00"}],"followers":[{"color":" #F00 ","num":2}]}""", "adds up")]
    [InlineData("""{"width":2,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"},{"row":0,"col":1,"color":"#F00"}],"followers":[{"color":"#F00","num":1}]}""", "1 cube of colour 0 (#F00) cannot be shot")]
    [InlineData("""{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":1},{"color":"#0F0","num":5}]}""", "colour 1 (#0F0) has 5 shots too many")]
    [InlineData("""{"width":2,"cells":[{"row":0,"col":0,"color":"#F00"},{"row":0,"col":7,"color":"#F00"}],"followers":[{"color":"#F00","num":2}]}""", "1 cell lies outside the 2 x 1 board")]
    [InlineData("""{"width":2,"height":2,"cells":[{"row":0,"col":0,"color":"#F00"},{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":2}]}""", "1 cell shares a position")]
    [InlineData("""{"width":2,"height":2,"cells":[{"row":0,"col":0,"color":"#F000"}],"followers":[]}""", "the board has no cubes")]
    public void A_level_file_is_reported_with_what_does_not_add_up(string json, string expected)
    {
        var path = Write(json);
        try
        {
            var (code, output, _) = Check(path);
            Assert.Equal(0, code);
            Assert.Contains(expected, output);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Colours_keep_their_index_and_followers_fill_columns_in_turn()
    {
        var path = Write("""{"width":2,"height":1,"ColumnLimit":2,"cells":[{"row":0,"col":0,"color":"#00F"},{"row":0,"col":1,"color":"#F00"}],"followers":[{"color":"#F00","num":1},{"color":"#00F","num":1},{"color":"#F00","num":1}]}""");
        try
        {
            var (_, output, _) = Check("--json", path);
            using var doc = System.Text.Json.JsonDocument.Parse(output);
            var level = doc.RootElement[0];
            // Blue has index 0 because its cell comes first, although the first follower is red.
            Assert.Equal("#00F", level.GetProperty("colours")[0].GetProperty("colour").GetString());
            Assert.Equal(2, level.GetProperty("columns").GetArrayLength());
            // Followers are dealt in turn over two columns: slot 0 goes to column 0, slot 1 to
            // column 1 and slot 2 back to column 0.
            Assert.Equal(2, level.GetProperty("columns")[0].GetArrayLength()); // slots 0 and 2
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_that_fails_to_load_exits_1_and_the_others_are_still_reported()
    {
        var bad = Write("not json");
        var good = Write("""{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":1}]}""");
        try
        {
            var huge = Write("");
            // SetLength makes the file one byte larger than the limit without the test having to
            // write that much data. The stream is closed before the check opens the file.
            using (var f = File.OpenWrite(huge)) f.SetLength(LevelReport.MaxLevelFileBytes + 1);
            // The good file stands between failing ones, so its "adds up" line shows that a
            // failure does not end the run. The unreadable text, the missing path and the
            // oversized file make the 3 of 4.
            var (code, output, err) = Check(bad, good, "/no/such/level.json", huge);
            File.Delete(huge);
            Assert.Equal(1, code);
            Assert.Contains("failed to load", output);
            Assert.Contains("adds up", output);
            Assert.Contains("larger than", output);
            Assert.Contains("3 of 4 files failed to load", err);
        }
        finally { File.Delete(bad); File.Delete(good); }
    }

    /// <summary>
    /// This level is valid, with one cube and one shot. Other cases alter it by replacing exact
    /// text such as "num":1, so a change in spacing here would make those replacements do nothing
    /// and leave a valid level.
    /// </summary>
    private const string OneCube = """{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[{"color":"#F00","num":1}]}""";

    private static string ManyFollowers(int n) =>
        """{"width":1,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"}],"followers":[""" +
        string.Join(",", Enumerable.Repeat("""{"color":"#F00","num":1}""", n)) + "]}";

    /// <summary>
    /// The value 2147483647 is the largest int, so it still parses as a number and has to be
    /// refused by a limit. The expected texts name the reason, so a refusal for some other cause
    /// does not pass.
    /// </summary>
    public static TheoryData<string, string> HostileLevels => new()
    {
        { OneCube.Replace("\"width\":1", "\"ColumnLimit\":2147483647,\"width\":1"), "follower columns; at most" },
        { ManyFollowers(40_000), "40000 followers; at most" },
        { OneCube.Replace("\"num\":1", "\"num\":0"), "ammunition 0" },
        { OneCube.Replace("\"num\":1", "\"num\":-5"), "ammunition -5" },
        { OneCube.Replace("\"num\":1", "\"num\":2147483647"), "ammunition 2147483647" },
    };

    [Theory]
    [MemberData(nameof(HostileLevels))]
    public void A_hostile_level_file_is_refused_with_its_reason(string json, string reason)
    {
        var path = Write(json);
        try
        {
            var (code, output, _) = CheckWithin(path);
            Assert.Equal(1, code);
            Assert.Contains(reason, output);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The two devices never reach an end of file, and opening a FIFO for reading blocks while it
    /// has no writer, so the kind of file must be found out before reading. The words fifo and
    /// folder are markers that the switch turns into real entries; the device names are used as
    /// paths.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("/dev/urandom", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "a directory")]
    public void Only_regular_files_are_read_as_levels(string what, string reason)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tintvale-hostile-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string path = what switch
            {
                "fifo" => MakeFifo(Path.Combine(dir, "level.json")),
                "folder" => Directory.CreateDirectory(Path.Combine(dir, "level.json")).FullName,
                _ => what,
            };
            var (code, output, _) = CheckWithin(path);
            Assert.Equal(1, code);
            Assert.Contains(reason, output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_gap_in_the_shipped_numbering_is_an_error()
    {
        string root = Path.Combine(Path.GetTempPath(), $"tintvale-gap-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        try
        {
            foreach (int n in new[] { 1, 2, 4, 5 }) File.WriteAllText(Path.Combine(root, "Levels", $"level_{n}.json"), OneCube);
            // Levels 1, 2, 4 and 5 leave one hole. Assert.Single fails on a second message and
            // returns the only one for the next check.
            var gap = Assert.Single(LevelTools.ShippedNumberingGaps(root));
            Assert.Contains("level_3.json is missing", gap);
            File.WriteAllText(Path.Combine(root, "Levels", "level_3.json"), OneCube);
            Assert.Empty(LevelTools.ShippedNumberingGaps(root));
        }
        finally { Directory.Delete(root, recursive: true); }
        // Without a root argument the same check must also find no gap.
        Assert.Empty(LevelTools.ShippedNumberingGaps());
    }

    /// <summary>The check in a task with a generous bound: a regression here used to hang, not fail.</summary>
    private static (int Code, string Out, string Err) CheckWithin(string path)
    {
        // Check is synchronous and cannot be cancelled, so it runs on a pool thread and only the
        // wait is limited. After a timeout the assertion fails while that task is still running.
        var run = Task.Run(() => Check(path));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"levels check of '{path}' did not finish");
        return run.Result;
    }

    /// <summary>
    /// The pipe is made by the mkfifo program, which must be on the PATH. The path is returned so
    /// that the call fits into the switch that selects the input.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }
}
