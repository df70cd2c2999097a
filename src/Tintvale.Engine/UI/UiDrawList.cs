using System.Numerics;

namespace Tintvale.Engine;

public enum UiDrawKind : byte
{
    /// <summary>A filled rounded rectangle.</summary>
    RoundedRect,

    /// <summary>The outline of a rounded rectangle, <see cref="UiDrawCommand.Thickness"/> wide, inside the rectangle.</summary>
    RoundedRectOutline,

    /// <summary>An icon drawn to fill the (square) rectangle.</summary>
    Icon,

    /// <summary>A line of text aligned in the rectangle.</summary>
    Text,
}

/// <summary>One primitive of the UI, in final screen pixels with every fade and tint applied.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;

    /// <summary>Corner radius in pixels (rounded rectangles).</summary>
    public float Radius;

    /// <summary>Outline width in pixels (outlines and text outlines).</summary>
    public float Thickness;

    /// <summary>Text outline colour.</summary>
    public Color OutlineColor;

    /// <summary>Text drop shadow colour and offset in pixels.</summary>
    public Color ShadowColor;
    public Vector2 ShadowOffset;

    public UiIcon Icon;

    /// <summary>The icon's drawing from the scene's icon table (null: nothing to draw).</summary>
    public IconDrawing? IconDrawing;

    /// <summary>Icon rotation, clockwise degrees.</summary>
    public float Rotation;

    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public bool ShrinkToFit;
    public bool WordWrap;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing;

    /// <summary>The graphic that produced it (for tools and tests).</summary>
    public Graphic? Source;
}

/// <summary>
/// The UI of a scene flattened into primitives, back to front. Rebuilt each frame into the same storage:
/// once it has grown to the size of the UI, building it allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => _items.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references (strings, graphics) of the last frame.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c.Kind = kind;
        return ref c;
    }
}
