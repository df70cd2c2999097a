using System.Numerics;
using System.Text;
using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Color = Raylib_cs.Color;
using EColor = Tintvale.Engine.Color;
using Scene = Tintvale.Engine.Scene;
using UiDrawCommand = Tintvale.Engine.UiDrawCommand;
using UiDrawKind = Tintvale.Engine.UiDrawKind;
using TextAlign = Tintvale.Engine.TextAlign;

namespace Tintvale.Desktop;

/// <summary>
/// Draws a scene's UI with Raylib, over whatever was drawn before (call it after the 3D scene, inside
/// BeginDrawing/EndDrawing). The UI is laid out for <c>scene.Screen</c>; the viewport is where that screen
/// sits in the window (letterboxing), so the picture is offset and scaled into it.
/// </summary>
public static unsafe class UiPainter
{
    private const int RoundSegments = 12;


    /// <summary>Draws the UI of the scene into the viewport with the font.</summary>
    public static void Draw(Scene scene, Rectangle viewport, Font font)
    {
        var es = Tintvale.Engine.EventSystem.Find(scene);
        if (es == null) return;
        Draw(scene, es.BuildDrawList(), viewport, font);
    }

    /// <summary>Draws a draw list built for the scene's screen (or its commands start … end − 1) into the viewport.</summary>
    public static void Draw(Scene scene, Tintvale.Engine.UiDrawList list, Rectangle viewport, Font font, int start = 0, int end = int.MaxValue,
        SdfText? sdf = null, UiBatch? shapes = null)
    {
        end = Math.Min(end, list.Count);
        if (end <= start) return;
        var map = Begin(scene, viewport, font);
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        foreach (ref readonly var cmd in list.AsSpan()[start..end]) Paint(cmd, map, font, sdf, shapes);
        shapes?.Flush();
        sdf?.End();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Repaints one patch: the commands from <paramref name="start"/> on whose bounds meet the clip, in
    /// order, cut to the clip (pixels of the viewport).
    /// </summary>
    internal static void DrawClipped(Scene scene, ReadOnlySpan<UiDrawCommand> commands, ReadOnlySpan<PixelRect> bounds, int start,
        Rectangle viewport, Font font, SdfText? sdf, UiBatch? shapes, PixelRect clip)
    {
        if (clip.IsEmpty) return;
        var map = Begin(scene, viewport, font);
        var screenClip = new Rectangle(viewport.X + clip.X0, viewport.Y + clip.Y0, clip.Width, clip.Height);
        Raylib.BeginScissorMode((int)viewport.X + clip.X0, (int)viewport.Y + clip.Y0, clip.Width, clip.Height);
        for (int i = start; i < commands.Length; i++)
            if (bounds[i].Intersects(clip)) Paint(commands[i], map, font, sdf, shapes, screenClip);
        shapes?.Flush();
        sdf?.End();
        Raylib.EndScissorMode();
    }

    private static uint _filtered;

    private static Mapping Begin(Scene scene, Rectangle viewport, Font font)
    {
        if (font.Texture.Id != 0 && font.Texture.Id != _filtered)
        {
            // Bilinear filtering keeps scaled glyphs smooth. Set once: changing a texture's sampling while
            // drawing makes software GL finish what it had queued.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _filtered = font.Texture.Id;
        }
        float sx = viewport.Width / Math.Max(1, scene.Screen.Width);
        float sy = viewport.Height / Math.Max(1, scene.Screen.Height);
        return new Mapping(new Vector2(viewport.X, viewport.Y), new Vector2(sx, sy));
    }

    private static void Paint(in UiDrawCommand cmd, in Mapping map, Font font, SdfText? sdf, UiBatch? shapes, Rectangle clip = default)
    {
        var r = map.Rect(cmd.Rect);
        if (shapes != null && cmd.Kind != UiDrawKind.Text)
        {
            // Smooth edges, one quad a shape, queued until something else is drawn (text still queued in
            // Raylib's batch is drawn first, with its own shader, when they are).
            if (cmd.Kind == UiDrawKind.Icon) UiIconPainter.Draw(cmd.IconDrawing, r, cmd.Rotation, cmd.Color, shapes);
            else shapes.Box(r, cmd.Radius * map.Unit, cmd.Kind == UiDrawKind.RoundedRectOutline ? MathF.Max(0f, cmd.Thickness * map.Unit) : 0f, ToRaylib(cmd.Color), clip);
            return;
        }
        bool batched = shapes != null && sdf != null;   // text from the distance atlas joins the batch
        if (cmd.Kind == UiDrawKind.Text && !batched) shapes?.Flush();   // Raylib draws it over the shapes queued before it
        else if (cmd.Kind != UiDrawKind.Text) sdf?.End();   // Raylib's shapes are drawn with its own shader
        switch (cmd.Kind)
        {
            case UiDrawKind.RoundedRect:
                // PERF: a patch that misses the corners needs only the plain rectangle they share (the same
                // pixels, without a fan of corner triangles over the whole shape).
                if (clip.Width > 0 && InsideCorners(r, cmd.Radius * map.Unit, clip, out var part))
                {
                    if (part.Width > 0 && part.Height > 0) Raylib.DrawRectangleRec(part, ToRaylib(cmd.Color));
                    break;
                }
                FillRounded(r, cmd.Radius * map.Unit, ToRaylib(cmd.Color));
                break;
            case UiDrawKind.RoundedRectOutline:
                OutlineRounded(r, cmd.Radius * map.Unit, cmd.Thickness * map.Unit, ToRaylib(cmd.Color));
                break;
            case UiDrawKind.Icon:
                UiIconPainter.Draw(cmd.IconDrawing, r, cmd.Rotation, cmd.Color);
                break;
            case UiDrawKind.Text:
                DrawText(cmd, r, map.Unit, font, sdf, batched ? shapes : null, measureOnly: false);
                break;
        }
    }

    /// <summary>Whether the clip meets the rounded rectangle only where it is a plain rectangle; the shared part.</summary>
    private static bool InsideCorners(Rectangle r, float radius, Rectangle clip, out Rectangle part)
    {
        float x0 = MathF.Max(r.X, clip.X), y0 = MathF.Max(r.Y, clip.Y);
        float x1 = MathF.Min(r.X + r.Width, clip.X + clip.Width), y1 = MathF.Min(r.Y + r.Height, clip.Y + clip.Height);
        part = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        if (x1 <= x0 || y1 <= y0) return true;   // nothing of it shows
        if (radius <= 0.5f) return true;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        return (x0 >= r.X + radius && x1 <= r.X + r.Width - radius) || (y0 >= r.Y + radius && y1 <= r.Y + r.Height - radius);
    }

    /// <summary>
    /// Every pixel a command can touch, in the screen's pixels (the UI is laid out at the viewport's size):
    /// its rectangle, with room for rotation, outlines, shadows, glyph overhang and text wider than its box.
    /// </summary>
    internal static PixelRect Bounds(in UiDrawCommand cmd, Font font)
    {
        var r = new Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float margin = 2f;   // edge pixels of filled shapes
        switch (cmd.Kind)
        {
            case UiDrawKind.Icon:
                // Turned, the square's corners reach out to half its diagonal; shapes may sit on the grid's edge.
                margin += MathF.Max(r.Width, r.Height) * 0.25f;
                break;
            case UiDrawKind.Text:
                var ink = DrawText(cmd, r, 1f, font, null, null, measureOnly: true);
                x0 = MathF.Min(x0, ink.X);
                y0 = MathF.Min(y0, ink.Y);
                x1 = MathF.Max(x1, ink.X + ink.Width);
                y1 = MathF.Max(y1, ink.Y + ink.Height);
                margin += cmd.Thickness * 1.5f + (cmd.Bold ? MathF.Max(1f, cmd.FontSize * 0.03f) : 0f) + cmd.FontSize * 0.1f;
                if (cmd.ShadowColor.A > 0f)
                {
                    x0 += MathF.Min(0f, cmd.ShadowOffset.X);
                    y0 += MathF.Min(0f, cmd.ShadowOffset.Y);
                    x1 += MathF.Max(0f, cmd.ShadowOffset.X);
                    y1 += MathF.Max(0f, cmd.ShadowOffset.Y);
                }
                break;
        }
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return default;
        return new PixelRect((int)MathF.Floor(x0 - margin), (int)MathF.Floor(y0 - margin), (int)MathF.Ceiling(x1 + margin), (int)MathF.Ceiling(y1 + margin));
    }

    private readonly struct Mapping(Vector2 offset, Vector2 scale)
    {
        public float Unit => (scale.X + scale.Y) * 0.5f;

        public Rectangle Rect(Tintvale.Engine.Rect r) =>
            new(offset.X + r.X * scale.X, offset.Y + r.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
    }

    internal static Color ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    internal static void FillRounded(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(r, color); return; }
        Raylib.DrawRectangleRounded(r, MathF.Min(1f, radius / half), RoundSegments, color);
    }

    /// <summary>An outline lying inside the rectangle (Raylib's grows outward, so the rectangle is inset first).</summary>
    internal static void OutlineRounded(Rectangle r, float radius, float thickness, Color color)
    {
        if (thickness <= 0 || color.A == 0) return;
        var inner = new Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        if (inner.Width <= 0 || inner.Height <= 0) { FillRounded(r, radius, color); return; }
        float innerRadius = MathF.Max(0f, radius - thickness);
        float half = MathF.Min(inner.Width, inner.Height) * 0.5f;
        Raylib.DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, innerRadius / half), RoundSegments, thickness, color);
    }

    // ---- text ----

    private static readonly Vector2[] OutlineDirections = MakeDirections(12);

    private static Vector2[] MakeDirections(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    private const int MaxLines = 32;

    /// <summary>Draws (or only measures) a text command; returns the box its lines fill.</summary>
    private static Rectangle DrawText(in UiDrawCommand cmd, Rectangle r, float unit, Font font, SdfText? sdf, UiBatch? batch, bool measureOnly)
    {
        var text = cmd.Text;
        if (string.IsNullOrEmpty(text)) return default;
        // PERF: labels are encoded on the stack (a rare very long one gets an array), so text allocates nothing.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[1024] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        Span<int> starts = stackalloc int[MaxLines];
        Span<int> ends = stackalloc int[MaxLines];

        fixed (byte* p = utf8)
        {
            float size = cmd.FontSize * unit;
            float spacing = size * 0.02f;
            float outline = cmd.Thickness * unit;
            float room = r.Width - 2 * outline;
            var lines = new Lines(p, starts, ends);
            int paragraph = 0;
            for (int i = 0; i <= n; i++)
            {
                if (i < n && p[i] != (byte)'\n') continue;
                lines.AddParagraph(paragraph, i, cmd.WordWrap ? room : float.MaxValue, font, size, spacing);
                paragraph = i + 1;
            }

            float widest = 0;
            for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines.Measure(i, font, size, spacing).X);
            float lineHeight = size * MathF.Max(0.5f, cmd.LineSpacing);
            float blockHeight = size + (lines.Count - 1) * lineHeight;
            if (cmd.ShrinkToFit && room > 0 && widest > 0)
            {
                float k = MathF.Min(1f, MathF.Min(room / widest, lines.Count > 1 ? r.Height / blockHeight : 1f));
                if (k < 1f)
                {
                    size *= k;
                    spacing *= k;
                    outline *= MathF.Sqrt(k);
                    lineHeight *= k;
                    blockHeight *= k;
                }
            }

            int col = (int)cmd.Align % 3, row = (int)cmd.Align / 3;
            float top = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockHeight) * 0.5f, _ => r.Y + r.Height - blockHeight };
            // Glyph boxes carry space above the capitals; nudging down a little centres the ink.
            if (row == 1) top += size * 0.04f;
            float bold = cmd.Bold ? MathF.Max(1f, size * 0.03f) : 0f;
            if (measureOnly)
            {
                float left = col switch { 0 => r.X + outline, 1 => r.X + (r.Width - widest) * 0.5f, _ => r.X + r.Width - widest - outline };
                return new Rectangle(left, top, widest + bold, blockHeight);
            }

            Span<Vector2> at = stackalloc Vector2[MaxLines];
            for (int i = 0; i < lines.Count; i++)
            {
                float w = lines.Measure(i, font, size, spacing).X;
                float x = col switch { 0 => r.X + outline, 1 => r.X + (r.Width - w) * 0.5f, _ => r.X + r.Width - w - outline };
                at[i] = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            }
            bool outlined = outline > 0 && cmd.OutlineColor.A > 0;
            if (batch != null)
            {
                // As below, each pass of glyphs with its outline in its vertices: all in the UI's one batch.
                float k = font.BaseSize / size;
                var fill = ToRaylib(cmd.Color);
                var ring = ToRaylib(cmd.OutlineColor);
                if (cmd.ShadowColor.A > 0)
                {
                    var shadow = ToRaylib(cmd.ShadowColor);
                    for (int i = 0; i < lines.Count; i++)
                        batch.Text(font, lines.Bytes(i), at[i] + cmd.ShadowOffset * unit, size, spacing, shadow, shadow, outline > 0 ? outline * k : 0f, 0f);
                }
                var boldShift = new Vector2(bold * 0.5f, 0f);
                if (outlined && lines.Count > 1)
                {
                    for (int i = 0; i < lines.Count; i++)
                        batch.Text(font, lines.Bytes(i), at[i] + boldShift, size, spacing, new Color(fill.R, fill.G, fill.B, (byte)0), ring, outline * k, bold * 0.5f * k);
                    ring.A = 0;
                }
                for (int i = 0; i < lines.Count; i++)
                    batch.Text(font, lines.Bytes(i), at[i] + boldShift, size, spacing, fill, ring, outlined ? outline * k : 0f, bold * 0.5f * k);
                return default;
            }
            if (sdf != null)
            {
                // Widths in the atlas's pixels; bold grows the letters by half its width on each side.
                float k = font.BaseSize / size;
                var fill = ToRaylib(cmd.Color);
                var ring = ToRaylib(cmd.OutlineColor);
                if (cmd.ShadowColor.A > 0)
                {
                    var shadow = ToRaylib(cmd.ShadowColor);
                    sdf.Use(shadow, outline > 0 ? outline * k : 0f, 0f);
                    for (int i = 0; i < lines.Count; i++) DrawLine(ref lines, i, font, at[i] + cmd.ShadowOffset * unit, size, spacing, shadow);
                }
                var boldShift = new Vector2(bold * 0.5f, 0f);
                if (outlined && lines.Count > 1)
                {
                    // Every line's outline under every line's letters, as a lower line's outline may reach the one above.
                    sdf.Use(ring, outline * k, bold * 0.5f * k);
                    for (int i = 0; i < lines.Count; i++) DrawLine(ref lines, i, font, at[i] + boldShift, size, spacing, new Color(fill.R, fill.G, fill.B, (byte)0));
                    ring.A = 0;
                }
                sdf.Use(ring, outlined ? outline * k : 0f, bold * 0.5f * k);
                for (int i = 0; i < lines.Count; i++) DrawLine(ref lines, i, font, at[i] + boldShift, size, spacing, fill);
                // The shader stays on: the next label with the same outline joins this batch (the painter ends it).
                return default;
            }

            // Back to front over all lines: shadows, then outlines, then the letters.
            for (int pass = 0; pass < 3; pass++)
            {
                if (pass == 0 && cmd.ShadowColor.A == 0) continue;
                if (pass == 1 && !outlined) continue;
                var color = ToRaylib(pass switch { 0 => cmd.ShadowColor, 1 => cmd.OutlineColor, _ => cmd.Color });
                for (int i = 0; i < lines.Count; i++)
                {
                    var s = lines.Terminate(i, out byte saved);
                    var pos = at[i];
                    switch (pass)
                    {
                        case 0:
                            var sp = pos + cmd.ShadowOffset * unit;
                            if (outline > 0) Ring(font, s, sp, size, spacing, outline, color);
                            Raylib.DrawTextEx(font, s, sp, size, spacing, color);
                            break;
                        case 1:
                            Ring(font, s, pos, size, spacing, outline, color);
                            if (bold > 0) Ring(font, s, pos + new Vector2(bold, 0), size, spacing, outline, color);
                            break;
                        default:
                            Raylib.DrawTextEx(font, s, pos, size, spacing, color);
                            if (bold > 0) Raylib.DrawTextEx(font, s, pos + new Vector2(bold, 0), size, spacing, color);
                            break;
                    }
                    lines.Restore(i, saved);
                }
            }
        }
        return default;
    }

    private static void DrawLine(ref Lines lines, int line, Font font, Vector2 pos, float size, float spacing, Color color)
    {
        var s = lines.Terminate(line, out byte saved);
        Raylib.DrawTextEx(font, s, pos, size, spacing, color);
        lines.Restore(line, saved);
    }

    /// <summary>Line breaks of one label, as byte ranges of its UTF-8 text (explicit breaks, then word wrap).</summary>
    private ref struct Lines(byte* text, Span<int> starts, Span<int> ends)
    {
        private readonly Span<int> _starts = starts, _ends = ends;
        public int Count;

        public void AddParagraph(int start, int end, float width, Font font, float size, float spacing)
        {
            int lineStart = start, lastSpace = -1;
            for (int i = start; i <= end && width < float.MaxValue; i++)
            {
                if (i < end && text[i] != (byte)' ') continue;
                if (lastSpace > lineStart && MeasureRange(lineStart, i, font, size, spacing) > width)
                {
                    Add(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                lastSpace = i;
            }
            Add(lineStart, end);
        }

        private void Add(int start, int end)
        {
            if (Count == _starts.Length) { _ends[Count - 1] = end; return; }   // too many: the rest joins the last line
            _starts[Count] = start;
            _ends[Count] = end;
            Count++;
        }

        public Vector2 Measure(int line, Font font, float size, float spacing)
        {
            var s = Terminate(line, out byte saved);
            var m = Raylib.MeasureTextEx(font, s, size, spacing);
            Restore(line, saved);
            return m;
        }

        private float MeasureRange(int start, int end, Font font, float size, float spacing)
        {
            byte saved = text[end];
            text[end] = 0;
            float w = Raylib.MeasureTextEx(font, (sbyte*)(text + start), size, spacing).X;
            text[end] = saved;
            return w;
        }

        /// <summary>The line as a terminated string; put the byte back with <see cref="Restore"/>.</summary>
        public sbyte* Terminate(int line, out byte saved)
        {
            saved = text[_ends[line]];
            text[_ends[line]] = 0;
            return (sbyte*)(text + _starts[line]);
        }

        public void Restore(int line, byte saved) => text[_ends[line]] = saved;

        public ReadOnlySpan<byte> Bytes(int line) => new(text + _starts[line], _ends[line] - _starts[line]);
    }

    /// <summary>Copies of the text around a circle (two rings when thick), drawn behind it as an outline.</summary>
    private static void Ring(Font font, sbyte* s, Vector2 pos, float size, float spacing, float radius, Color color)
    {
        // The copies overlap (about four deep along the strokes); thin each one out so a faded outline
        // ends up as transparent as the text it surrounds rather than nearly opaque.
        if (color.A < 255)
        {
            float a = color.A / 255f;
            color.A = (byte)Math.Clamp((int)MathF.Round((1f - MathF.Pow(1f - a, 0.25f)) * 255f), 1, 255);
        }
        int step = radius < 2.5f ? 2 : 1;   // thin outlines need fewer copies
        for (int i = 0; i < OutlineDirections.Length; i += step)
            Raylib.DrawTextEx(font, s, pos + OutlineDirections[i] * radius, size, spacing, color);
        if (radius > 4f)
            for (int i = 0; i < OutlineDirections.Length; i += 2)
                Raylib.DrawTextEx(font, s, pos + OutlineDirections[i + 1 < OutlineDirections.Length ? i + 1 : 0] * (radius * 0.55f), size, spacing, color);
    }
}

