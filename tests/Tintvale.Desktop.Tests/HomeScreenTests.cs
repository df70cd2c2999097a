namespace Tintvale.Desktop.Tests;

/// <summary>The home screen as the window draws it: the Play button is there to press.</summary>
public class HomeScreenTests
{
    [Fact]
    public void The_home_screen_shows_its_Play_button()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-home-");
        try
        {
            var shot = Path.Combine(dir.FullName, "home.png");
            var result = TintvaleProcess.Run(["--screenshot", shot, "--frames", "60", "--data-dir", dir.FullName], underXvfb: true);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // The level card's lower half (no game scene in this process: the game's singletons are one per process).
            int x0 = 540 / 10, x1 = 540 * 9 / 10, y0 = 960 * 60 / 100, y1 = 960 * 80 / 100;
            var green = UiStyle.Green;
            uint face = (uint)(green.R8 << 16 | green.G8 << 8 | green.B8);
            // A big green face (a button some 300 × 100 pixels) with the white label on it.
            Assert.True(png.Count(face, 8, x0, y0, x1, y1) > 8000, "Play button face missing");
            Assert.True(png.Count(0xFFFFFF, 10, x0, y0, x1, y1) > 200, "Play label missing");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
