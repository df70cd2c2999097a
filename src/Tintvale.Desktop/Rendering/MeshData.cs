using System.Numerics;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// A triangle mesh built on the CPU: positions, normals, per-vertex colours (tints, soft edges) and indices.
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Colors { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, float alpha = 1f) => AddVertex(position, normal, new Vector4(1, 1, 1, alpha));

    public int AddVertex(Vector3 position, Vector3 normal, Vector4 color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned so that it faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Quad a-b-c-d in order around its edge, facing along <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Adds every triangle again with the other winding, for shapes seen from both sides.</summary>
    /// <summary>
    /// Darkens the vertices toward the mesh's bottom (to <paramref name="floor"/> at the lowest point, none
    /// above <paramref name="fade"/> of its height): a soft contact shadow where it stands, baked in, free to draw.
    /// </summary>
    public MeshData ShadeTowardFloor(float floor, float fade)
    {
        var (min, max) = Bounds();
        float height = MathF.Max(max.Y - min.Y, 1e-6f);
        for (int i = 0; i < Positions.Count; i++)
        {
            float up = (Positions[i].Y - min.Y) / height;
            float t = Math.Clamp(up / MathF.Max(fade, 1e-6f), 0f, 1f);
            float shade = floor + (1f - floor) * t * t * (3f - 2f * t);
            var c = Colors[i];
            Colors[i] = new Vector4(c.X * shade, c.Y * shade, c.Z * shade, c.W);
        }
        return this;
    }

    public void MakeDoubleSided()
    {
        int count = Indices.Count, baseVertex = Positions.Count;
        for (int i = 0; i < baseVertex; i++) AddVertex(Positions[i], -Normals[i], Colors[i]);
        for (int i = 0; i < count; i += 3)
        {
            Indices.Add(Indices[i] + baseVertex);
            Indices.Add(Indices[i + 2] + baseVertex);
            Indices.Add(Indices[i + 1] + baseVertex);
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
