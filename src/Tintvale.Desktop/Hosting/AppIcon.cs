using System.Numerics;
using Raylib_cs;

namespace Tintvale.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: a dark rounded tile with a belt running round a three-by-three
/// board of cubes. Edges are antialiased from signed distances, so small sizes stay crisp without supersampling.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes installed for the desktop's icon theme.</summary>
    public static readonly int[] InstallSizes = [16, 24, 32, 48, 64, 128, 256];

    // Board colours, row by row (the palette's red, yellow, blue, green, pink, orange, violet, white, dark-blue-ish blue).
    private static readonly uint[] Cubes =
    [
        0xE53935, 0xFDD835, 0x1E88E5,
        0x43A047, 0xF06292, 0xFB8C00,
        0x8E24AA, 0xF5F5F5, 0x1E88E5,
    ];

    private const uint TileTop = 0x2A3042, TileBottom = 0x141720, Belt = 0x4A5263;

    /// <summary>Straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        float px = 1f / size; // one pixel in icon units (the icon spans 0..1)
        // Small sizes drop the belt so that the cubes keep a few pixels each.
        bool belt = size > 24;
        float pitch = belt ? 0.19f : 0.25f, half = belt ? 0.075f : 0.085f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var c = Vector4.Zero;
                c = Over(c, Lerp(TileTop, TileBottom, p.Y), Cover(RoundedBox(p, new(0.5f, 0.5f), new(0.46f, 0.46f), 0.17f), px));
                // The belt: a rounded ring round the board.
                if (belt) c = Over(c, Rgb(Belt), Cover(MathF.Abs(RoundedBox(p, new(0.5f, 0.5f), new(0.33f, 0.33f), 0.1f)) - 0.035f, px));
                for (int i = 0; i < Cubes.Length; i++)
                {
                    var centre = new Vector2(0.5f + pitch * (i % 3 - 1), 0.5f + pitch * (i / 3 - 1));
                    // A darker copy a little lower reads as the cube's side.
                    c = Over(c, Rgb(Cubes[i]) * new Vector4(0.6f, 0.6f, 0.6f, 1f), Cover(RoundedBox(p, centre + new Vector2(0f, 0.018f), new(half, half), 0.03f), px));
                    c = Over(c, Rgb(Cubes[i]), Cover(RoundedBox(p, centre, new(half, half), 0.03f), px));
                }
                int o = (y * size + x) * 4;
                pixels[o] = ToByte(c.W > 0f ? c.X / c.W : 0f);
                pixels[o + 1] = ToByte(c.W > 0f ? c.Y / c.W : 0f);
                pixels[o + 2] = ToByte(c.W > 0f ? c.Z / c.W : 0f);
                pixels[o + 3] = ToByte(c.W);
            }
        return pixels;
    }

    /// <summary>Writes the icon as a PNG; false when the file could not be written.</summary>
    public static bool WritePng(int size, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = ToImage(size);
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Gives the open window the icon (the desktop shows it in the task bar and the switcher).</summary>
    public static void SetWindowIcon()
    {
        var image = ToImage(64);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // An image Raylib owns (freed with UnloadImage), filled with the painted pixels.
    private static unsafe Image ToImage(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Paint(size).AsSpan().CopyTo(new Span<byte>(image.Data, size * size * 4));
        return image;
    }

    // Signed distance to a rounded box (negative inside).
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    // Premultiplied "over".
    private static Vector4 Over(Vector4 under, Vector4 colour, float coverage)
    {
        float a = colour.W * coverage;
        return new Vector4(colour.X * a, colour.Y * a, colour.Z * a, a) + under * (1f - a);
    }

    private static Vector4 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    private static Vector4 Lerp(uint a, uint b, float t) => Vector4.Lerp(Rgb(a), Rgb(b), Math.Clamp(t, 0f, 1f));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
