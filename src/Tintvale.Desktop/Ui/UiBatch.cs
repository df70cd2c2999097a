using System.Numerics;
using Raylib_cs;

namespace Tintvale.Desktop;

/// <summary>
/// The UI's one batch: its shapes with smooth edges and its text, queued together and drawn in one call.
/// Each shape is one quad whose pixels work out how much of the shape covers them (a signed distance, one
/// pixel of soft edge): rounded boxes and their outlines, discs, bars, ring arcs, ellipses and triangles.
/// Each glyph is a quad of the font's distance atlas, its fill, outline and boldness carried by its vertices.
/// PERF: on software GL each draw call is a pass of its own over the rasteriser's threads; drawn through
/// Raylib, a label's change of shader or outline ended the batch, and a rounded box was a fan of about 150
/// aliased vertices. Here a patch of the UI is one call.
/// </summary>
/// <remarks>
/// The batch has a vertex buffer of its own (Raylib's batch normalises the normals it carries and has no room
/// for an outline's colour). <see cref="Flush"/> draws it: before anything else is drawn over it and before
/// the scissor changes. Each vertex carries its pixel's place in the shape's own frame (a glyph's: its place
/// in the atlas), the shape's sizes (a glyph's: outline width, dilation, bridging), which kind it is (z ≥ 0:
/// a box with an outline that wide, 0 filled), its colour and, for a glyph, its outline's colour.
/// </remarks>
public sealed unsafe class UiBatch : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 local;
        out vec3 size;
        flat out float kind;
        out vec4 color;
        out vec4 outline;
        void main()
        {
            local = vertexTexCoord;
            size = vertexNormal;
            kind = vertexPosition.z;
            color = vertexColor;
            outline = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // PERF: software GL runs every branch of a shader for every pixel (masked), so each kind of shape has a
    // program of its own: a plain middle costs a flat fill, a box its distance, only a glyph a texture read.
    private const string FragmentHead = """
        #version 330
        in vec2 local;
        in vec3 size;
        flat in float kind;
        in vec4 color;
        in vec4 outline;
        uniform sampler2D texture0;
        uniform float spread;   // atlas pixels across the distance texture's 0..1 range
        out vec4 finalColor;
        void main()
        {
        """;

    private const string BoxFragment = FragmentHead + """
            // Half width, half height, corner radius; kind is the outline's width (0: filled).
            vec2 q = abs(local) - size.xy + size.z;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - size.z;
            d = kind > 0.0 ? max(d, -d - kind) : d;
            finalColor = vec4(color.rgb, color.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private const string SolidFragment = FragmentHead + """
            finalColor = color;
        }
        """;

    private const string ShapeFragment = FragmentHead + """
            float d;   // signed distance to the shape's edge in pixels, below 0 inside
            if (kind > -1.5)
            {
                // A triangle: the distances to its three edges, positive inside.
                d = -min(size.x, min(size.y, size.z));
            }
            else if (kind > -2.5)
            {
                // A ring arc about +x: inner and outer radius, half its angle.
                float r = length(local);
                d = abs(r - (size.x + size.y) * 0.5) - (size.y - size.x) * 0.5;
                // A whole ring has no ends (its seam at ±π would show as a line).
                if (size.z < 3.14159)
                {
                    float over = abs(atan(local.y, local.x)) - size.z;
                    d = max(d, r * sin(clamp(over, -1.5707963, 1.5707963)));
                }
            }
            else
            {
                // An ellipse: its two radii (the distance to first order).
                vec2 q = local / size.xy;
                d = (length(q) - 1.0) / max(length(q / size.xy), 1e-4);
            }
            finalColor = vec4(color.rgb, color.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private const string GlyphFragment = FragmentHead + """
            // size: the outline's width and the dilation (atlas pixels), and whether the outline runs across
            // narrow openings (the closed glyph in the red channel).
            vec4 texel = texture(texture0, local);
            float g = (texel.a - 0.5) * spread + size.y;
            float closed = (mix(texel.a, texel.r, size.z) - 0.5) * spread + size.y;
            // One screen pixel of soft edge, whatever the size drawn.
            float fw = max(fwidth(g), 1e-4);
            float fill = clamp(g / fw + 0.5, 0.0, 1.0) * color.a;
            float line = clamp((closed + size.x) / fw + 0.5, 0.0, 1.0) * outline.a;
            float a = fill + line * (1.0 - fill);
            finalColor = vec4((color.rgb * fill + outline.rgb * line * (1.0 - fill)) / max(a, 1e-4), a);
        }
        """;

    private const float Triangle = -1f, Arc = -2f, Ellipse = -3f, Solid = -4f, Glyph = -5f;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
    private struct ShapeVertex
    {
        public float X, Y, Kind;        // vertexPosition
        public float LocalX, LocalY;    // vertexTexCoord
        public float SizeX, SizeY, SizeZ; // vertexNormal
        public Color Color;             // vertexColor
        public Color Outline;           // vertexTangent
    }

    private const int Stride = 40;
    private const int Capacity = 6 * 2048;   // vertices: two triangles a shape

    private enum Program { Box, Solid, Shape, Glyph }

    private readonly Shader[] _programs;
    private readonly int[] _mvp;
    private readonly uint _vao, _vbo;
    private readonly ShapeVertex[] _vertices = new ShapeVertex[Capacity];
    private int _count;
    private uint _texture;   // the font atlas of the glyphs queued (0: none yet)

    // Runs of vertices drawn with one program, in order.
    private readonly int[] _runStart = new int[Capacity / 6 + 1];
    private readonly Program[] _runProgram = new Program[Capacity / 6 + 1];
    private int _runs;

    private UiBatch(Shader[] programs, float spread)
    {
        _programs = programs;
        _mvp = new int[programs.Length];
        for (int i = 0; i < programs.Length; i++)
        {
            _mvp[i] = Raylib.GetShaderLocation(programs[i], "mvp");
            int sampler = Raylib.GetShaderLocation(programs[i], "texture0");
            if (sampler >= 0) Raylib.SetShaderValue(programs[i], sampler, 0, ShaderUniformDataType.Int);   // unit 0
            int at = Raylib.GetShaderLocation(programs[i], "spread");
            if (at >= 0) Raylib.SetShaderValue(programs[i], at, spread, ShaderUniformDataType.Float);
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, Capacity * Stride, true);
        // Raylib binds these names to the same locations in every program it links.
        Attribute("vertexPosition", 3, GlFloat, false, 0);
        Attribute("vertexTexCoord", 2, GlFloat, false, 12);
        Attribute("vertexNormal", 3, GlFloat, false, 20);
        Attribute("vertexColor", 4, GlUnsignedByte, true, 32);
        Attribute("vertexTangent", 4, GlUnsignedByte, true, 36);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(string name, int components, int type, bool normalised, int offset)
    {
        int at = Raylib.GetShaderLocationAttrib(_programs[(int)Program.Glyph], name);
        if (at < 0) return;
        Rlgl.SetVertexAttribute((uint)at, components, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)at);
    }

    /// <summary>
    /// The batch's shaders and buffer, or null where a shader does not compile (the painter then draws with
    /// Raylib). <paramref name="spread"/>: atlas pixels across the font's distance range.
    /// </summary>
    public static UiBatch? Create(float spread)
    {
        if (sizeof(ShapeVertex) != Stride) return null;
        var programs = new Shader[4];
        string[] fragments = [BoxFragment, SolidFragment, ShapeFragment, GlyphFragment];
        for (int i = 0; i < programs.Length; i++)
        {
            programs[i] = Raylib.LoadShaderFromMemory(Vertex, fragments[i]);
            if (Raylib.IsShaderValid(programs[i])) continue;
            for (int j = 0; j < i; j++) Raylib.UnloadShader(programs[j]);
            return null;
        }
        return new UiBatch(programs, spread);
    }

    /// <summary>Queues a speck of every kind (each program once), for the GL to compile them before the first frame needs them.</summary>
    public void Specks(Font font)
    {
        var speck = new Color((byte)255, (byte)255, (byte)255, (byte)1);
        Box(new Rectangle(0, 0, 2, 2), 1f, 0f, speck);
        Part(Vector2.One, -1f, -1f, 1f, 1f, new Vector3(1f, 1f, 0f), Solid, speck);
        TriangleShape(new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2), speck);
        Text(font, "o"u8, Vector2.Zero, 2f, 0f, speck, speck, 1f, 0f);
    }

    /// <summary>Draws what is queued (under the scissor and blending in force now), a call for each run of one program.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        // What Raylib has queued lies under these.
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableVertexArray(_vao);
        fixed (ShapeVertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, _count * Stride, 0);
        if (_texture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_texture);
        }
        for (int r = 0; r < _runs; r++)
        {
            int program = (int)_runProgram[r];
            int end = r + 1 < _runs ? _runStart[r + 1] : _count;
            Rlgl.EnableShader(_programs[program].Id);
            Rlgl.SetUniformMatrix(_mvp[program], mvp);
            Rlgl.DrawVertexArray(_runStart[r], end - _runStart[r]);
        }
        Rlgl.DisableVertexArray();
        if (_texture != 0) Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _count = 0;
        _runs = 0;
        _texture = 0;
    }

    /// <summary>
    /// One line of text from a distance atlas, laid out as Raylib lays it (the font's advances, the spacing
    /// between glyphs). Widths are in atlas pixels: screen pixels × the font's base size ÷ the size drawn.
    /// </summary>
    /// <param name="utf8">The line's text.</param>
    /// <param name="bridge">The outline runs across a glyph's narrow openings.</param>
    public void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color fill,
        Color outline, float outlineWidth, float dilate, bool bridge = false)
    {
        if (font.Texture.Id == 0 || font.GlyphCount <= 0) return;
        if (_texture != 0 && _texture != font.Texture.Id) Flush();
        _texture = font.Texture.Id;
        if (outline.A == 0) outlineWidth = 0f;
        float scale = size / font.BaseSize;
        // PERF: a glyph's quad reaches only as far past the glyph as its outline, boldness and soft edge do (and a
        // texel for the filtering), not the atlas's whole reach: most text has a thin outline or none.
        float pad = MathF.Min(font.GlyphPadding, outlineWidth + MathF.Max(0f, dilate) + 1f / MathF.Max(scale, 1e-3f) + 1f);
        float tw = font.Texture.Width, th = font.Texture.Height;
        var sizes = new Vector3(outlineWidth, dilate, bridge ? 1f : 0f);
        float x = 0f;
        while (!utf8.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8, out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = new System.Text.Rune('?');
            utf8 = utf8[Math.Max(1, used)..];
            int index = GlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float x0 = position.X + x + (glyph.OffsetX - pad) * scale, y0 = position.Y + (glyph.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                var v = Room(Program.Glyph);
                _texture = font.Texture.Id;   // again: a full buffer was drawn by Room, and that forgets it
                v[0] = GlyphCorner(x0, y0, u0, v0, sizes, fill, outline);
                v[1] = GlyphCorner(x0, y1, u0, v1, sizes, fill, outline);
                v[2] = GlyphCorner(x1, y1, u1, v1, sizes, fill, outline);
                Close(v);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }

    private static ShapeVertex GlyphCorner(float x, float y, float u, float v, Vector3 sizes, Color fill, Color outline) =>
        new() { X = x, Y = y, Kind = Glyph, LocalX = u, LocalY = v, SizeX = sizes.X, SizeY = sizes.Y, SizeZ = sizes.Z, Color = fill, Outline = outline };

    private readonly Dictionary<int, int> _glyphIndex = new();
    private uint _indexedFont;

    /// <summary>The font's glyph for a codepoint ('?' for one it lacks, as Raylib does).</summary>
    private int GlyphIndex(Font font, int codepoint)
    {
        if (_indexedFont != font.Texture.Id)
        {
            // Once per font: Raylib's own look-up walks every glyph.
            _glyphIndex.Clear();
            for (int i = 0; i < font.GlyphCount; i++) _glyphIndex.TryAdd(font.Glyphs[i].Value, i);
            _indexedFont = font.Texture.Id;
        }
        if (_glyphIndex.TryGetValue(codepoint, out int index)) return index;
        return _glyphIndex.TryGetValue('?', out index) ? index : 0;
    }

    /// <summary>
    /// A rounded box (radius in pixels), filled, or its outline lying inside it when <paramref name="band"/> &gt; 0;
    /// only what lies inside <paramref name="clip"/> (when it has a size) is drawn.
    /// </summary>
    public void Box(Rectangle r, float radius, float band, Color color, Rectangle clip = default)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(hx, hy));
        band = MathF.Max(0f, band);
        var centre = new Vector2(r.X + hx, r.Y + hy);
        var size = new Vector3(hx, hy, radius);
        // The parts to draw, in the box's own frame: all of it and a pixel round, cut to the clip.
        float x0 = -hx - 1f, y0 = -hy - 1f, x1 = hx + 1f, y1 = hy + 1f;
        if (clip.Width > 0 && clip.Height > 0)
        {
            x0 = MathF.Max(x0, clip.X - centre.X);
            y0 = MathF.Max(y0, clip.Y - centre.Y);
            x1 = MathF.Min(x1, clip.X + clip.Width - centre.X);
            y1 = MathF.Min(y1, clip.Y + clip.Height - centre.Y);
            if (x1 <= x0 || y1 <= y0) return;
        }
        // PERF: well inside its corners and a pixel from its edges a filled box covers every pixel whole, and an
        // outline none: a large box has that middle drawn plain (an outline skips it), and only the frame round it
        // works out its edge.
        // (Past a corner's circle by 1 − 1/√2 of its radius, a pixel more lies a pixel inside it.)
        float inset = band > 0f ? radius + band + 1f : radius * 0.29289f + 1f;
        float ix = hx - inset, iy = hy - inset;
        float mx0 = MathF.Max(x0, -ix), mx1 = MathF.Min(x1, ix), my0 = MathF.Max(y0, -iy), my1 = MathF.Min(y1, iy);
        if (ix < 8f || iy < 8f || (x1 - x0) * (y1 - y0) < 4096f || mx1 <= mx0 || my1 <= my0)
        {
            Part(centre, x0, y0, x1, y1, size, band, color);
            return;
        }
        if (band <= 0f) Part(centre, mx0, my0, mx1, my1, size, Solid, color);
        Part(centre, x0, y0, x1, my0, size, band, color);     // above the middle, the whole width
        Part(centre, x0, my1, x1, y1, size, band, color);     // below it
        Part(centre, x0, my0, mx0, my1, size, band, color);   // beside it
        Part(centre, mx1, my0, x1, my1, size, band, color);
    }

    /// <summary>The part x0 … x1, y0 … y1 of an upright shape, in its own frame about its centre.</summary>
    private void Part(Vector2 centre, float x0, float y0, float x1, float y1, Vector3 size, float kind, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var v = Room(kind == Solid ? Program.Solid : Program.Box);
        v[0] = Corner(centre + new Vector2(x0, y0), x0, y0, size, kind, color);
        v[1] = Corner(centre + new Vector2(x0, y1), x0, y1, size, kind, color);
        v[2] = Corner(centre + new Vector2(x1, y1), x1, y1, size, kind, color);
        Close(v);
    }

    /// <summary>A rounded box turned so its width runs along <paramref name="axis"/> (a unit vector).</summary>
    public void TurnedBox(Vector2 centre, Vector2 axis, float halfWidth, float halfHeight, float radius, Color color)
    {
        if (halfWidth <= 0 || halfHeight <= 0 || color.A == 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(halfWidth, halfHeight));
        Quad(centre, axis, halfWidth, halfHeight, new Vector3(halfWidth, halfHeight, radius), 0f, color);
    }

    public void Disc(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0) return;
        Quad(centre, Vector2.UnitX, radius, radius, new Vector3(radius, radius, radius), 0f, color);
    }

    /// <summary>A thick line with round ends.</summary>
    public void Bar(Vector2 a, Vector2 b, float width, Color color)
    {
        float half = width * 0.5f;
        if (half <= 0) return;
        var along = b - a;
        float length = along.Length();
        var axis = length > 1e-4f ? along / length : Vector2.UnitX;
        TurnedBox((a + b) * 0.5f, axis, length * 0.5f + half, half, half, color);
    }

    /// <summary>The ring between two radii from one angle to another (radians, clockwise on screen from +x).</summary>
    public void RingArc(Vector2 centre, float inner, float outer, float from, float to, Color color)
    {
        if (outer <= inner || outer <= 0 || to <= from) return;
        float half = MathF.Min(MathF.PI, (to - from) * 0.5f);
        float middle = (from + to) * 0.5f;
        Quad(centre, new Vector2(MathF.Cos(middle), MathF.Sin(middle)), outer, outer, new Vector3(MathF.Max(0f, inner), outer, half), Arc, color);
    }

    /// <summary>An ellipse whose first radius runs along <paramref name="axis"/>.</summary>
    public void EllipseShape(Vector2 centre, Vector2 axis, float rx, float ry, Color color)
    {
        if (rx <= 0 || ry <= 0) return;
        Quad(centre, axis, rx, ry, new Vector3(rx, ry, 0f), Ellipse, color);
    }

    /// <param name="inner">Edges shared with a neighbouring triangle of the same shape (bit 0: a–b, 1: b–c, 2: c–a): they
    /// get no soft edge, which would show as a thin seam where two soft edges meet.</param>
    public void TriangleShape(Vector2 a, Vector2 b, Vector2 c, Color color, int inner = 0)
    {
        // The distances to its edges (positive inside) are affine across the plane: given at the corners of
        // a box one pixel larger than the triangle, they are exact at every pixel between.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-4f || color.A == 0) return;
        if (area < 0)
        {
            (b, c) = (c, b);
            inner = (inner & 2) | ((inner & 1) << 2) | ((inner & 4) >> 2);   // a–b is now c–a, and c–a is a–b
        }
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1f, x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1f;
        float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 1f, y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1f;
        var v = Room(Program.Shape);
        var k = new Vector3((inner & 1) != 0 ? Hard : 1f, (inner & 2) != 0 ? Hard : 1f, (inner & 4) != 0 ? Hard : 1f);
        v[0] = EdgeCorner(a, b, c, x0, y0, k, color);
        v[1] = EdgeCorner(a, b, c, x0, y1, k, color);
        v[2] = EdgeCorner(a, b, c, x1, y1, k, color);
        Close(v);
    }

    // An edge's distance scaled up this much turns its pixel of soft edge into a step at the pixel's centre.
    private const float Hard = 1024f;

    private static ShapeVertex EdgeCorner(Vector2 a, Vector2 b, Vector2 c, float x, float y, Vector3 k, Color color)
    {
        var p = new Vector2(x, y);
        return new ShapeVertex { X = x, Y = y, Kind = Triangle, SizeX = Inside(a, b, p) * k.X, SizeY = Inside(b, c, p) * k.Y, SizeZ = Inside(c, a, p) * k.Z, Color = color };
    }

    /// <summary>Room for one more quad (flushing first when the buffer is full); fill its first three corners, then <see cref="Close"/>.</summary>
    private Span<ShapeVertex> Room(Program program)
    {
        if (_count + 6 > Capacity) Flush();
        if (_runs == 0 || _runProgram[_runs - 1] != program)
        {
            _runStart[_runs] = _count;
            _runProgram[_runs] = program;
            _runs++;
        }
        return _vertices.AsSpan(_count, 6);
    }

    /// <summary>Makes the quad's fourth corner from the other three (a parallelogram) and splits it into two triangles.</summary>
    private void Close(Span<ShapeVertex> v)
    {
        // Corners 0, 1, 2 go round the quad; the fourth is 0 + 2 − 1 in every attribute (all are affine across it).
        var d = v[0];
        d.X = v[0].X + v[2].X - v[1].X;
        d.Y = v[0].Y + v[2].Y - v[1].Y;
        d.LocalX = v[0].LocalX + v[2].LocalX - v[1].LocalX;
        d.LocalY = v[0].LocalY + v[2].LocalY - v[1].LocalY;
        if (v[0].Kind == Triangle)
        {
            d.SizeX = v[0].SizeX + v[2].SizeX - v[1].SizeX;
            d.SizeY = v[0].SizeY + v[2].SizeY - v[1].SizeY;
            d.SizeZ = v[0].SizeZ + v[2].SizeZ - v[1].SizeZ;
        }
        v[3] = v[0];
        v[4] = v[2];
        v[5] = d;
        _count += 6;
    }

    /// <summary>How far p lies on the inner side of the edge from u to v (the triangle runs counter-clockwise in y-down pixels).</summary>
    private static float Inside(Vector2 u, Vector2 v, Vector2 p)
    {
        var e = v - u;
        return (e.X * (p.Y - u.Y) - e.Y * (p.X - u.X)) / MathF.Max(e.Length(), 1e-6f);
    }

    /// <summary>One quad a pixel larger than the shape all round, its corners given in the shape's own frame.</summary>
    private void Quad(Vector2 centre, Vector2 axis, float hx, float hy, Vector3 size, float kind, Color color)
    {
        hx += 1f;
        hy += 1f;
        var u = axis * hx;
        var w = new Vector2(-axis.Y, axis.X) * hy;
        var v = Room(kind >= 0f ? Program.Box : Program.Shape);
        v[0] = Corner(centre - u - w, -hx, -hy, size, kind, color);
        v[1] = Corner(centre - u + w, -hx, hy, size, kind, color);
        v[2] = Corner(centre + u + w, hx, hy, size, kind, color);
        Close(v);
    }

    private static ShapeVertex Corner(Vector2 p, float lx, float ly, Vector3 size, float kind, Color color) =>
        new() { X = p.X, Y = p.Y, Kind = kind, LocalX = lx, LocalY = ly, SizeX = size.X, SizeY = size.Y, SizeZ = size.Z, Color = color };

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        foreach (var program in _programs) Raylib.UnloadShader(program);
    }
}
