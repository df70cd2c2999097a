/*
 * Drives the levels subcommands in-process through CommandLine.Run, with string writers in place
 * of the console, and judges them by exit code, captured text and the files they write. Results
 * are cross-checked by other code: an imported picture is parsed, solved and replayed in the game,
 * and a preview is read back with Png. Tests that write files do so in a temporary directory of
 * their own and delete it in a finally block.
 */
namespace Tintvale.Desktop.Tests;

/// <summary>The designer's level commands: import, build, solve, preview.</summary>
public class LevelCommandsTests
{
    /// <summary>
    /// Fixtures are looked up beside the test binaries, not in the working directory, so a new one
    /// has to be copied to the build output.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_small_picture_becomes_a_level_the_solver_wins_and_the_game_agrees()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-import-");
        try
        {
            // A 40 × 36 heart (4 × 4 pixels a cell, shades varying) on a transparent background, a white shine.
            string source = Path.Combine(dir.FullName, "heart.txt");
            var (code, output, err) = Run("levels", "import", Fixture("heart.png"), "--size", "10", "--colours", "3", "--columns", "2", "-o", source);
            Assert.True(code == 0, err);
            // At 4 pixels a cell, 40 x 36 pixels give 10 columns and 9 rows. Three colours were
            // asked for but two are reported, so the option does not force that number.
            Assert.Contains("10 x 9, 2 colours", output);

            Assert.True(LevelSource.TryParse(File.ReadAllText(source), out var level, out string error), error);
            Assert.Equal("Heart", level!.Name);
            Assert.Equal("..RR..RR..", level.Picture[0]); // transparent pixels stay empty
            Assert.Equal('W', level.Picture[2][2]);
            // Each colour must have exactly as many shots as cubes. Sorting both sides by letter
            // keeps the comparison independent of enumeration order.
            Assert.Equal(level.CubeCounts().OrderBy(p => p.Key), level.AmmoCounts().OrderBy(p => p.Key));
            // Readable chunks: per colour, every follower but one (the remainder) carries a multiple of five.
            foreach (var colour in level.Columns.SelectMany(c => c).GroupBy(f => f.Letter))
                Assert.True(colour.Count(f => f.Ammo % 5 != 0) <= 1, $"{colour.Key}: {string.Join(" ", colour.Select(f => f.Ammo))}");

            string json = level.ToLevelJson(LevelCommands.LoadPalette(Engine.ContentStore.DefaultRoot()), out var problems)!;
            Assert.Empty(problems);
            var solved = new LevelSolver().Solve(SolverState.FromLevelJson(json));
            Assert.True(solved.Won);
            // The solver searches on its own state, so its winning line is replayed by
            // SolverReplay to show that both follow the same rules.
            Assert.Equal(AutoPlayOutcome.Win, SolverReplay.Play(json, solved.Line).Outcome);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first picture exists but yields no cells; the second file is missing, and there only the
    /// command's prefix is checked, not the wording of the reason.
    /// </summary>
    [Theory]
    [InlineData("empty.png", "has no opaque cells")]
    [InlineData("no-such.png", "levels import:")]
    public void A_picture_that_cannot_make_a_level_is_refused_with_a_reason(string fixture, string expected)
    {
        var (code, _, err) = Run("levels", "import", Fixture(fixture));
        Assert.Equal(CommandLine.ExitFailure, code);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void Build_check_agrees_with_the_shipped_levels_and_solve_proves_a_level_file()
    {
        var (code, _, err) = Run("levels", "build", "--check", "--content", Engine.ContentStore.DefaultRoot());
        Assert.True(code == 0, err);

        string level1 = Path.Combine(Engine.ContentStore.DefaultRoot(), "Levels", "level_1.json");
        (code, var output, err) = Run("levels", "solve", "--verify", level1);
        Assert.True(code == 0, err);
        Assert.Contains("won; good first moves", output);
        Assert.Contains("in the game: won", output);
        Assert.Contains("line: c", output);
    }

    [Fact]
    public void Preview_draws_the_board_and_its_columns_as_a_png()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-preview-");
        try
        {
            string png = Path.Combine(dir.FullName, "level.png");
            var (code, _, err) = Run("levels", "preview", Path.Combine(Engine.ContentStore.DefaultRoot(), "Levels", "level_1.json"), "-o", png, "--cell", "10");
            Assert.True(code == 0, err);
            var image = Png.Read(png);
            // At 10 pixels a cell the range spans 8 to 20 cells of width, so margins can change
            // without breaking the test.
            Assert.InRange(image.Width, 80, 200);
            // Level 1's mushroom cap is red (#E53935) near the top of the board.
            bool red = false;
            // Only the top third is searched, and both loops stop at the first exact match.
            for (int y = 0; y < image.Height / 3 && !red; y++)
                for (int x = 0; x < image.Width && !red; x++)
                    red = image[x, y] == (0xE5, 0x39, 0x35);
            Assert.True(red, "no cap-red cell in the preview");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
