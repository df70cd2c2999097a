using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Lines drawn for one frame (development aids); cleared at the start of each frame.</summary>
public sealed class DebugDraw
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> _lines = new();

    public bool Enabled { get; set; }
    public ListView<(Vector3 From, Vector3 To, Color Color)> Lines => new(_lines);

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (Enabled) _lines.Add((from, to, color));
    }

    internal void BeginFrame() => _lines.Clear();
}
