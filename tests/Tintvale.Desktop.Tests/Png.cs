using System.Buffers.Binary;
using System.IO.Compression;

namespace Tintvale.Desktop.Tests;

/// <summary>A small PNG reader for the screenshots (8-bit RGB or RGBA, not interlaced): enough to check pixels.</summary>
public sealed class Png
{
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public byte Alpha(int x, int y) => _rgba[(y * Width + x) * 4 + 3];

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = data[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} not supported");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? output[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                output[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels in the rectangle within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(uint rgb, int tolerance, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        byte r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var p = this[x, y];
            if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance) count++;
        }
        return count;
    }

    /// <summary>Leftmost and rightmost columns (−1, −1 when none) where any of the colours shows in rows y0..y1.</summary>
    public (int Min, int Max) ColumnSpan(IReadOnlyList<uint> colours, int tolerance, int y0, int y1)
    {
        int min = -1, max = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (int x = 0; x < Width; x++)
        {
            var p = this[x, y];
            foreach (uint rgb in colours)
            {
                if (Math.Abs(p.R - (byte)(rgb >> 16)) > tolerance || Math.Abs(p.G - (byte)(rgb >> 8)) > tolerance || Math.Abs(p.B - (byte)rgb) > tolerance) continue;
                if (min < 0 || x < min) min = x;
                if (x > max) max = x;
                break;
            }
        }
        return (min, max);
    }
    /// <summary>
    /// Leftmost and rightmost columns (−1, −1 when none) where any of the colours shows lit or shaded in rows
    /// y0..y1: a pixel within <paramref name="tolerance"/> of the colour times one factor in 0.5..1.06 on every
    /// channel, in a run of at least three such pixels along the row (a one-pixel blend at an edge is not a cube).
    /// A shade darker than 90 on its brightest channel counts only as the colour itself: dark slate's shadows
    /// are the belt's colours.
    /// </summary>
    public (int Min, int Max) ShadeSpan(IReadOnlyList<uint> colours, int tolerance, int y0, int y1)
    {
        int min = -1, max = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            int run = 0;
            for (int x = 0; x < Width; x++)
            {
                run = IsShadeOf(this[x, y], colours, tolerance) ? run + 1 : 0;
                if (run < 3) continue;
                if (min < 0 || x - 2 < min) min = x - 2;
                if (x > max) max = x;
            }
        }
        return (min, max);
    }

    private static bool IsShadeOf((byte R, byte G, byte B) p, IReadOnlyList<uint> colours, int tolerance)
    {
        foreach (uint rgb in colours)
        {
            float r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
            float norm = r * r + g * g + b * b;
            if (norm < 1f) continue;
            float k = (p.R * r + p.G * g + p.B * b) / norm; // the factor that fits the pixel best
            if (k < 0.5f || k > 1.06f || (k * MathF.Max(r, MathF.Max(g, b)) < 90f && MathF.Abs(k - 1f) > 0.03f)) continue;
            if (MathF.Abs(p.R - k * r) <= tolerance && MathF.Abs(p.G - k * g) <= tolerance && MathF.Abs(p.B - k * b) <= tolerance) return true;
        }
        return false;
    }
}
