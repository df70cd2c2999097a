using Tintvale.Desktop.Rendering;

namespace Tintvale.Desktop.Tests;

/// <summary>The cached scene in a real window: the same picture as drawing everything, frame after frame of play.</summary>
public class CachedSceneWindowTests
{
    [Fact]
    public void Smooth_edges_change_only_the_edges_of_the_still_world()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-msaa-");
        try
        {
            Png Shot(string samples)
            {
                var shot = Path.Combine(dir.FullName, samples + ".png");
                var result = TintvaleProcess.Run(["--level", "10", "--screenshot", shot, "--frames", "60", "--data-dir", Path.Combine(dir.FullName, samples), "--mute"],
                    underXvfb: true, env => env[RenderMode.SamplesVariable] = samples);
                Assert.True(result.ExitCode == 0, $"{samples} samples: exit {result.ExitCode}: {result.Stderr}");
                return Png.Read(shot);
            }
            var plain = Shot("0");
            var smooth = Shot("4");
            int differ = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    var (r, g, b) = plain[x, y];
                    var (r2, g2, b2) = smooth[x, y];
                    if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 30) differ++;
                }
            // Cube, tray and belt edges soften (thousands of pixels); the faces themselves keep their colours.
            Assert.InRange(differ, 1000, plain.Width * plain.Height / 10);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("1", "60", false)]    // at rest, the tutorial hand over it
    [InlineData("10", "300", true)]   // mid-play: riders, shots, pops, parked shooters
    [InlineData("55", "450", true)]   // the largest board
    public void A_cached_frame_looks_like_the_scene_drawn_whole(string level, string frames, bool autoplay)
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-cache-");
        try
        {
            Png Shot(string mode)
            {
                var shot = Path.Combine(dir.FullName, mode + ".png");
                var args = new List<string> { "--level", level, "--screenshot", shot, "--frames", frames, "--data-dir", Path.Combine(dir.FullName, mode), "--mute" };
                if (autoplay) args.Add("--autoplay");
                var result = TintvaleProcess.Run(args, underXvfb: true, env =>
                {
                    env[RenderMode.EnvironmentVariable] = mode;
                    env[RenderMode.SamplesVariable] = "0"; // the same edges both ways, whatever the GL
                });
                Assert.True(result.ExitCode == 0, $"{mode}: exit {result.ExitCode}: {result.Stderr}");
                return Png.Read(shot);
            }
            var cached = Shot("cached");
            var direct = Shot("direct");
            Assert.Equal((direct.Width, direct.Height), (cached.Width, cached.Height));
            int differ = 0;
            for (int y = 0; y < direct.Height; y++)
                for (int x = 0; x < direct.Width; x++)
                {
                    var (r, g, b) = cached[x, y];
                    var (r2, g2, b2) = direct[x, y];
                    if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 30) differ++;
                }
            // A window and an offscreen picture may round an edge that falls exactly on a pixel centre
            // differently (a few dozen pixels along the tray's rim); a stale or missing shadow alone is a thousand.
            Assert.True(differ <= direct.Width * direct.Height / 2000, $"level {level}: {differ} pixels differ from the scene drawn whole");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
