namespace Tintvale.Desktop.Tests;

/// <summary>The real window under Xvfb. One class, so that its runs (and their X servers) take turns.</summary>
public class WindowTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_2()
    {
        var result = TintvaleProcess.Run([], underXvfb: false, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(DisplayProbe.UnsetMessage, result.Stderr);
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("no display", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_1_screenshot_shows_its_cube_colours_the_belt_and_the_shooters()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "level1.png");
            var result = TintvaleProcess.Run(["--level", "1", "--screenshot", shot, "--frames", "60", "--data-dir", dir.FullName], underXvfb: true);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var png = Png.Read(shot);

            var level = LevelReport.Load(Path.Combine(TintvaleProcess.RepoRoot(), "content", "Levels", "level_1.json"));
            Assert.True(level.Loaded, level.Error);
            var (top, bottom) = (png.Height / 6, png.Height * 2 / 3);
            foreach (var colour in level.Colours)
            {
                Assert.True(Tintvale.LevelFile.TryParseHtmlColor(colour.Colour, out var c));
                uint rgb = (uint)(c.R8 << 16 | c.G8 << 8 | c.B8);
                // Cube tops face the light straight on and show the level's colour exactly.
                Assert.True(png.Count(rgb, 3, 0, top, png.Width, bottom) > 100, $"cube colour {colour.Colour} missing from the board");
                // The shooters of that colour stand below the board, lit and shaded.
                Assert.True(png.Count(rgb, 60, 0, bottom, png.Width, png.Height) > 40, $"no shooter of colour {colour.Colour} below the board");
            }
            Assert.True(png.Count(0x2B303B, 8, 0, top, png.Width, bottom) + png.Count(0x353B48, 8, 0, top, png.Width, bottom) > 3000, "belt track missing");
            Assert.True(png.Count(0xFFFFFF, 4, 0, bottom, png.Width, png.Height) > 20, "ammunition numbers missing");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Demo_screenshot_shows_the_board_colours_the_belt_and_the_shooters()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-shot-");
        try
        {
            // Relative paths are taken from the folder the command ran in (the host changes folder later).
            var shot = Path.Combine(dir.FullName, "nested", "demo.png");
            var result = TintvaleProcess.Run(["--demo", "--screenshot", Path.Combine("nested", "demo.png"), "--frames", "5", "--data-dir", "data"],
                underXvfb: true, workingDirectory: dir.FullName);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "data", "tintvale.log")), "the log belongs in the --data-dir folder");

            // The upper half holds the board: every cube colour shows on the cubes' tops, exactly.
            foreach (var (_, color) in DemoScene.Colors)
            {
                uint rgb = (uint)(color.R8 << 16 | color.G8 << 8 | color.B8);
                Assert.True(png.Count(rgb, 3, 0, 150, 540, 600) > 150, $"cube colour {rgb:X6} missing from the board");
            }
            // The belt's dark track runs round the board.
            Assert.True(png.Count(0x2B303B, 6) + png.Count(0x353B48, 6) > 3000, "belt track missing");
            // Shooters' white ammunition numbers.
            Assert.True(png.Count(0xFFFFFF, 4) > 300, "ammunition labels missing");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
