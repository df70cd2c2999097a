using Tintvale.Engine;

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
    public void The_autoplayer_wins_every_shipped_level()
    {
        // A greedy player, not the solver: it must still never fill the waiting row on a level that ships.
        var (code, output) = Run("autoplay", "--all");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(LevelTools.ShippedLevelFiles().Count, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^level \d+: won in \d+ frames\r?$", line));
        Assert.Equal(0, code);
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

    [Fact]
    public void A_traced_play_hashes_the_same_in_this_process_and_in_two_fresh_ones()
    {
        string[] args = ["autoplay", "--level", "8", "--trace"];
        var (code, here) = Run(args);
        Assert.Equal(0, code);
        Assert.True(here.Split('\n').Count(l => l.TrimStart().StartsWith("frame ", StringComparison.Ordinal)) >= 10, here);

        // A restart: new processes, with nothing warmed up or left over from this one.
        for (int run = 0; run < 2; run++)
        {
            var fresh = TintvaleProcess.Run(args, underXvfb: false);
            Assert.True(fresh.ExitCode == 0, fresh.Stderr);
            Assert.Equal(here.ReplaceLineEndings(), fresh.Stdout.ReplaceLineEndings());
        }
    }
}

[Collection(nameof(GameSceneDrawingTests))]
public class InWindowAutoplayTests
{
    [Fact]
    public void The_autoplayer_in_the_window_goes_on_to_the_next_level_and_saves_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-autoplay-");
        try
        {
            var data = new DataFolder(dir.FullName);
            // The host's own scene, stepped as the window would step it, without the window.
            using var hosted = SceneFactory.Create(new HostOptions { Autoplay = true, Mute = true, DataDir = dir.FullName }, new FrameInput(), data, TextWriter.Null);
            hosted.Scene.Screen.SetSize(540, 960);
            hosted.Step(1f / 60f);
            hosted.FrameDone();
            var flow = hosted.Autoplayer!.Value.Player.Context.GameManager;
            int first = flow.ActiveLevelIndex;
            bool completed = false;
            for (int frame = 0; frame < 60 * 120 && !(completed && flow.FlowState == GameFlowState.IN_GAME); frame++)
            {
                hosted.Step(1f / 60f);
                completed |= flow.FlowState == GameFlowState.LEVEL_COMPLETE;
            }
            Assert.True(completed, "the first level was never won");
            Assert.Equal(GameFlowState.IN_GAME, flow.FlowState);
            Assert.Equal(first + 1, flow.ActiveLevelIndex);
            Assert.False(File.Exists(data.PrefsFile), "the autoplayer's run wrote the player's progress");
            hosted.Scene.Clear();
        }
        finally { dir.Delete(recursive: true); }
    }
}
