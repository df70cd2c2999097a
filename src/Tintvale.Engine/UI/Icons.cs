using System.Numerics;

namespace Tintvale.Engine;

/// <summary>An icon by id. What an id looks like is up to the game: it defines each in the scene's <see cref="IconTable"/>.</summary>
public readonly record struct UiIcon(int Id)
{
    public static UiIcon None => default;

    public bool IsNone => Id == 0;
}

/// <summary>How a shape of an icon is coloured, relative to the colour the icon is drawn in.</summary>
public enum IconTone : byte
{
    Main,
    /// <summary>A rim or shadow: the colour darkened.</summary>
    Dark,
    /// <summary>A deeper shadow.</summary>
    Deep,
    /// <summary>A highlight: the colour lightened.</summary>
    Light,
    /// <summary>A translucent white glint.</summary>
    Glint,
    /// <summary>A colour of its own, only its alpha following the icon's.</summary>
    Fixed,
}

/// <summary>The colour of one icon shape.</summary>
public readonly record struct IconInk(IconTone Tone, Color Fixed = default)
{
    public static IconInk Main => new(IconTone.Main);
    public static IconInk Dark => new(IconTone.Dark);
    public static IconInk Deep => new(IconTone.Deep);
    public static IconInk Light => new(IconTone.Light);
    public static IconInk Glint => new(IconTone.Glint);
    public static IconInk Of(Color rgb) => new(IconTone.Fixed, rgb);

    /// <summary>The ink's colour when the icon is drawn in <paramref name="icon"/>.</summary>
    public Color Resolve(Color icon) => Tone switch
    {
        IconTone.Dark => Scaled(icon, 0.68f),
        IconTone.Deep => Scaled(icon, 0.45f),
        IconTone.Light => new Color(icon.R + (1 - icon.R) * 0.45f, icon.G + (1 - icon.G) * 0.45f, icon.B + (1 - icon.B) * 0.45f, icon.A),
        IconTone.Glint => new Color(1f, 1f, 1f, icon.A * 0.55f),
        IconTone.Fixed => Fixed with { A = icon.A },
        _ => icon,
    };

    private static Color Scaled(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

public enum IconShapeKind : byte
{
    /// <summary>A circle at A, radius Size.</summary>
    Disc,
    /// <summary>An ellipse at A, radii B.</summary>
    Ellipse,
    /// <summary>A ring at A between radii B.X and B.Y, from angle C.X to C.Y (degrees, clockwise from +x).</summary>
    Ring,
    /// <summary>A thick line with round ends from A to B, Size wide.</summary>
    Bar,
    /// <summary>A rectangle from corner A to corner B with corner radius Size.</summary>
    Box,
    /// <summary>A triangle A, B, C (either winding).</summary>
    Triangle,
}

/// <summary>One shape of an icon, on a grid from -1 to 1 with y down.</summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float Size, IconInk Ink);

/// <summary>
/// An icon as a list of simple shapes, drawn in order into a square box (the grid's -1..1 fills it) and turned
/// with the image's rotation. Built once with the chained calls below; the host draws any drawing the same way.
/// </summary>
public sealed class IconDrawing
{
    private readonly List<IconShape> _shapes = new();

    public IReadOnlyList<IconShape> Shapes => _shapes;

    public IconDrawing Add(in IconShape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public IconDrawing Disc(float x, float y, float r, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Disc, new(x, y), default, default, r, ink));

    public IconDrawing Ellipse(float x, float y, float rx, float ry, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Ellipse, new(x, y), new(rx, ry), default, 0f, ink));

    public IconDrawing Ring(float x, float y, float inner, float outer, float fromDegrees, float toDegrees, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Ring, new(x, y), new(inner, outer), new(fromDegrees, toDegrees), 0f, ink));

    public IconDrawing Bar(float x0, float y0, float x1, float y1, float width, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Bar, new(x0, y0), new(x1, y1), default, width, ink));

    public IconDrawing Box(float x0, float y0, float x1, float y1, float radius, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Box, new(x0, y0), new(x1, y1), default, radius, ink));

    public IconDrawing Tri(float ax, float ay, float bx, float by, float cx, float cy, IconInk ink) =>
        Tri(new(ax, ay), new(bx, by), new(cx, cy), ink);

    public IconDrawing Tri(Vector2 a, Vector2 b, Vector2 c, IconInk ink) =>
        Add(new IconShape(IconShapeKind.Triangle, a, b, c, 0f, ink));

    public IconDrawing Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, IconInk ink) => Tri(a, b, c, ink).Tri(a, c, d, ink);
}

/// <summary>The icons a scene knows: for each id a name, a natural colour and a drawing. Filled before the scene is built.</summary>
public sealed class IconTable
{
    private readonly record struct Entry(string Name, Color Natural, IconDrawing Drawing);

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<UiIcon> _order = new();

    /// <summary>Defines (or redefines) an icon; id 0 is <see cref="UiIcon.None"/> and cannot be defined.</summary>
    public IconTable Define(UiIcon icon, string name, Color naturalColor, IconDrawing drawing)
    {
        if (icon.IsNone) throw new ArgumentException("icon id 0 is UiIcon.None", nameof(icon));
        ArgumentNullException.ThrowIfNull(drawing);
        if (!_entries.ContainsKey(icon.Id)) _order.Add(icon);
        _entries[icon.Id] = new Entry(name, naturalColor, drawing);
        return this;
    }

    /// <summary>Defined icons, in the order defined.</summary>
    public IReadOnlyList<UiIcon> Icons => _order;

    public bool Contains(UiIcon icon) => _entries.ContainsKey(icon.Id);

    public string? Name(UiIcon icon) => _entries.TryGetValue(icon.Id, out var e) ? e.Name : null;

    /// <summary>The colour an icon is drawn in when its image does not set one; white for an unknown id.</summary>
    public Color NaturalColor(UiIcon icon) => _entries.TryGetValue(icon.Id, out var e) ? e.Natural : Color.White;

    /// <summary>The icon's drawing, or null for an unknown id (nothing is drawn).</summary>
    public IconDrawing? Drawing(UiIcon icon) => _entries.TryGetValue(icon.Id, out var e) ? e.Drawing : null;
}
