using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Primitive shapes the host knows how to draw (unit sized, centred on the node).</summary>
public enum MeshShape { Cube, RoundedBox, Cylinder, Sphere, Capsule, Quad, Disc, Cone }

/// <summary>What a renderer is, for hosts that draw some things their own way; a host may ignore any of them.</summary>
[Flags]
public enum RenderHints
{
    None = 0,
    /// <summary>A cell of a voxel picture: a box drawn with chamfered edges that leave a gap to its neighbours.</summary>
    Voxel = 1,
    /// <summary>Leaves a short fading trail while it moves.</summary>
    Trail = 2,
    /// <summary>Has a soft glow around it while it moves.</summary>
    Glow = 4,
    /// <summary>Drawn with a thin light rim around its silhouette when its colour is dark (so it reads on dark ground).</summary>
    Outline = 8,
}

/// <summary>Draws one primitive with the node's world transform and one colour property.</summary>
public sealed class MeshRenderer : Component
{
    private Color _color = Color.White;

    public MeshShape Shape { get; set; } = MeshShape.Cube;

    /// <summary>Offsets and sizes the primitive relative to the node.</summary>
    public Vector3 LocalOffset { get; set; }
    public Vector3 LocalSize { get; set; } = Vector3.One;

    /// <summary>Unlit shapes (shadows, pads) are drawn without shading.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>How the host should treat it beyond its shape and colour.</summary>
    public RenderHints Hints { get; set; }

    /// <summary>
    /// An icon the host stamps on the faces turned to the camera (a box's top and front, a round shape's side
    /// facing the viewer), in an ink that stands out from the colour; None for no mark.
    /// </summary>
    public UiIcon Mark { get; set; }

    /// <summary>Bumped on every colour change, so the host can cache per-colour batches.</summary>
    public int ColorVersion { get; private set; }

    public Color Color => _color;

    /// <summary>The per-renderer colour override.</summary>
    public void SetColor(Color color)
    {
        if (_color == color) return;
        _color = color;
        ColorVersion++;
    }

    /// <summary>World matrix of the drawn primitive (offset and size applied).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(LocalSize) * Matrix4x4.CreateTranslation(LocalOffset) * Node.LocalToWorld;
}
