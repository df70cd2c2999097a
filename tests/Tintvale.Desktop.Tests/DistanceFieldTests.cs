using Tintvale.Desktop.Rendering;

namespace Tintvale.Desktop.Tests;

public class DistanceFieldTests
{
    private const int Pad = 12;

    // A 40 × 40 block with an enclosed 24 × 24 hole in the middle (a counter, like the inside of an O), and a
    // notch 4 px high cut 6 px deep into its lower left side (like the one in a 5).
    private static byte[] SlitRing(out int size)
    {
        size = 40;
        var c = new byte[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool hole = x >= 8 && x < 32 && y >= 8 && y < 32;
                bool slit = x < 6 && y >= 34 && y < 38;
                c[y * size + x] = hole || slit ? (byte)0 : (byte)255;
            }
        return c;
    }

    private static byte At(byte[] field, int size, int x, int y) => field[(y + Pad) * (size + 2 * Pad) + x + Pad];

    [Fact]
    public void The_field_is_the_distance_to_the_edge_inside_and_out()
    {
        var coverage = SlitRing(out int size);
        var field = DistanceField.Build(coverage, size, size, Pad);
        Assert.Equal((size + 2 * Pad) * (size + 2 * Pad), field.Length);
        float Distance(int x, int y) => (At(field, size, x, y) - 127.5f) * Pad / 127.5f;
        // Pixel centres: a pixel next to the edge is half a pixel from it; the field's step is ~0.1 px.
        Assert.InRange(Distance(2, 2), 2.3f, 2.7f);         // inside, 2.5 px from the outer edge
        Assert.InRange(Distance(14, 14), -6.7f, -6.3f);     // in the hole, 7 px from its sides (6.5 from their edge)
        Assert.InRange(Distance(-5, 20), -4.7f, -4.3f);     // outside on the left, 4.5 px from the edge
        Assert.Equal(0, field[0]);                          // the padding's far corner: beyond the reach
        Assert.InRange(Distance(20, 2), 2.3f, 2.7f);
    }

    [Fact]
    public void The_closed_field_bridges_a_slit_narrower_than_twice_the_radius_and_keeps_a_wide_hole()
    {
        var coverage = SlitRing(out int size);
        var (field, closed) = DistanceField.Build(coverage, size, size, Pad, close: 4f);
        // In the notch, just inside its mouth and at its end: outside the glyph, inside the closed glyph.
        foreach (var (x, y) in new[] { (1, 35), (5, 36) })
        {
            Assert.True(At(field, size, x, y) < 128);
            Assert.True(At(closed, size, x, y) >= 128, $"notch not bridged at {x},{y}: {At(closed, size, x, y)}");
        }
        // The counter stays open (closing rounds only its very corners), and outside stays outside.
        Assert.True(At(closed, size, 20, 14) < 128);
        Assert.True(At(closed, size, 11, 11) < 128, "the counter filled near its corner");
        Assert.True(At(closed, size, -3, 5) < 128);
        // Nowhere is the closed glyph smaller than the glyph.
        for (int i = 0; i < field.Length; i++) Assert.True(closed[i] >= field[i]);
    }
}

public class DistanceAtlasTests
{
    [Fact]
    public void Between_the_glyphs_the_atlas_reads_as_far_outside_in_both_fields()
    {
        var path = FontSet.Candidates.FirstOrDefault(File.Exists);
        if (path == null) return;   // no DejaVu here: the game falls back to the built-in font
        var atlas = FontSet.DistanceAtlas.Build(path);
        Assert.NotNull(atlas);
        try
        {
            var boxes = Enumerable.Range(0, atlas.GlyphCount).Select(atlas.PaddedBox).ToArray();
            int inside = 0, checkedTexels = 0;
            string where = "";
            for (int y = 0; y < atlas.AtlasHeight; y += 2)
                for (int x = 0; x < atlas.AtlasWidth; x += 2)
                {
                    if (boxes.Any(b => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height)) continue;
                    // Raylib leaves a white corner at the bottom right for drawing shapes from the font's texture.
                    if (x >= atlas.AtlasWidth - 3 && y >= atlas.AtlasHeight - 3) continue;
                    checkedTexels++;
                    var (closed, field) = atlas.Texel(x, y);
                    if (closed > 8 || field > 8) { inside++; where = $"{x},{y}: {closed}/{field}"; }
                }
            Assert.True(checkedTexels > 1000, $"only {checkedTexels} texels between the glyphs");
            Assert.True(inside == 0, $"{inside} texels between the glyphs read as near or inside a glyph (e.g. {where})");
        }
        finally
        {
            atlas.Discard();
        }
    }

    [Fact]
    public void Each_glyph_has_its_whole_reach_to_itself()
    {
        // A glyph is drawn with a quad reaching as far as its field: where that quad's edge falls inside another
        // glyph's field, the edge cuts a line of it (stray dashes under a "$"). Packed by the font size, each row's
        // padding was overwritten by the next row (89 glyphs' edges read near some ink).
        var path = FontSet.Candidates.FirstOrDefault(File.Exists);
        if (path == null) return;
        var atlas = FontSet.DistanceAtlas.Build(path);
        Assert.NotNull(atlas);
        try
        {
            var boxes = Enumerable.Range(0, atlas.GlyphCount).Select(atlas.PaddedBox).ToArray();
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    Assert.False(overlap, $"glyphs {i} and {j}: padded boxes {a} and {b} overlap");
                }
            var bad = new List<string>();
            for (int i = 0; i < boxes.Length; i++)
            {
                int x0 = (int)boxes[i].X, y0 = (int)boxes[i].Y, x1 = x0 + (int)boxes[i].Width - 1, y1 = y0 + (int)boxes[i].Height - 1;
                int worst = 0;
                for (int x = x0; x <= x1; x++) worst = Math.Max(worst, Math.Max(Near(atlas.Texel(x, y0)), Near(atlas.Texel(x, y1))));
                for (int y = y0; y <= y1; y++) worst = Math.Max(worst, Math.Max(Near(atlas.Texel(x0, y)), Near(atlas.Texel(x1, y))));
                if (worst > 8) bad.Add($"glyph {i} (its edge reads {worst})");
            }
            Assert.True(bad.Count == 0, $"{bad.Count} glyphs' quads end inside a field: " + string.Join(", ", bad.Take(5)));
        }
        finally
        {
            atlas.Discard();
        }
    }

    private static int Near((byte Closed, byte Field) texel) => Math.Max(texel.Closed, texel.Field);
}
