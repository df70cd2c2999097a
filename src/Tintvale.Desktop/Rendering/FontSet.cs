using System.Numerics;
using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The game's font: DejaVu Sans Bold from the system as a signed-distance atlas drawn through
/// <see cref="Sdf"/> (fill and outline in one pass); a plain atlas when the shader is not available, and
/// Raylib's built-in font when the file is not there.
/// </summary>
public sealed class FontSet : IDisposable
{
    public static IReadOnlyList<string> Candidates { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Glyphs are rasterised at this size (measurements scale from it).</summary>
    public const int BaseSize = 64;

    /// <summary>How far the distance field reaches beyond a glyph's edge, in atlas pixels: the widest outline it can draw.</summary>
    public const int SdfPadding = 12;

    // The atlas's width and the clear texels between two glyphs' padded boxes.
    private const int PackWidth = 1024, Gap = 2;

    /// <summary>Openings of a glyph narrower than twice this (atlas pixels) are bridged by outlines that ask for it.</summary>
    public const float ClosingRadius = 6f;

    private readonly bool _owned;

    private FontSet(Font font, bool owned, string? path, SdfText? sdf)
    {
        Font = font;
        _owned = owned;
        Path = path;
        Sdf = sdf;
        Batch = UiBatch.Create(sdf?.Spread ?? 0f);
    }

    public Font Font { get; }

    /// <summary>The shader that draws <see cref="Font"/>, when it is a distance atlas; null for a plain one.</summary>
    public SdfText? Sdf { get; }

    /// <summary>
    /// The batch the UI draws its shapes and text with, and the world labels their text (each flushes it before
    /// anything else is drawn); null where its shaders do not compile. Text goes through it only with <see cref="Sdf"/>.
    /// </summary>
    public UiBatch? Batch { get; }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    // Latin-1 covers the game's texts (×, é …) besides ASCII.
    private static int[] Codepoints() => Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    /// <summary>
    /// Builds the distance atlas in memory (no window needed: start it before the window opens, as it
    /// takes a few dozen milliseconds of CPU); null when no font file is there or it cannot be read.
    /// </summary>
    public static Task<DistanceAtlas?> Prepare() => Task.Run(() =>
    {
        foreach (var path in Candidates)
            if (File.Exists(path) && DistanceAtlas.Build(path) is { } atlas) return atlas;
        return null;
    });

    /// <summary>Loads the font once the window is open, from a prepared distance atlas when there is one.</summary>
    public static FontSet Load(TextWriter log, Task<DistanceAtlas?>? prepared = null)
    {
        var atlas = (prepared ?? Prepare()).GetAwaiter().GetResult();
        if (atlas?.Upload() is { } uploaded) return new FontSet(uploaded.Font, owned: true, atlas.Path, uploaded.Sdf);
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new FontSet(font, owned: true, path, null);
            }
        }
        log.WriteLine("[warning] DejaVu Sans Bold not found; using the built-in font");
        return new FontSet(Raylib.GetFontDefault(), owned: false, null, null);
    }

    /// <summary>The font's glyphs and their distance fields packed in an atlas image, ready to upload.</summary>
    public sealed unsafe class DistanceAtlas
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;
        private readonly int _count;

        public string Path { get; }

        private DistanceAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
        {
            Path = path;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
            _count = count;
        }

        internal static DistanceAtlas? Build(string path)
        {
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            var codepoints = Codepoints();
            int count = codepoints.Length;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, count, FontType.Default);
            if (glyphs == null) return null;

            // Each glyph's field is independent: built side by side.
            var fields = new byte[count][];
            var closedFields = new byte[count][];
            nint all = (nint)glyphs;
            Parallel.For(0, count, i =>
            {
                var image = ((GlyphInfo*)all)[i].Image;
                int n = image.Width * image.Height;
                var coverage = image.Data == null || n <= 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(image.Data, n);
                (fields[i], closedFields[i]) = DistanceField.Build(coverage, coverage.IsEmpty ? 0 : image.Width, coverage.IsEmpty ? 0 : image.Height, SdfPadding, ClosingRadius);
            });
            for (int i = 0; i < count; i++)
            {
                ref var glyph = ref glyphs[i];
                int w = (glyph.Image.Data == null ? 0 : glyph.Image.Width) + 2 * SdfPadding;
                int h = (glyph.Image.Data == null ? 0 : glyph.Image.Height) + 2 * SdfPadding;
                // Raylib frees the glyph images with the font: they are allocated through it.
                var data = (byte*)Raylib.MemAlloc((uint)(w * h));
                fields[i].AsSpan().CopyTo(new Span<byte>(data, w * h));
                Raylib.UnloadImage(glyph.Image);
                glyph.Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }

            // Packed in shelves by each padded image's own size. Raylib's packer steps its rows by the font size,
            // and the padded images are taller: each row's padding was overwritten by the next row's glyphs, and a
            // glyph drawn with its whole reach picked up a neighbour's field at its quad's edge (stray dashes).
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            int width = PackWidth, x = Gap, y = Gap, rowHeight = 0;
            for (int i = 0; i < count; i++)
            {
                int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
                if (x + w + Gap > width)
                {
                    x = Gap;
                    y += rowHeight + Gap;
                    rowHeight = 0;
                }
                recs[i] = new Rectangle(x, y, w, h);
                x += w + Gap;
                rowHeight = Math.Max(rowHeight, h);
            }
            int height = (int)BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + Gap));
            // The field in alpha, the closed field in the grey channel; between the glyphs both read as far outside.
            var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
            new Span<byte>(pixels, width * height * 2).Clear();
            for (int i = 0; i < count; i++)
            {
                int x0 = (int)recs[i].X, y0 = (int)recs[i].Y, w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        long at = ((long)(y0 + row) * width + x0 + col) * 2;
                        pixels[at] = closedFields[i][row * w + col];
                        pixels[at + 1] = fields[i][row * w + col];
                    }
            }
            var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            // The rectangles are the glyphs themselves; the padding around them (the field's reach) is drawn
            // as the font's glyph padding, as Raylib does for its own atlases.
            for (int i = 0; i < count; i++)
                recs[i] = new Rectangle(recs[i].X + SdfPadding, recs[i].Y + SdfPadding, recs[i].Width - 2 * SdfPadding, recs[i].Height - 2 * SdfPadding);
            return new DistanceAtlas(path, glyphs, recs, atlas, count);
        }

        /// <summary>
        /// The atlas texel at (x, y) as (closed field, field); for tests. Outside every glyph's padded
        /// box both must read as far outside, or a glyph sampled at its edge picks them up.
        /// </summary>
        internal (byte Closed, byte Field) Texel(int x, int y)
        {
            var p = (byte*)_atlas.Data + ((long)y * _atlas.Width + x) * 2;
            return (p[0], p[1]);
        }

        internal int AtlasWidth => _atlas.Width;
        internal int AtlasHeight => _atlas.Height;

        /// <summary>The padded box of glyph <paramref name="i"/> in the atlas (its rectangle grown by the field's reach).</summary>
        internal Rectangle PaddedBox(int i) =>
            new(_recs[i].X - SdfPadding, _recs[i].Y - SdfPadding, _recs[i].Width + 2 * SdfPadding, _recs[i].Height + 2 * SdfPadding);

        internal int GlyphCount => _count;

        /// <summary>Frees what was built without uploading it.</summary>
        internal void Discard()
        {
            if (_glyphs == null) return;
            Raylib.UnloadImage(_atlas);
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }

        /// <summary>Makes the font's texture and the shader (the window must be open); null when either fails (nothing is kept then).</summary>
        internal (Font Font, SdfText Sdf)? Upload()
        {
            if (_glyphs == null) return null;
            var texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            var font = new Font { BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = SdfPadding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
            _glyphs = null;
            _recs = null;
            var sdf = texture.Id != 0 ? SdfText.Create(2f * SdfPadding) : null;
            if (sdf == null)
            {
                Raylib.UnloadFont(font);
                return null;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return (font, sdf);
        }
    }

    public void Dispose()
    {
        Batch?.Dispose();
        Sdf?.Dispose();
        if (_owned) Raylib.UnloadFont(Font);
    }
}
