using System.Globalization;
using Tintvale.Engine;
using static Tintvale.Synth;

namespace Tintvale;

/// <summary>
/// Writes the game's own effects and music (no samples from anywhere else) as 16-bit PCM WAV files
/// under content/audio, one per sound config entry. Everything is in C major, the key of the pop's
/// scale, so effects played over the music never clash with it. A designer may replace any file
/// with one of the same name.
/// </summary>
public static class SoundMaker
{
    /// <summary>One made clip: the config entry it serves, its file name, and its samples.</summary>
    public sealed record Made(string Entry, string FileName, short[] Samples, int Channels)
    {
        public int SampleRate => Rate;
        public double Seconds => Samples.Length / (double)Channels / Rate;
        public bool IsLoop => SoundConfig.IsMusic(Entry);
    }

    /// <summary>Every clip, in the config's order. Takes a few seconds (the music is two long renders).</summary>
    public static IReadOnlyList<Made> MakeAll() =>
    [
        Loop(nameof(SoundConfig.homePanelBackgroundMusic), "music-home.wav", HomeMusic()),
        Loop(nameof(SoundConfig.gameBackgroundMusic), "music-game.wav", GameMusic()),
        Effect(nameof(SoundConfig.buttonClickSound), "click.wav", Click()),
        Effect(nameof(SoundConfig.flyCoinSound), "coin.wav", Coin()),
        Effect(nameof(SoundConfig.outOfSpaceSound), "out-of-space.wav", OutOfSpace()),
        Effect(nameof(SoundConfig.levelCompleteSound), "level-complete.wav", LevelComplete()),
        Effect(nameof(SoundConfig.pixelCubeDestroySound), "pop.wav", Pop()),
        Effect(nameof(SoundConfig.followerShotSound), "shot.wav", Shot()),
        Effect(nameof(SoundConfig.boosterUseSound), "booster.wav", Booster()),
    ];

    /// <summary>Writes every clip into <paramref name="folder"/> and reports name, length and size of each.</summary>
    public static void WriteAll(string folder, TextWriter report)
    {
        Directory.CreateDirectory(folder);
        foreach (var made in MakeAll())
        {
            var bytes = Wav.Encode(made.Samples, made.SampleRate, made.Channels);
            var path = Path.Combine(folder, made.FileName);
            // Written beside, then moved over: a failed write never leaves half a file in place of a good one.
            File.WriteAllBytes(path + ".tmp", bytes);
            File.Move(path + ".tmp", path, overwrite: true);
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{made.FileName,-20} {made.Seconds,6:F2} s  {(made.Channels == 2 ? "stereo" : "mono  ")}  {bytes.Length / 1024.0,8:F1} KiB  ({made.Entry})"));
        }
    }

    // Effects peak at -3 dBFS, music at -1 dBFS; the config's volumes set how loud each plays.
    private const float EffectPeak = 0.708f, MusicPeak = 0.89f;

    private static Made Effect(string entry, string file, float[] mono) => new(entry, file, ToPcm(EffectPeak, Tail(mono)), 1);

    private static Made Loop(string entry, string file, (float[] L, float[] R) stereo) => new(entry, file, ToPcm(MusicPeak, stereo.L, stereo.R), 2);

    /// <summary>Ends an effect on silence: a short fade over its last few milliseconds.</summary>
    private static float[] Tail(float[] x)
    {
        int fade = Math.Min(x.Length, Samples(0.01f));
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= i / (float)fade;
        return x;
    }

    // ---- effects ----

    /// <summary>A round bubble pop: a sine that springs up in pitch as it fades, with a soft tick in front.</summary>
    internal static float[] Pop()
    {
        float length = 0.16f;
        var o = new float[Samples(length)];
        var noise = new Noise(11);
        double phase = 0;
        float low = 0f, lower = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 330f + 520f * (1f - MathF.Exp(-t / 0.022f));
            phase += 2 * Math.PI * f / Rate;
            float body = MathF.Sin((float)phase) * MathF.Exp(-t / 0.042f);
            // Twice-smoothed noise: a soft tick, no hiss.
            low += 0.15f * (noise.Next() - low);
            lower += 0.15f * (low - lower);
            float tick = lower * 1.2f * MathF.Exp(-t / 0.0025f);
            o[i] = (body + tick) * Edge(t, length, 0.0015f, 0.04f);
        }
        return o;
    }

    /// <summary>A soft click: a short wooden tock.</summary>
    internal static float[] Click()
    {
        float length = 0.07f;
        var o = new float[Samples(length)];
        var noise = new Noise(23);
        float low = 0f, lower = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float tock = MathF.Sin(MathF.Tau * 1250f * t) * MathF.Exp(-t / 0.007f)
                       + 0.6f * MathF.Sin(MathF.Tau * 640f * t) * MathF.Exp(-t / 0.014f);
            // Twice-smoothed noise: the contact of a finger, without a sharp edge.
            low += 0.2f * (noise.Next() - low);
            lower += 0.2f * (low - lower);
            o[i] = (tock + 0.6f * lower * MathF.Exp(-t / 0.002f)) * Edge(t, length, 0.0015f, 0.02f);
        }
        return o;
    }

    /// <summary>A coin: two quick bell notes, B5 then E6, the second left to ring, and a faint sparkle.</summary>
    internal static float[] Coin()
    {
        var o = new float[Samples(0.75f)];
        Mix(o, Bell(Midi(83), 0.25f), 0, 0.7f, false);
        Mix(o, Bell(Midi(88), 0.5f), Samples(0.075f), 1f, false);
        Mix(o, Bell(Midi(95), 0.3f), Samples(0.15f), 0.18f, false);
        return Room(o, 0.18f);
    }

    /// <summary>The win: C, E, G rising on a soft horn, the G held over a C major chord, bells above.</summary>
    internal static float[] LevelComplete()
    {
        var o = new float[Samples(2.1f)];
        float step = 0.13f;
        Mix(o, Horn(Midi(72), 0.11f), 0, 0.8f, false);
        Mix(o, Horn(Midi(76), 0.11f), Samples(step), 0.8f, false);
        foreach (int n in new[] { 60, 64, 67, 79 }) Mix(o, Horn(Midi(n), 0.9f), Samples(step * 2), n == 79 ? 0.8f : 0.32f, false);
        Mix(o, Bell(Midi(84), 1f), Samples(step * 2), 0.35f, false);
        Mix(o, Bell(Midi(91), 0.8f), Samples(step * 2 + 0.09f), 0.2f, false);
        Mix(o, Bell(Midi(96), 0.8f), Samples(step * 2 + 0.18f), 0.14f, false);
        return Room(o, 0.3f);
    }

    /// <summary>Out of space: G, E, C falling on a muted horn, the last note sagging down, a little wobbly.</summary>
    internal static float[] OutOfSpace()
    {
        var o = new float[Samples(1.7f)];
        float step = 0.24f;
        Mix(o, Horn(Midi(67), 0.2f, 0.9f), 0, 0.8f, false);
        Mix(o, Horn(Midi(64), 0.2f, 0.9f), Samples(step), 0.8f, false);
        Mix(o, Horn(Midi(60), 0.75f, 0.9f, bendTo: MathF.Pow(2f, -1.5f / 12f), vibrato: 0.012f), Samples(step * 2), 0.85f, false);
        Mix(o, Horn(Midi(48), 0.75f, 0.5f, bendTo: MathF.Pow(2f, -1.5f / 12f)), Samples(step * 2), 0.35f, false);
        return Room(o, 0.22f);
    }

    /// <summary>A shot: a soft, short downward chirp (quiet beside the pop it leads to).</summary>
    internal static float[] Shot()
    {
        float length = 0.09f;
        var o = new float[Samples(length)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 620f + 700f * MathF.Exp(-t / 0.02f);
            phase += 2 * Math.PI * f / Rate;
            o[i] = MathF.Sin((float)phase) * MathF.Exp(-t / 0.025f) * Edge(t, length, 0.002f, 0.03f);
        }
        return o;
    }

    /// <summary>A booster: a quick rising arpeggio of bells (C E G C E) over a swelling breath of noise.</summary>
    internal static float[] Booster()
    {
        float length = 1.1f;
        var o = new float[Samples(length)];
        int[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++) Mix(o, Bell(Midi(notes[i]), 0.5f), Samples(0.045f * i), 0.45f + 0.1f * i, false);
        var noise = new Noise(37);
        float low = 0f, band = 0f;
        for (int i = 0; i < Samples(0.35f); i++)
        {
            float t = i / (float)Rate;
            float cut = 0.03f + 0.25f * t / 0.35f; // the breath opens up as it rises
            low += cut * (noise.Next() - low);
            band += 0.5f * (low - band);
            o[i] += (low - band) * 0.6f * MathF.Sin(MathF.PI * t / 0.35f);
        }
        return Room(o, 0.25f);
    }

    /// <summary>A touch of room on an effect (mono: the two sides averaged).</summary>
    private static float[] Room(float[] dry, float wet)
    {
        var (l, r) = Reverb(dry, wet, loop: false, roomSize: 0.7f);
        for (int i = 0; i < dry.Length; i++) dry[i] = 0.5f * (l[i] + r[i]);
        var last = Samples(0.25f);
        for (int i = 0; i < last && i < dry.Length; i++) dry[dry.Length - 1 - i] *= i / (float)last;
        return dry;
    }

    // ---- music ----

    private sealed class Score(float bpm, int bars)
    {
        public readonly float Beat = 60f / bpm;
        public readonly int Length = Samples(bars * 4 * 60f / bpm);
        public readonly float[] Dry = new float[Samples(bars * 4 * 60f / bpm)];
        public readonly float[] Side = new float[Samples(bars * 4 * 60f / bpm)];

        public int At(float beats) => (int)MathF.Round(beats * Beat * Rate);

        /// <summary>A note <paramref name="beats"/> into the loop; <paramref name="pan"/> from −1 (left) to 1 (right).</summary>
        public void Add(float beats, float[] note, float gain, float pan = 0f)
        {
            // Panning by a mid/side split keeps the centre exactly as loud as a mono mix.
            Mix(Dry, note, At(beats), gain, wrap: true);
            if (pan != 0f) Mix(Side, note, At(beats), gain * pan, wrap: true);
        }

        public (float[] L, float[] R) Render(float wet)
        {
            var (l, r) = Reverb(Dry, wet, loop: true);
            for (int i = 0; i < Length; i++)
            {
                l[i] -= Side[i];
                r[i] += Side[i];
            }
            return StartQuietly(l, r);
        }

        /// <summary>
        /// The loop is circular, so it may begin anywhere: it begins at the quietest sample of the last
        /// 20 ms before the downbeat, so that starting the track from silence does not click (the notes
        /// of the downbeat then come those few milliseconds in).
        /// </summary>
        private (float[] L, float[] R) StartQuietly(float[] l, float[] r)
        {
            int best = 0;
            float quietest = float.MaxValue;
            for (int back = 0; back < Samples(0.02f); back++)
            {
                int i = (Length - back) % Length;
                float level = MathF.Abs(l[i]) + MathF.Abs(r[i]);
                if (level < quietest) { quietest = level; best = i; }
            }
            return (Rotate(l, best), Rotate(r, best));
        }

        private static float[] Rotate(float[] x, int start)
        {
            var o = new float[x.Length];
            for (int i = 0; i < x.Length; i++) o[i] = x[(start + i) % x.Length];
            return o;
        }
    }

    // Chord tones as MIDI notes (root position, around middle C).
    private static readonly int[] Cmaj7 = [60, 64, 67, 71], Am7 = [57, 60, 64, 67], Fmaj7 = [53, 57, 60, 64],
        G6 = [55, 59, 62, 64], Em7 = [52, 55, 59, 62], Dm7 = [50, 53, 57, 60], G = [55, 59, 62, 67], C = [60, 64, 67, 72],
        Am = [57, 60, 64, 69], F = [53, 57, 60, 65], Em = [52, 55, 59, 64];

    /// <summary>Home: 72 beats a minute, eight bars, a pad and a rolling electric piano, a bell tune in the second half.</summary>
    internal static (float[] L, float[] R) HomeMusic()
    {
        var s = new Score(72f, 8);
        int[][] bars = [Cmaj7, Am7, Fmaj7, G6, Cmaj7, Em7, Fmaj7, G6];
        var feel = new Noise(5);
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var chord = bars[bar];
            float b0 = bar * 4;
            foreach (int n in chord) s.Add(b0, Pad(Midi(n), 4f * s.Beat), 0.09f, n % 2 == 0 ? -0.3f : 0.3f);
            s.Add(b0, Bass(Midi(chord[0] - 24), 2.6f * s.Beat), 0.34f);
            s.Add(b0 + 2.5f, Bass(Midi(chord[0] - 24 + 7), 1.3f * s.Beat), 0.22f);
            // Eighth notes over the chord: root, fifth, octave, tenth and back.
            int[] roll = [chord[0], chord[2], chord[0] + 12, chord[1] + 12, chord[3] + 12, chord[1] + 12, chord[0] + 12, chord[2]];
            for (int e = 0; e < 8; e++)
                s.Add(b0 + e * 0.5f, EPiano(Midi(roll[e]), 0.4f * s.Beat, 0.8f + 0.2f * feel.Next() * 0.5f), e == 0 ? 0.2f : 0.15f, e % 2 == 0 ? -0.25f : 0.25f);
        }
        // The tune: C major pentatonic, sparse and high.
        (float Beat, int Note, float Ring)[] tune =
        [
            (16, 79, 1.6f), (17.5f, 81, 0.9f), (18, 84, 1.6f), (20, 83, 1.4f), (21.5f, 79, 1.2f),
            (24, 76, 1.6f), (25, 79, 1.0f), (26, 81, 1.6f), (28, 79, 1.4f), (29.5f, 74, 1.0f), (30, 76, 1.8f),
        ];
        foreach (var (beat, note, ring) in tune) s.Add(beat, Bell(Midi(note), ring), 0.16f, 0.15f);
        return s.Render(0.35f);
    }

    /// <summary>A level: 96 beats a minute, sixteen bars, marimba eighths, bass, a soft kick and shaker, a tune in the second half.</summary>
    internal static (float[] L, float[] R) GameMusic()
    {
        var s = new Score(96f, 16);
        int[][] bars = [C, Am, F, G, C, Em, F, G, Am, Em, F, C, Dm7, G, C, G];
        var feel = new Noise(9);
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var chord = bars[bar];
            float b0 = bar * 4;
            foreach (int n in chord.Take(3)) s.Add(b0, Pad(Midi(n), 4f * s.Beat), 0.05f, n % 2 == 0 ? -0.4f : 0.4f);
            s.Add(b0, Bass(Midi(chord[0] - 24), 1.3f * s.Beat), 0.36f);
            s.Add(b0 + 1.5f, Bass(Midi(chord[0] - 24), 0.4f * s.Beat), 0.22f);
            s.Add(b0 + 2f, Bass(Midi(chord[0] - 24 + 7), 1.3f * s.Beat), 0.3f);
            s.Add(b0 + 3.5f, Bass(Midi(chord[0] - 12), 0.4f * s.Beat), 0.2f);
            s.Add(b0, Kick(), 0.3f);
            s.Add(b0 + 2f, Kick(0.8f), 0.26f);
            for (int e = 0; e < 8; e++)
            {
                s.Add(b0 + e * 0.5f + 0.25f, Shaker(feel, 0.7f + 0.3f * MathF.Abs(feel.Next())), 0.05f, 0.5f);
                int[] ostinato = [chord[0] + 12, chord[2], chord[1] + 12, chord[2], chord[0] + 12, chord[2] + 12, chord[1] + 12, chord[2]];
                s.Add(b0 + e * 0.5f, Marimba(Midi(ostinato[e]), 0.85f + 0.15f * feel.Next()), e % 2 == 0 ? 0.15f : 0.11f, -0.3f);
            }
        }
        // The tune enters at bar 9 (beat 32): a light electric piano line on the pentatonic.
        (float Beat, int Note, float Hold)[] tune =
        [
            (32, 76, 1f), (33, 79, 0.5f), (33.5f, 81, 1.5f), (36, 79, 1f), (37, 76, 0.5f), (37.5f, 74, 1.5f),
            (40, 72, 1f), (41, 74, 0.5f), (41.5f, 76, 1.5f), (44, 79, 1f), (45, 76, 1f), (46, 72, 1.5f),
            (48, 74, 1f), (49, 77, 0.5f), (49.5f, 76, 1.5f), (52, 74, 1f), (53, 71, 1f), (54, 74, 1.5f),
            (56, 72, 1f), (57, 76, 0.5f), (57.5f, 79, 1.5f), (60, 74, 1f), (61, 76, 0.5f), (61.5f, 74, 2f),
        ];
        foreach (var (beat, note, hold) in tune) s.Add(beat, EPiano(Midi(note), hold * s.Beat, 0.9f), 0.18f, 0.2f);
        return s.Render(0.28f);
    }
}
