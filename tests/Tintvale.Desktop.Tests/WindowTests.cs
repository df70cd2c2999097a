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

    /// <summary>
    /// The board is framed to the view whatever its size: on the smallest level, the largest shipped one
    /// and a board of the largest size levels are made at, the cubes span 85–90 % of the window's width, and
    /// the belt's dark track shows on both sides, inside the window.
    /// </summary>
    [Theory]
    [InlineData("level_1")]
    [InlineData("largest")]
    [InlineData("30x30")]
    public void The_board_fills_the_view_width_from_the_smallest_to_the_largest_board(string which)
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-frame-");
        try
        {
            string levels = Path.Combine(TintvaleProcess.RepoRoot(), "content", "Levels");
            string file = which switch
            {
                "level_1" => Path.Combine(levels, "level_1.json"),
                "largest" => Directory.GetFiles(levels, "level_*.json")
                    .Select(f => LevelReport.Load(f)).Where(r => r.Loaded)
                    .OrderByDescending(r => Math.Max(r.Width, r.Height)).ThenBy(r => r.File, StringComparer.Ordinal).First().File,
                _ => WriteRings(dir.FullName, 30),
            };
            var level = LevelReport.Load(file);
            Assert.True(level.Loaded, level.Error);
            var shot = Path.Combine(dir.FullName, "frame.png");
            var result = TintvaleProcess.Run(["--level-file", file, "--screenshot", shot, "--frames", "30", "--data-dir", dir.FullName, "--mute"], underXvfb: true);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var png = Png.Read(shot);

            var colours = level.Colours.Select(c =>
            {
                Assert.True(Tintvale.LevelFile.TryParseHtmlColor(c.Colour, out var k));
                return (uint)(k.R8 << 16 | k.G8 << 8 | k.B8);
            }).ToList();
            // The board's band: below the HUD and its pills, above the slots and the columns. The cubes count
            // lit and shaded: on 8 × 8 the tops are narrower than the cubes by wide bevels.
            var (min, max) = png.ShadeSpan(colours, 6, png.Height / 5, png.Height * 57 / 100);
            Assert.True(min >= 0, $"no cube colour on the board of {which}");
            float span = (max - min + 1) / (float)png.Width;
            Assert.True(span is >= MinBoardSpan and <= MaxBoardSpan, $"{which} ({level.Width} × {level.Height}): the cubes span {span:P1} of the width ({min}..{max})");
            // The belt runs down both sides, inside the window.
            int belt(int x0, int x1) => png.Count(0x2B303B, 8, x0, png.Height / 4, x1, png.Height / 2);
            Assert.True(belt(0, min) > 200 && belt(max + 1, png.Width) > 200, $"{which}: the belt's sides are not both in view");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Share of the view's width the cubes span (86 % on 8 × 8, 87 % on the largest boards): the belt and a
    /// rider's depth on each side take the rest. Wider would put cubes under the belt.
    /// </summary>
    private const float MinBoardSpan = 0.85f, MaxBoardSpan = 0.91f;

    // A square board of concentric rings in six colours, with one shooter per colour.
    private static string WriteRings(string dir, int size)
    {
        string[] colours = ["#E53935", "#1E88E5", "#FDD835", "#43A047", "#F5F5F5", "#8E24AA"];
        var cells = new List<string>();
        var ammo = new int[colours.Length];
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
            {
                int ring = Math.Min(Math.Min(r, c), Math.Min(size - 1 - r, size - 1 - c)) % colours.Length;
                ammo[ring]++;
                cells.Add($"{{\"row\":{r},\"col\":{c},\"color\":\"{colours[ring]}\"}}");
            }
        var followers = colours.Select((c, i) => $"{{\"index\":{i},\"color\":\"{c}\",\"num\":{ammo[i]},\"elementType\":0}}");
        var path = Path.Combine(dir, $"rings_{size}.json");
        File.WriteAllText(path, $"{{\"width\":{size},\"height\":{size},\"ColumnLimit\":3,\"cells\":[{string.Join(',', cells)}],\"followers\":[{string.Join(',', followers)}]}}");
        return path;
    }

    [Fact]
    public void Relative_screenshot_and_data_paths_are_taken_from_the_folder_the_command_ran_in()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-shot-");
        try
        {
            // Relative paths are taken from the folder the command ran in (the host changes folder later).
            var shot = Path.Combine(dir.FullName, "nested", "level1.png");
            var result = TintvaleProcess.Run(["--level", "1", "--screenshot", Path.Combine("nested", "level1.png"), "--frames", "30", "--data-dir", "data", "--mute"],
                underXvfb: true, workingDirectory: dir.FullName);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "data", "tintvale.log")), "the log belongs in the --data-dir folder");
            Assert.True(png.Count(0x2B303B, 8) > 2000, "belt track missing");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
