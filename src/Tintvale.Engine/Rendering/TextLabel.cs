using System.Numerics;

namespace Tintvale.Engine;

/// <summary>World-space text: drawn at the node's position, facing the camera.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness as a fraction of the size; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Widest the text may be drawn, in world units; a longer text is drawn smaller to fit (0: no limit).</summary>
    public float MaxWidth { get; set; }

    public Vector3 LocalOffset { get; set; }

    public Vector3 WorldPosition => Node.TransformPoint(LocalOffset);
}
