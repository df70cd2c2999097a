using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Something drawn in a node's rectangle. Drawn in tree order (later siblings over earlier ones,
/// children over their parent). With <see cref="RaycastTarget"/> on it catches presses for the nearest
/// <see cref="Selectable"/> at or above its node, and counts as "pointer over UI".
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses stop here. Decoration (labels, icons inside buttons) usually leaves it on
    /// harmlessly, since a press on it reaches the button it belongs to.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The node's rectangle (null if the node has none: then it fills its parent's).</summary>
    public RectTransform? RectTransform => _rect ??= GetComponent<RectTransform>();

    /// <summary>Where it was drawn at the last layout, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }
}

/// <summary>
/// A rounded rectangle with optional outline, drop shadow, top sheen and a drawn icon.
/// Set <see cref="Graphic.Color"/> to <see cref="Color.Clear"/> for an icon alone.
/// Sizes are in canvas units.
/// </summary>
public sealed class Image : Graphic
{
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>A copy of the shape drawn behind, offset down: the lip that makes a button look pressable.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 10);

    /// <summary>Strength (0..1) of a soft light band across the top half.</summary>
    public float Sheen { get; set; }

    public UiIcon Icon { get; set; }

    /// <summary>Icon colour; null for the icon's natural colour.</summary>
    public Color? IconColor { get; set; }

    /// <summary>Space between the rectangle and the icon, as a fraction of the smaller side (0..0.45).</summary>
    public float IconPadding { get; set; } = 0.1f;

    /// <summary>Clockwise, in degrees (an arrow points up at 0).</summary>
    public float IconRotation { get; set; }

    public Color ResolvedIconColor => IconColor ?? Scene.Icons.NaturalColor(Icon);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A label in its rectangle, each line aligned on its own. Size and outline are in canvas units.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int _number;
    private bool _hasNumber;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set { _value = value ?? ""; _hasNumber = false; }
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Heavier than the font itself (the host draws a second, slightly shifted copy).</summary>
    public bool Bold { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 5);

    /// <summary>Shrink the type (never grow it) when the text is wider (or, on several lines, taller) than the rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Break lines between words to fit the width ("\n" always breaks).</summary>
    public bool WordWrap { get; set; }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    /// <summary>Shows an integer; the string is only rebuilt when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && value == _number) return;
        _value = NumberText.Of(value);
        _number = value;
        _hasNumber = true;
    }
}
