namespace Tintvale.Desktop.Tests;

// The autoplayer builds real game scenes, whose singletons are process-wide: one at a time.
[Collection(nameof(GameSceneDrawingTests))]
public class AutoplayCommandTests
{
    private static (int Code, string Out) Run(params string[] args)
    {
        var stdout = new StringWriter();
        int code = CommandLine.Run(args, stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    [Fact]
    public void A_won_level_prints_its_frames_and_exits_0()
    {
        var (code, output) = Run("autoplay", "--level", "1");
        Assert.Equal(0, code);
        Assert.Matches(@"^level 1: won in \d+ frames\r?\n$", output);
    }

    [Fact]
    public void A_lost_level_file_prints_out_of_space_and_exits_1()
    {
        // Red cubes, only blue shooters: each blue one parks after its lap until the slots run out.
        var followers = string.Join(",", Enumerable.Repeat("""{"color":"#00F","num":1}""", 7));
        var path = Path.Combine(Path.GetTempPath(), $"tintvale-lost-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""{"width":2,"height":1,"cells":[{"row":0,"col":0,"color":"#F00"},{"row":0,"col":1,"color":"#F00"}],"followers":[{{followers}}]}""");
        try
        {
            var (code, output) = Run("autoplay", "--level-file", path);
            Assert.Equal(1, code);
            Assert.Contains($"{path}: lost (out of space)", output);
        }
        finally { File.Delete(path); }
    }
}
