using System.Text.RegularExpressions;
using Tintvale.Engine;

namespace Tintvale.Tests.Audio;

public sealed class MadeSounds
{
    public IReadOnlyList<SoundMaker.Made> All { get; } = SoundMaker.MakeAll();
}

/// <summary>The clips the generator writes: levels, edges and loop seams, the way a listener would find fault.</summary>
public class SoundMakerTests(MadeSounds made) : IClassFixture<MadeSounds>
{
    private static int Peak(short[] s) => s.Max(v => Math.Abs((int)v));

    private static short[] Channel(SoundMaker.Made m, int c) => m.Samples.Where((_, i) => i % m.Channels == c).ToArray();

    [Fact]
    public void One_clip_per_config_entry_under_the_file_name_the_shipped_config_gives()
    {
        Assert.Equal(SoundConfig.EntryNames, made.All.Select(m => m.Entry));
        var shipped = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "config", "sound-config.json"));
        foreach (var m in made.All)
            Assert.Matches(new Regex($"\"{m.Entry}\"\\s*:\\s*{{\\s*\"clip\"\\s*:\\s*\"audio/{Regex.Escape(m.FileName)}\""), shipped);
    }

    [Fact]
    public void Effects_are_short_mono_loud_enough_unclipped_and_start_and_end_on_silence()
    {
        foreach (var m in made.All.Where(m => !m.IsLoop))
        {
            Assert.Equal(1, m.Channels);
            Assert.InRange(m.Seconds, 0.03, 3.0);
            Assert.InRange(Peak(m.Samples), 16000, 30000); // about -6 to -0.8 dBFS: heard, never at the rails
            Assert.InRange(Math.Abs((int)m.Samples[0]), 0, 200);
            Assert.InRange(Math.Abs((int)m.Samples[^1]), 0, 200);
        }
    }

    [Fact]
    public void Music_loops_are_stereo_20_to_60_seconds_unclipped_and_join_without_a_step_at_the_seam()
    {
        foreach (var m in made.All.Where(m => m.IsLoop))
        {
            Assert.Equal(2, m.Channels);
            Assert.InRange(m.Seconds, 20.0, 60.0);
            Assert.InRange(Peak(m.Samples), 16000, 31500);
            for (int c = 0; c < 2; c++)
            {
                var x = Channel(m, c);
                var steps = new int[x.Length - 1];
                for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
                Array.Sort(steps);
                int typical = steps[steps.Length / 2];
                int seam = Math.Abs(x[0] - x[^1]);
                // The jump from the last sample back to the first is no bigger than an ordinary step.
                Assert.True(seam <= Math.Max(typical * 2, 64), $"{m.FileName} channel {c}: seam {seam}, typical step {typical}");
                // And the first sample is near silence, so starting the track does not click either.
                Assert.True(Math.Abs((int)x[0]) <= 300, $"{m.FileName} channel {c} starts at {x[0]}");
            }
            long dc = 0;
            foreach (short v in m.Samples) dc += v;
            Assert.InRange(Math.Abs(dc / (double)m.Samples.Length), 0, 100); // no offset to thump on start and stop
        }
    }

    [Fact]
    public void The_generator_writes_the_same_clip_every_time()
    {
        // The noise in the clips comes from fixed seeds, not the clock.
        Assert.Equal(SoundMaker.Pop(), SoundMaker.Pop());
        Assert.Equal(SoundMaker.Booster(), SoundMaker.Booster());
    }
}
