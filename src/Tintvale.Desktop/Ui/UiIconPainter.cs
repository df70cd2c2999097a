using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;
using Color = Raylib_cs.Color;
using EColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop;

/// <summary>
/// Draws an icon's drawing (discs, ellipses, rings, round-ended bars, rounded boxes, triangles on a grid
/// from -1 to 1, y down) into a square box, turned by the image's rotation.
/// </summary>
internal readonly struct UiIconPainter
{
    private readonly Vector2 _center;
    private readonly float _half, _cos, _sin, _rotation;
    private readonly UiBatch? _shapes;

    private UiIconPainter(Rectangle box, float rotationDegrees, UiBatch? shapes)
    {
        _shapes = shapes;
        _center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        _half = MathF.Min(box.Width, box.Height) / 2;
        float a = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
        _rotation = rotationDegrees;
    }

    /// <param name="shapes">Smooth shapes (its shader active); null draws Raylib's own.</param>
    public static void Draw(IconDrawing? drawing, Rectangle box, float rotationDegrees, EColor color, UiBatch? shapes = null)
    {
        if (drawing == null) return;
        var painter = new UiIconPainter(box, rotationDegrees, shapes);
        var parts = drawing.Shapes;
        for (int i = 0; i < parts.Count; i++)
        {
            var shape = parts[i];
            if (shapes != null && shape.Kind == IconShapeKind.Triangle)
            {
                painter.Tri(shape.A, shape.B, shape.C, C(shape.Ink.Resolve(color)), InnerEdges(parts, i));
                continue;
            }
            painter.DrawShape(shape, color);
        }
    }

    /// <summary>Which edges of triangle i another triangle of the same ink shares (a quad's diagonal, a star's spokes).</summary>
    internal static int InnerEdges(IReadOnlyList<IconShape> parts, int i)
    {
        var t = parts[i];
        int inner = 0;
        for (int j = 0; j < parts.Count; j++)
        {
            var o = parts[j];
            if (j == i || o.Kind != IconShapeKind.Triangle || !o.Ink.Equals(t.Ink)) continue;
            if (HasEdge(o, t.A, t.B)) inner |= 1;
            if (HasEdge(o, t.B, t.C)) inner |= 2;
            if (HasEdge(o, t.C, t.A)) inner |= 4;
        }
        return inner;
    }

    private static bool HasEdge(in IconShape t, Vector2 p, Vector2 q) =>
        (Same(t.A, p) && (Same(t.B, q) || Same(t.C, q))) || (Same(t.B, p) && (Same(t.A, q) || Same(t.C, q))) || (Same(t.C, p) && (Same(t.A, q) || Same(t.B, q)));

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-8f;

    private void DrawShape(in IconShape s, EColor iconColor)
    {
        var c = C(s.Ink.Resolve(iconColor));
        switch (s.Kind)
        {
            case IconShapeKind.Disc: Disc(s.A.X, s.A.Y, s.Size, c); break;
            case IconShapeKind.Ellipse: Ellipse(s.A.X, s.A.Y, s.B.X, s.B.Y, c); break;
            case IconShapeKind.Ring: RingArc(s.A.X, s.A.Y, s.B.X, s.B.Y, s.C.X, s.C.Y, c); break;
            case IconShapeKind.Bar: Bar(s.A.X, s.A.Y, s.B.X, s.B.Y, s.Size, c); break;
            case IconShapeKind.Box: Box(s.A.X, s.A.Y, s.B.X, s.B.Y, s.Size, c); break;
            case IconShapeKind.Triangle: Tri(s.A, s.B, s.C, c); break;
        }
    }

    // ---- shapes on the icon grid ----

    private Vector2 P(float x, float y) => P(new Vector2(x, y));

    private Vector2 P(Vector2 v) =>
        _center + new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos) * _half;

    private Vector2 Axis => new(_cos, _sin);

    private void Disc(float x, float y, float r, Color c)
    {
        if (_shapes != null) _shapes.Disc(P(x, y), r * _half, c);
        else Raylib.DrawCircleV(P(x, y), r * _half, c);
    }

    private void Ellipse(float x, float y, float rx, float ry, Color c)
    {
        if (_shapes != null)
        {
            _shapes.EllipseShape(P(x, y), Axis, rx * _half, ry * _half, c);
            return;
        }
        // Rotated ellipses are rare here; a fan of triangles keeps them right under any rotation.
        const int n = 20;
        var center = new Vector2(x, y);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Tri(center, center + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), center + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), c);
        }
    }

    /// <summary>A ring between two radii from one angle to another (degrees, clockwise from +x).</summary>
    private void RingArc(float x, float y, float inner, float outer, float from, float to, Color c)
    {
        if (_shapes != null) _shapes.RingArc(P(x, y), inner * _half, outer * _half, (from + _rotation) * MathF.PI / 180f, (to + _rotation) * MathF.PI / 180f, c);
        else Raylib.DrawRing(P(x, y), inner * _half, outer * _half, from + _rotation, to + _rotation, 36, c);
    }

    /// <summary>A thick line with round ends.</summary>
    private void Bar(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        float w = width * _half;
        if (_shapes != null)
        {
            _shapes.Bar(a, b, w, c);
            return;
        }
        Raylib.DrawLineEx(a, b, w, c);
        Raylib.DrawCircleV(a, w / 2, c);
        Raylib.DrawCircleV(b, w / 2, c);
    }

    /// <summary>A rectangle with rounded corners (radius in grid units).</summary>
    private void Box(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        if (_shapes != null)
        {
            // Turned with the icon, corners and all.
            _shapes.TurnedBox(P((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), Axis, MathF.Abs(x1 - x0) * 0.5f * _half, MathF.Abs(y1 - y0) * 0.5f * _half, radius * _half, c);
            return;
        }
        if (_sin == 0f || MathF.Abs(_sin) < 1e-4f)
        {
            var a = P(x0, y0);
            var b = P(x1, y1);
            var r = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            UiPainter.FillRounded(r, radius * _half, c);
            return;
        }
        // Rotated: a plain quad, which reads the same at icon sizes.
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), c);
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c, Color color, int inner = 0)
    {
        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        if (_shapes != null)
        {
            _shapes.TriangleShape(pa, pb, pc, color, inner);
            return;
        }
        // Raylib culls clockwise-on-screen triangles; put every one the right way round.
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, color);
    }

    private static Color C(EColor c) => UiPainter.ToRaylib(c);
}
