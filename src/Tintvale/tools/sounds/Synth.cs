namespace Tintvale;

/// <summary>
/// The small synthesiser behind the game's own clips: a few instrument voices rendered note by note,
/// a loop buffer whose notes wrap around its end (so a loop has no seam), a stereo reverb and the
/// final fades and levelling. Deterministic: the same code writes the same files.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const float Tau = MathF.PI * 2f;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>A short fade-in and a longer fade-out, so a clip starts and ends on silence.</summary>
    public static float Edge(float t, float length, float attack, float release)
    {
        float a = attack > 0f ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        float r = release > 0f ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        // Raised-cosine edges have no corner to click on.
        return Smooth(a) * Smooth(r);
    }

    private static float Smooth(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    // ---- instruments: each returns one note, mono, starting at its onset ----

    /// <summary>A soft electric piano (two-operator FM whose brightness fades as the note rings).</summary>
    public static float[] EPiano(float freq, float hold, float velocity = 1f)
    {
        float length = hold + 1.6f;
        var o = new float[Samples(length)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float index = 1.4f * MathF.Exp(-t / 0.35f) + 0.15f;
            float mod = MathF.Sin(Tau * freq * t);
            float body = MathF.Sin(Tau * freq * t + index * mod);
            float tine = 0.12f * MathF.Sin(Tau * freq * 7f * t) * MathF.Exp(-t / 0.03f);
            float env = MathF.Exp(-t / 1.1f) * Release(t, hold, 0.35f);
            o[i] = (body + tine) * env * velocity * Edge(t, length, 0.004f, 0.05f);
        }
        return o;
    }

    /// <summary>A warm pad: detuned soft triangles, slow to swell and slow to fade.</summary>
    public static float[] Pad(float freq, float hold, float velocity = 1f)
    {
        float release = 1.4f, length = hold + release;
        var o = new float[Samples(length)];
        float[] detune = [0.996f, 1f, 1.0045f];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (float d in detune)
            {
                float ph = Tau * freq * d * t;
                v += MathF.Sin(ph) + MathF.Sin(3f * ph) / 12f + MathF.Sin(5f * ph) / 40f;
            }
            float swell = Math.Clamp(t / 0.9f, 0f, 1f);
            o[i] = v / 3f * Smooth(swell) * Release(t, hold, release) * velocity * Edge(t, length, 0f, 0.05f);
        }
        return o;
    }

    /// <summary>A round bass: a sine with a little second harmonic.</summary>
    public static float[] Bass(float freq, float hold, float velocity = 1f)
    {
        float length = hold + 0.25f;
        var o = new float[Samples(length)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = Tau * freq * t;
            float env = (0.75f + 0.25f * MathF.Exp(-t / 0.12f)) * Release(t, hold, 0.2f);
            o[i] = (MathF.Sin(ph) + 0.25f * MathF.Sin(2f * ph)) * env * velocity * Edge(t, length, 0.008f, 0.03f);
        }
        return o;
    }

    /// <summary>A wooden mallet: the fundamental rings, a fourth-octave overtone knocks.</summary>
    public static float[] Marimba(float freq, float velocity = 1f)
    {
        float length = 0.9f;
        var o = new float[Samples(length)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float v = MathF.Sin(Tau * freq * t) * MathF.Exp(-t / 0.28f)
                    + 0.3f * MathF.Sin(Tau * freq * 4f * t) * MathF.Exp(-t / 0.035f)
                    + 0.08f * MathF.Sin(Tau * freq * 10f * t) * MathF.Exp(-t / 0.008f);
            o[i] = v * velocity * Edge(t, length, 0.0015f, 0.1f);
        }
        return o;
    }

    /// <summary>A small bell (glockenspiel-like inharmonic partials, the high ones die first).</summary>
    public static float[] Bell(float freq, float ring = 1.2f, float velocity = 1f)
    {
        float length = ring * 1.5f;
        var o = new float[Samples(length)];
        (float Ratio, float Gain, float Decay)[] partials = [(1f, 1f, 1f), (2.76f, 0.35f, 0.45f), (5.4f, 0.15f, 0.22f), (8.93f, 0.06f, 0.1f)];
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (var p in partials)
                if (freq * p.Ratio < 12000f) // a high note's top partials would only hiss
                    v += p.Gain * MathF.Sin(Tau * freq * p.Ratio * t) * MathF.Exp(-t / (ring * p.Decay * 0.5f));
            o[i] = v * velocity * Edge(t, length, 0.001f, 0.15f);
        }
        return o;
    }

    /// <summary>A soft brass-like tone: harmonics that open up with the note's swell.</summary>
    public static float[] Horn(float freq, float hold, float velocity = 1f, float bendTo = 1f, float vibrato = 0f)
    {
        float release = 0.3f, length = hold + release;
        var o = new float[Samples(length)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float bend = 1f + (bendTo - 1f) * Math.Clamp((t - hold * 0.35f) / (hold * 0.65f), 0f, 1f);
            float vib = 1f + vibrato * MathF.Sin(Tau * 5.5f * t) * Math.Clamp(t / 0.3f, 0f, 1f);
            phase += Tau * freq * bend * vib / Rate;
            float open = 0.35f + 0.65f * Math.Clamp(t / 0.08f, 0f, 1f) * (0.7f + 0.3f * MathF.Exp(-t / 0.4f));
            float v = 0f;
            for (int h = 1; h <= 7; h++) v += MathF.Sin((float)(phase * h)) * MathF.Pow(open, h - 1) / h;
            o[i] = v * 0.6f * velocity * Release(t, hold, release) * Edge(t, length, 0.012f, 0.05f);
        }
        return o;
    }

    /// <summary>A soft kick: a sine that drops in pitch.</summary>
    public static float[] Kick(float velocity = 1f)
    {
        float length = 0.35f;
        var o = new float[Samples(length)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            phase += Tau * (48f + 70f * MathF.Exp(-t / 0.03f)) / Rate;
            o[i] = MathF.Sin((float)phase) * MathF.Exp(-t / 0.11f) * velocity * Edge(t, length, 0.002f, 0.05f);
        }
        return o;
    }

    /// <summary>A shaker: a breath of high noise.</summary>
    public static float[] Shaker(Noise noise, float velocity = 1f)
    {
        float length = 0.07f;
        var o = new float[Samples(length)];
        float low = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            low += 0.35f * (n - low);
            o[i] = (n - low) * MathF.Exp(-t / 0.018f) * velocity * Edge(t, length, 0.004f, 0.02f);
        }
        return o;
    }

    private static float Release(float t, float hold, float release)
    {
        if (t <= hold) return 1f;
        float r = MathF.Max(0f, 1f - (t - hold) / release);
        return r * r;
    }

    // ---- buffers ----

    /// <summary>Adds <paramref name="note"/> at <paramref name="start"/>; in a loop, what runs past the end wraps to the start.</summary>
    public static void Mix(float[] into, float[] note, int start, float gain, bool wrap)
    {
        int n = into.Length;
        for (int i = 0; i < note.Length; i++)
        {
            int at = start + i;
            if (at >= n)
            {
                if (!wrap) break;
                at %= n;
            }
            into[at] += note[i] * gain;
        }
    }

    /// <summary>
    /// A stereo room (parallel combs into allpasses, different lengths per side) over a mono dry
    /// signal. For a loop the input is run round twice and the second pass kept, so the tail at
    /// the end carries into the start exactly as it would while the loop repeats.
    /// </summary>
    public static (float[] Left, float[] Right) Reverb(float[] dry, float wet, bool loop, float roomSize = 0.84f)
    {
        int n = dry.Length;
        var left = new float[n];
        var right = new float[n];
        var l = new Room([1116, 1188, 1277, 1356], [556, 441], roomSize);
        var r = new Room([1139, 1211, 1300, 1379], [579, 464], roomSize);
        int passes = loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool keep = pass == passes - 1;
            for (int i = 0; i < n; i++)
            {
                float x = dry[i];
                float wl = l.Process(x), wr = r.Process(x);
                if (!keep) continue;
                left[i] = x + wet * wl;
                right[i] = x + wet * wr;
            }
        }
        return (left, right);
    }

    private sealed class Room
    {
        private readonly float[][] _combs;
        private readonly float[] _combLow;
        private readonly int[] _combAt;
        private readonly float[][] _passes;
        private readonly int[] _passAt;
        private readonly float _feedback;

        public Room(int[] combs, int[] allpasses, float feedback)
        {
            _combs = Array.ConvertAll(combs, c => new float[c]);
            _combLow = new float[combs.Length];
            _combAt = new int[combs.Length];
            _passes = Array.ConvertAll(allpasses, c => new float[c]);
            _passAt = new int[allpasses.Length];
            _feedback = feedback;
        }

        public float Process(float x)
        {
            float sum = 0f;
            for (int c = 0; c < _combs.Length; c++)
            {
                var line = _combs[c];
                float y = line[_combAt[c]];
                _combLow[c] = y * 0.6f + _combLow[c] * 0.4f; // damping: the tail darkens
                line[_combAt[c]] = x * 0.15f + _combLow[c] * _feedback;
                _combAt[c] = (_combAt[c] + 1) % line.Length;
                sum += y;
            }
            for (int a = 0; a < _passes.Length; a++)
            {
                var line = _passes[a];
                float b = line[_passAt[a]];
                line[_passAt[a]] = sum + b * 0.5f;
                sum = b - sum * 0.5f;
                _passAt[a] = (_passAt[a] + 1) % line.Length;
            }
            return sum;
        }
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> (of full scale) and converts to 16-bit.</summary>
    public static short[] ToPcm(float peak, params float[][] channels)
    {
        int n = channels[0].Length, ch = channels.Length;
        float max = 1e-9f;
        foreach (var c in channels)
            foreach (float v in c) max = MathF.Max(max, MathF.Abs(v));
        float scale = peak / max;
        var o = new short[n * ch];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++)
                o[i * ch + c] = (short)Math.Clamp(MathF.Round(channels[c][i] * scale * 32767f), -32767f, 32767f);
        return o;
    }

    /// <summary>White noise from a fixed seed (xorshift), the same every run.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
