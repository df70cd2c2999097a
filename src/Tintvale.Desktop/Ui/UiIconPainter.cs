using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EColor = Tintvale.Engine.Color;
using UiIcon = Tintvale.Engine.UiIcon;

namespace Tintvale.Desktop;

/// <summary>
/// The UI's icons, drawn from circles, rings, triangles and rounded bars in a square box.
/// Each icon is designed on a grid from -1 to 1 (y down) and shaded from its one colour:
/// a darker rim or shadow, the colour itself, a lighter highlight.
/// </summary>
internal readonly struct UiIconPainter
{
    private readonly Vector2 _center;
    private readonly float _half, _cos, _sin, _rotation;

    private UiIconPainter(Rectangle box, float rotationDegrees)
    {
        _center = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        _half = MathF.Min(box.Width, box.Height) / 2;
        float a = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
        _rotation = rotationDegrees;
    }

    public static void Draw(UiIcon icon, Rectangle box, float rotationDegrees, EColor color) =>
        new UiIconPainter(box, rotationDegrees).DrawIcon(icon, color);

    private void DrawIcon(UiIcon icon, EColor color)
    {

        var main = C(color);
        var dark = C(Shade(color, 0.68f));
        var deep = C(Shade(color, 0.45f));
        var light = C(Tint(color, 0.45f));
        var white = new Color((byte)255, (byte)255, (byte)255, (byte)(color.A8 * 0.55f));

        switch (icon)
        {
            case UiIcon.Coin:
                Disc(0, 0.06f, 1f, deep);
                Disc(0, 0, 1f, dark);
                Disc(0, 0, 0.84f, main);
                RingArc(0, 0, 0.62f, 0.7f, 0, 360, dark);
                Star(0, 0.03f, 0.44f, 0.2f, dark);
                Disc(-0.46f, -0.46f, 0.12f, white);
                break;

            case UiIcon.Heart:
                Heart(0, 0.07f, 1.04f, deep);
                Heart(0, 0, 1f, main);
                Disc(-0.48f, -0.38f, 0.16f, white);
                break;

            case UiIcon.Star:
                Star(0, 0.08f, 1f, 0.46f, deep);
                Star(0, 0, 1f, 0.46f, main);
                Star(0, -0.02f, 0.55f, 0.26f, light);
                break;

            case UiIcon.Lock:
                RingArc(0, -0.28f, 0.38f, 0.58f, 180, 360, dark);
                Bar(-0.48f, -0.3f, -0.48f, 0.05f, 0.2f, dark);
                Bar(0.48f, -0.3f, 0.48f, 0.05f, 0.2f, dark);
                Box(-0.78f, -0.02f, 0.78f, 0.98f, 0.22f, dark);
                Box(-0.78f, -0.08f, 0.78f, 0.88f, 0.22f, main);
                Disc(0, 0.32f, 0.15f, deep);
                Bar(0, 0.34f, 0, 0.6f, 0.14f, deep);
                break;

            case UiIcon.Plus:
                Bar(-0.78f, 0, 0.78f, 0, 0.4f, main);
                Bar(0, -0.78f, 0, 0.78f, 0.4f, main);
                break;

            case UiIcon.Minus:
                Bar(-0.78f, 0, 0.78f, 0, 0.4f, main);
                break;

            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float t = i * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
                    var n = new Vector2(-d.Y, d.X) * 0.19f;
                    Quad(d * 0.62f - n, d * 0.98f - n * 0.8f, d * 0.98f + n * 0.8f, d * 0.62f + n, main);
                }
                RingArc(0, 0, 0.3f, 0.76f, 0, 360, main);
                break;

            case UiIcon.Pause:
                Box(-0.62f, -0.78f, -0.16f, 0.78f, 0.16f, main);
                Box(0.16f, -0.78f, 0.62f, 0.78f, 0.16f, main);
                break;

            case UiIcon.Play:
                Tri(-0.55f, -0.86f, 0.9f, 0f, -0.55f, 0.86f, main);
                break;

            case UiIcon.Close:
                Bar(-0.62f, -0.62f, 0.62f, 0.62f, 0.34f, main);
                Bar(0.62f, -0.62f, -0.62f, 0.62f, 0.34f, main);
                break;

            case UiIcon.Check:
                Bar(-0.72f, 0.02f, -0.22f, 0.55f, 0.34f, main);
                Bar(-0.22f, 0.55f, 0.76f, -0.55f, 0.34f, main);
                break;

            case UiIcon.SoundOn:
            case UiIcon.SoundOff:
                Box(-0.9f, -0.3f, -0.45f, 0.3f, 0.08f, main);
                Tri(-0.6f, -0.3f, 0f, -0.8f, 0f, 0.8f, main);
                Tri(-0.6f, -0.3f, 0f, 0.8f, -0.6f, 0.3f, main);
                if (icon == UiIcon.SoundOn)
                {
                    RingArc(0.05f, 0, 0.32f, 0.46f, -50, 50, main);
                    RingArc(0.05f, 0, 0.64f, 0.78f, -55, 55, main);
                }
                else
                {
                    Bar(0.3f, -0.35f, 0.9f, 0.35f, 0.18f, main);
                    Bar(0.9f, -0.35f, 0.3f, 0.35f, 0.18f, main);
                }
                break;

            case UiIcon.Music:
                Ellipse(-0.48f, 0.58f, 0.3f, 0.23f, main);
                Ellipse(0.5f, 0.4f, 0.3f, 0.23f, main);
                Bar(-0.22f, 0.58f, -0.22f, -0.62f, 0.14f, main);
                Bar(0.76f, 0.4f, 0.76f, -0.8f, 0.14f, main);
                Quad(new(-0.29f, -0.5f), new(0.83f, -0.9f), new(0.83f, -0.58f), new(-0.29f, -0.18f), main);
                break;

            case UiIcon.Vibration:
                Box(-0.36f, -0.86f, 0.36f, 0.86f, 0.16f, main);
                Box(-0.24f, -0.68f, 0.24f, 0.58f, 0.06f, deep);
                Disc(0, 0.72f, 0.07f, deep);
                Zig(-0.58f, main);
                Zig(0.58f, main);
                break;

            case UiIcon.Magnet:
                RingArc(0, -0.05f, 0.32f, 0.78f, 0, 180, main);
                Box(-0.78f, -0.82f, -0.32f, -0.05f, 0f, main);
                Box(0.32f, -0.82f, 0.78f, -0.05f, 0f, main);
                Box(-0.78f, -0.86f, -0.32f, -0.5f, 0.05f, C(new EColor(0.92f, 0.93f, 0.96f, color.A)));
                Box(0.32f, -0.86f, 0.78f, -0.5f, 0.05f, C(new EColor(0.92f, 0.93f, 0.96f, color.A)));
                break;

            case UiIcon.Shuffle:
                Bar(-0.85f, 0.5f, -0.2f, 0.5f, 0.18f, main);
                Bar(-0.2f, 0.5f, 0.3f, -0.5f, 0.18f, main);
                Bar(0.3f, -0.5f, 0.62f, -0.5f, 0.18f, main);
                Bar(-0.85f, -0.5f, -0.2f, -0.5f, 0.18f, main);
                Bar(-0.2f, -0.5f, 0.3f, 0.5f, 0.18f, main);
                Bar(0.3f, 0.5f, 0.62f, 0.5f, 0.18f, main);
                Tri(0.55f, -0.82f, 0.98f, -0.5f, 0.55f, -0.18f, main);
                Tri(0.55f, 0.18f, 0.98f, 0.5f, 0.55f, 0.82f, main);
                break;

            case UiIcon.Fever:
                Flame(0, 0, 1f, main);
                Flame(0, 0.28f, 0.58f, C(new EColor(1f, 0.86f, 0.3f, color.A)));
                break;

            case UiIcon.Hand:
                // A pointing hand: index finger up, fist below, thumb on the left, with a darker edge.
                HandShape(0.06f, dark);
                HandShape(0f, main);
                Bar(-0.05f, 0.12f, 0.5f, 0.12f, 0.05f, dark);
                Bar(-0.05f, 0.38f, 0.5f, 0.38f, 0.05f, dark);
                break;

            case UiIcon.Arrow:
                Tri(0, -0.95f, 0.8f, -0.1f, -0.8f, -0.1f, main);
                Box(-0.32f, -0.2f, 0.32f, 0.9f, 0.12f, main);
                break;

            case UiIcon.Home:
                Tri(0, -0.92f, 0.95f, -0.05f, -0.95f, -0.05f, main);
                Box(-0.66f, -0.2f, 0.66f, 0.86f, 0.1f, main);
                Box(0.34f, -0.82f, 0.56f, -0.3f, 0.04f, main);
                Box(-0.2f, 0.25f, 0.2f, 0.86f, 0.08f, deep);
                break;

            case UiIcon.Restart:
                RingArc(0, 0.05f, 0.5f, 0.76f, -60, 230, main);
                Tri(0.25f, -0.95f, 0.95f, -0.45f, 0.2f, -0.15f, main);
                break;

            case UiIcon.Video:
                Box(-0.92f, -0.56f, 0.42f, 0.56f, 0.2f, main);
                Tri(0.4f, -0.08f, 0.95f, -0.5f, 0.95f, 0.5f, main);
                Tri(0.4f, -0.08f, 0.95f, 0.5f, 0.4f, 0.08f, main);
                Tri(-0.4f, -0.28f, 0.08f, 0f, -0.4f, 0.28f, deep);
                break;

            case UiIcon.Cart:
                Bar(-0.95f, -0.72f, -0.66f, -0.72f, 0.14f, main);
                Bar(-0.66f, -0.72f, -0.42f, 0.32f, 0.14f, main);
                Quad(new(-0.6f, -0.46f), new(0.92f, -0.46f), new(0.72f, 0.22f), new(-0.44f, 0.22f), main);
                Bar(-0.42f, 0.32f, 0.7f, 0.32f, 0.12f, main);
                Disc(-0.3f, 0.7f, 0.17f, main);
                Disc(0.55f, 0.7f, 0.17f, main);
                break;

            case UiIcon.Info:
                Disc(0, 0, 1f, main);
                Disc(0, -0.45f, 0.13f, deep);
                Bar(0, -0.12f, 0, 0.52f, 0.22f, deep);
                break;
        }
    }

    // ---- shapes on the icon grid ----

    private Vector2 P(float x, float y) => P(new Vector2(x, y));

    private Vector2 P(Vector2 v) =>
        _center + new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos) * _half;

    private void Disc(float x, float y, float r, Color c) => Raylib.DrawCircleV(P(x, y), r * _half, c);

    private void Ellipse(float x, float y, float rx, float ry, Color c)
    {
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
    private void RingArc(float x, float y, float inner, float outer, float from, float to, Color c) =>
        Raylib.DrawRing(P(x, y), inner * _half, outer * _half, from + _rotation, to + _rotation, 36, c);

    /// <summary>A thick line with round ends.</summary>
    private void Bar(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        float w = width * _half;
        Raylib.DrawLineEx(a, b, w, c);
        Raylib.DrawCircleV(a, w / 2, c);
        Raylib.DrawCircleV(b, w / 2, c);
    }

    /// <summary>A rectangle with rounded corners (radius in grid units).</summary>
    private void Box(float x0, float y0, float x1, float y1, float radius, Color c)
    {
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

    private void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c) =>
        Tri(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), c);

    private void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        // Raylib culls clockwise-on-screen triangles; put every one the right way round.
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, color);
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private void Heart(float x, float y, float s, Color c)
    {
        Disc(x - 0.46f * s, y - 0.28f * s, 0.5f * s, c);
        Disc(x + 0.46f * s, y - 0.28f * s, 0.5f * s, c);
        Tri(x - 0.93f * s, y - 0.12f * s, x + 0.93f * s, y - 0.12f * s, x, y + 0.9f * s, c);
        Tri(x - 0.5f * s, y - 0.2f * s, x + 0.5f * s, y - 0.2f * s, x, y + 0.3f * s, c);
    }

    private void Star(float x, float y, float outer, float inner, Color c)
    {
        var center = new Vector2(x, y);
        for (int i = 0; i < 10; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            Tri(center, center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, c);
        }
    }

    private void Flame(float x, float y, float s, Color c)
    {
        Disc(x, y + 0.38f * s, 0.55f * s, c);
        Tri(x - 0.53f * s, y + 0.24f * s, x + 0.53f * s, y + 0.24f * s, x + 0.08f * s, y - 0.98f * s, c);
        Tri(x + 0.1f * s, y - 0.2f * s, x + 0.55f * s, y + 0.3f * s, x + 0.42f * s, y - 0.55f * s, c);
    }

    private void Zig(float x, Color c)
    {
        float d = x < 0 ? -1 : 1;
        Bar(x, -0.42f, x + 0.16f * d, -0.14f, 0.1f, c);
        Bar(x + 0.16f * d, -0.14f, x, 0.14f, 0.1f, c);
        Bar(x, 0.14f, x + 0.16f * d, 0.42f, 0.1f, c);
    }

    private void HandShape(float dy, Color c)
    {
        Bar(0.05f, -0.78f + dy, 0.05f, 0.05f + dy, 0.34f, c);          // index finger
        Box(-0.32f, -0.08f + dy, 0.62f, 0.92f + dy, 0.26f, c);         // fist
        Bar(-0.5f, 0.05f + dy, -0.22f, 0.42f + dy, 0.3f, c);           // thumb
    }

    private static Color C(EColor c) => UiPainter.ToRaylib(c);

    private static EColor Shade(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static EColor Tint(EColor c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
}
