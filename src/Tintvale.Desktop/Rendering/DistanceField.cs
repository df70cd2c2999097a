using System.Runtime.CompilerServices;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Signed distance fields of glyph bitmaps: each pixel holds how far it lies inside (above 128) or outside
/// (below) the glyph's edge, so a shader can draw the glyph, a bold glyph or an outline of any width up to
/// the padding from one texture. Exact Euclidean distances (two passes of the lower envelope of parabolas),
/// with the edge pixels placed by their coverage.
/// </summary>
internal static class DistanceField
{
    /// <summary>
    /// Builds the field of a <paramref name="width"/> × <paramref name="height"/> coverage bitmap into a
    /// bitmap larger by <paramref name="pad"/> on every side: 128 on the edge, 0 and 255 at
    /// <paramref name="pad"/> pixels outside and inside.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int width, int height, int pad) => Build(coverage, width, height, pad, 0f).Field;

    /// <summary>
    /// The field, and the field of the glyph closed by <paramref name="close"/> pixels: openings narrower
    /// than twice that (the notch of a 5) are filled, so an outline drawn from it runs across them.
    /// </summary>
    // Run once at start-up: compiled optimised at once rather than first as quick, slow code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (byte[] Field, byte[] Closed) Build(ReadOnlySpan<byte> coverage, int width, int height, int pad, float close)
    {
        int w = width + 2 * pad, h = height + 2 * pad, n = w * h;
        var a = new float[n];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                a[(y + pad) * w + x + pad] = coverage[y * width + x] / 255f;

        var toInside = new float[n];
        var toOutside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = a[i] >= 0.5f;
            toInside[i] = inside ? 0f : float.PositiveInfinity;
            toOutside[i] = inside ? float.PositiveInfinity : 0f;
        }
        Transform(toInside, w, h);
        Transform(toOutside, w, h);

        var field = new byte[n];
        float scale = 127.5f / pad;
        for (int i = 0; i < n; i++)
        {
            float c = a[i];
            // A pixel the edge crosses: its coverage says where (half covered: on the edge).
            float d = c > 0f && c < 1f ? c - 0.5f
                : c >= 0.5f ? MathF.Sqrt(toOutside[i]) - 0.5f
                : 0.5f - MathF.Sqrt(toInside[i]);
            field[i] = (byte)Math.Clamp((int)MathF.Round(127.5f + d * scale), 0, 255);
        }
        if (close <= 0f) return (field, field);

        // Closing: grow the glyph by the radius, then shrink what grew by the same radius.
        float r2 = close * close;
        var toShrunk = new float[n];
        for (int i = 0; i < n; i++) toShrunk[i] = toInside[i] <= r2 ? float.PositiveInfinity : 0f;
        Transform(toShrunk, w, h);
        var solid = new bool[n];
        for (int i = 0; i < n; i++) solid[i] = toShrunk[i] > r2 || a[i] >= 0.5f;
        // A bridged opening may leave a pocket behind it (the notch of a 5 widens inwards): open to the
        // outside before, shut off now, it is filled too. Counters the glyph itself encloses (in 0, 8) stay.
        var openBefore = Reach(w, h, i => a[i] < 0.5f);
        var openAfter = Reach(w, h, i => !solid[i]);
        for (int i = 0; i < n; i++)
            if (!solid[i] && openBefore[i] && !openAfter[i]) solid[i] = true;
        var toClosed = new float[n];
        for (int i = 0; i < n; i++) toClosed[i] = solid[i] ? 0f : float.PositiveInfinity;
        Transform(toClosed, w, h);
        var closed = new byte[n];
        for (int i = 0; i < n; i++)
        {
            // Where the closed glyph is the glyph, the finer field holds.
            float d = toClosed[i] == 0f ? pad : 0.5f - MathF.Sqrt(toClosed[i]);
            closed[i] = Math.Max(field[i], (byte)Math.Clamp((int)MathF.Round(127.5f + d * scale), 0, 255));
        }
        return (field, closed);
    }

    /// <summary>The pixels joined to the border through pixels that pass <paramref name="open"/> (four-neighbour steps).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool[] Reach(int w, int h, Func<int, bool> open)
    {
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (int x = 0; x < w; x++) { Seed(x); Seed((h - 1) * w + x); }
        for (int y = 0; y < h; y++) { Seed(y * w); Seed(y * w + w - 1); }
        while (stack.TryPop(out int i))
        {
            int x = i % w, y = i / w;
            if (x > 0) Seed(i - 1);
            if (x < w - 1) Seed(i + 1);
            if (y > 0) Seed(i - w);
            if (y < h - 1) Seed(i + w);
        }
        return seen;

        void Seed(int i)
        {
            if (seen[i] || !open(i)) return;
            seen[i] = true;
            stack.Push(i);
        }
    }

    /// <summary>Squared distance to the nearest zero, in place (rows, then columns).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transform(float[] grid, int w, int h)
    {
        int longest = Math.Max(w, h);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Line(f, d, v, z, w);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Line(f, d, v, z, h);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
    }

    // One dimension of the transform (Felzenszwalb and Huttenlocher).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (float.IsPositiveInfinity(f[q])) continue;
            while (k >= 0)
            {
                float s = (f[q] + q * q - (f[v[k]] + v[k] * v[k])) / (2f * (q - v[k]));
                if (s > z[k]) { k++; v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity; break; }
                k--;
            }
            if (k < 0) { k = 0; v[0] = q; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity; }
        }
        if (k < 0)
        {
            for (int q = 0; q < n; q++) d[q] = float.PositiveInfinity;
            return;
        }
        int j = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[j + 1] < q) j++;
            float dq = q - v[j];
            d[q] = dq * dq + f[v[j]];
        }
    }
}
