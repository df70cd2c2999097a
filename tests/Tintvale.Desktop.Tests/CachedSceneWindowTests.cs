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
            string[] args = ["--level", "10", "--frames", "60"];
            var plain = Shot(dir, "plain", args, env => env[RenderMode.SamplesVariable] = "0");
            var smooth = Shot(dir, "smooth", args, env => env[RenderMode.SamplesVariable] = "4");
            // Cube, tray and belt edges soften (thousands of pixels); the faces themselves keep their colours.
            Assert.InRange(Differing(plain, smooth), 1000, plain.Width * plain.Height / 10);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("1", "60", false, false, null)]    // at rest, the tutorial hand over it
    [InlineData("10", "300", true, false, null)]   // mid-play: riders, shots, pops, parked shooters
    [InlineData("55", "450", true, false, null)]   // the largest board
    [InlineData("10", "300", true, true, null)]    // colour-blind marks: each rectangle painted on its own
    [InlineData("10", "120", false, false, "magnet")] // pulsing glows (live) laid over the queue's shadows (still)
    public void A_cached_frame_looks_like_the_scene_drawn_whole(string level, string frames, bool autoplay, bool colourBlind, string? preview)
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-cache-");
        try
        {
            var args = new List<string> { "--level", level, "--frames", frames };
            if (autoplay) args.Add("--autoplay");
            if (colourBlind)
                foreach (var mode in new[] { "cached", "direct" })
                {
                    Directory.CreateDirectory(Path.Combine(dir.FullName, mode));
                    File.WriteAllText(Path.Combine(dir.FullName, mode, "prefs.json"), $"{{\"{Tintvale.ColourBlindMarks.PrefKey}\": 1}}");
                }
            Png Mode(string mode) => Shot(dir, mode, args, env =>
            {
                env[RenderMode.EnvironmentVariable] = mode;
                env[RenderMode.SamplesVariable] = "0"; // the same edges both ways, whatever the GL
                if (preview != null) env["TINTVALE_PREVIEW"] = preview;
            });
            var cached = Mode("cached");
            var direct = Mode("direct");
            Assert.Equal((direct.Width, direct.Height), (cached.Width, cached.Height));
            int differ = Differing(cached, direct);
            // A window and an offscreen picture may round an edge that falls exactly on a pixel centre
            // differently (a few dozen pixels along the tray's rim); a stale or missing shadow alone is a thousand.
            Assert.True(differ <= direct.Width * direct.Height / 2000, $"level {level}: {differ} pixels differ from the scene drawn whole");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("home", "120")]                  // the sky covers the view: the UI canvas alone, its cubes drifting
    [InlineData("--level 1", "120")]             // the tutorial hand moving over the board
    [InlineData("--level 10 --autoplay", "300")] // riders, shots, pops, the belt counter
    [InlineData("--level 1 --autoplay", "700")]  // a level won: its panel comes and goes, the next level starts
    public void A_window_painted_by_rectangles_shows_the_frame_painted_whole(string how, string frames)
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-present-");
        try
        {
            var args = new List<string> { "--frames", frames };
            if (how != "home") args.AddRange(how.Split(' '));
            var kept = Shot(dir, "kept", args, env => env[WindowDamage.EnvironmentVariable] = "damage");
            var whole = Shot(dir, "whole", args, env => env[WindowDamage.EnvironmentVariable] = "full");
            // The same pictures copied either way: any stale rectangle (a patch not repainted, the UI laid
            // twice) shows as a difference.
            Assert.Equal(0, Differing(kept, whole));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void On_a_software_rasteriser_the_window_is_painted_by_rectangles()
    {
        var dir = Directory.CreateTempSubdirectory("tintvale-present-");
        try
        {
            var result = TintvaleProcess.Run(["--level", "10", "--bench-frames", "120", "--data-dir", dir.FullName, "--mute"], underXvfb: true);
            Assert.True(result.ExitCode == 0, result.Stderr);
            var line = result.Stdout.Split('\n').Single(l => l.Contains("window painted by rectangles", StringComparison.Ordinal));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"rectangles in (\d+) of (\d+) frames \((\w+)\)");
            Assert.True(m.Success, line);
            // This test's point is that the comparison above ran the kept path: on a graphics card the system
            // may not promise a kept buffer, and then it paints whole (nothing to check here). The first frames
            // are painted whole (the scene drawn whole until it has something still to keep).
            if (m.Groups[3].Value != nameof(BufferKeeping.None))
                Assert.True(int.Parse(m.Groups[1].Value) >= 100, line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static Png Shot(DirectoryInfo dir, string name, IEnumerable<string> args, Action<IDictionary<string, string?>> environment)
    {
        var shot = Path.Combine(dir.FullName, name + ".png");
        var all = args.Concat(["--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, name), "--mute"]);
        var result = TintvaleProcess.Run(all, underXvfb: true, environment);
        Assert.True(result.ExitCode == 0, $"{name}: exit {result.ExitCode}: {result.Stderr}");
        return Png.Read(shot);
    }

    /// <summary>Pixels whose colours differ by more than 30 (the three channels' differences summed).</summary>
    private static int Differing(Png a, Png b)
    {
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r, g, bl) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2) > 30) differ++;
            }
        return differ;
    }
}
