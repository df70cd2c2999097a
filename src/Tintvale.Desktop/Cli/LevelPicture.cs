using StbImageSharp;

namespace Tintvale.Desktop;

/// <summary>
/// A picture turned into a level's pixel art: scaled to at most N cells a side (each cell the average of the
/// pixels it covers), transparent cells left empty, each opaque cell mapped to the nearest palette colour in
/// the OKLab space (where distances follow what the eye sees), at most K colours kept.
/// </summary>
public static class LevelPicture
{
    /// <summary>Cells at most this transparent (mean alpha) stay empty.</summary>
    private const double EmptyAlpha = 0.5;

    public const long MaxPictureBytes = 16 * 1024 * 1024;

    public readonly record struct PaletteColour(char Letter, string Code, double L, double A, double B);

    public static List<PaletteColour> Palette(ColorPaletteConfig palette)
    {
        var colours = new List<PaletteColour>();
        foreach (var (letter, name) in LevelSource.PaletteLetters)
            foreach (var e in palette.Entries)
                if (string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase) && LevelFile.TryParseHtmlColor(e.ColorCode, out var c))
                {
                    var (l, a, b) = OkLab(c.R, c.G, c.B);
                    colours.Add(new PaletteColour(letter, e.ColorCode, l, a, b));
                }
        return colours;
    }

    /// <summary>Reads a PNG (or another format stb reads); throws InvalidDataException for a file that is not one.</summary>
    public static ImageResult Read(string path)
    {
        // A level's picture is small; a file far larger is refused before it is decoded whole.
        long size = new FileInfo(path).Length;
        if (size > MaxPictureBytes) throw new InvalidDataException($"'{path}' is {size} bytes, too large for a level's picture");
        using var stream = File.OpenRead(path);
        try
        {
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new InvalidDataException($"'{path}' is not a picture this tool reads: {e.Message}");
        }
    }

    /// <summary>The picture's pixel art, top line first; '.' is an empty cell.</summary>
    public static List<string> ToArt(ImageResult image, int maxSide, int maxColours, IReadOnlyList<PaletteColour> palette)
    {
        int w = image.Width, h = image.Height;
        double step = Math.Max(1.0, Math.Max(w, h) / (double)Math.Max(1, maxSide));
        int cols = Math.Max(1, (int)Math.Round(w / step)), rows = Math.Max(1, (int)Math.Round(h / step));
        var cells = new (double L, double A, double B)?[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int x0 = (int)(c * w / (double)cols), x1 = Math.Max(x0 + 1, (int)((c + 1) * w / (double)cols));
                int y0 = (int)(r * h / (double)rows), y1 = Math.Max(y0 + 1, (int)((r + 1) * h / (double)rows));
                double sr = 0, sg = 0, sb = 0, sa = 0;
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * w + x) * 4;
                        double a = image.Data[i + 3] / 255.0;
                        sr += image.Data[i] / 255.0 * a; sg += image.Data[i + 1] / 255.0 * a; sb += image.Data[i + 2] / 255.0 * a;
                        sa += a;
                        n++;
                    }
                if (n == 0 || sa / n <= EmptyAlpha) continue;
                cells[r, c] = OkLab((float)(sr / sa), (float)(sg / sa), (float)(sb / sa));
            }

        // Nearest palette colour per cell; then only the K most used colours stay and the rest move to the nearest kept.
        var nearest = new int[rows, cols];
        var uses = new int[palette.Count];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                nearest[r, c] = cells[r, c] is { } lab ? Nearest(lab, palette, null) : -1;
                if (nearest[r, c] >= 0) uses[nearest[r, c]]++;
            }
        var kept = Enumerable.Range(0, palette.Count).Where(i => uses[i] > 0).OrderByDescending(i => uses[i]).ThenBy(i => i)
            .Take(Math.Max(1, maxColours)).ToHashSet();
        var art = new List<string>();
        for (int r = 0; r < rows; r++)
        {
            var line = new char[cols];
            for (int c = 0; c < cols; c++)
                line[c] = cells[r, c] is { } lab ? palette[kept.Contains(nearest[r, c]) ? nearest[r, c] : Nearest(lab, palette, kept)].Letter : LevelSource.Empty;
            art.Add(new string(line));
        }
        return Trim(art);
    }

    private static int Nearest((double L, double A, double B) lab, IReadOnlyList<PaletteColour> palette, HashSet<int>? among)
    {
        int best = -1;
        double bestD = double.MaxValue;
        for (int i = 0; i < palette.Count; i++)
        {
            if (among != null && !among.Contains(i)) continue;
            var p = palette[i];
            double d = (p.L - lab.L) * (p.L - lab.L) + (p.A - lab.A) * (p.A - lab.A) + (p.B - lab.B) * (p.B - lab.B);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Drops empty rows and columns around the subject.</summary>
    private static List<string> Trim(List<string> art)
    {
        static bool Empty(string s) => s.All(ch => ch == LevelSource.Empty);
        var rows = art.SkipWhile(Empty).Reverse().SkipWhile(Empty).Reverse().ToList();
        if (rows.Count == 0) return rows;
        int left = rows.Min(r => r.TakeWhile(ch => ch == LevelSource.Empty).Count());
        int right = rows.Max(r => r.Length - r.Reverse().TakeWhile(ch => ch == LevelSource.Empty).Count());
        return rows.Select(r => r[left..right]).ToList();
    }

    /// <summary>sRGB (0..1) to OKLab.</summary>
    public static (double L, double A, double B) OkLab(float r, float g, float b)
    {
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        double l = Math.Cbrt(0.4122214708 * lr + 0.5363325363 * lg + 0.0514459929 * lb);
        double m = Math.Cbrt(0.2119034982 * lr + 0.6806995451 * lg + 0.1073969566 * lb);
        double s = Math.Cbrt(0.0883024619 * lr + 0.2817188376 * lg + 0.6299787005 * lb);
        return (0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
                1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
                0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }
}
