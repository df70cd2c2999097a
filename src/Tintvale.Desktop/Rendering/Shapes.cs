using System.Numerics;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The primitive meshes, each unit sized and centred on the origin:
/// boxes 1 × 1 × 1; sphere, cylinder and cone 1 across and 1 tall; the capsule fills its box too (see
/// <see cref="CapsuleInBox"/>); quad 1 × 1 in the XY plane facing −Z;
/// disc 1 across, flat in the XZ plane, its alpha fading to 0 at the rim (a blob shadow when translucent).
/// </summary>
public static class Shapes
{
    /// <summary>A box with flat faces and a small chamfer on every edge: 24 vertices, 44 triangles
    /// (30 without the bottom, for boxes that sit on something and are never seen from below).</summary>
    /// <remarks>PERF: the faces share their corner vertices with the chamfers, so a voxel costs
    /// little more than a plain cube; smooth normals across the chamfer make it read as rounded.
    /// Software GL pays per triangle, and a board holds up to about 900 voxels.</remarks>
    public static MeshData ChamferBox(float chamfer, bool bottom = true)
    {
        var m = new MeshData();
        float h = 0.5f, a = 0.5f - chamfer;
        // Face f = axis * 2 + (sign > 0 ? 1 : 0); corner (su, sv) along the two other axes.
        var index = new int[6, 2, 2];
        for (int axis = 0; axis < 3; axis++)
        for (int s = 0; s < 2; s++)
        {
            float sign = s == 0 ? -1 : 1;
            var n = Axis(axis) * sign;
            for (int su = 0; su < 2; su++)
            for (int sv = 0; sv < 2; sv++)
            {
                var p = n * h + Axis((axis + 1) % 3) * (su == 0 ? -a : a) + Axis((axis + 2) % 3) * (sv == 0 ? -a : a);
                index[axis * 2 + s, su, sv] = m.AddVertex(p, n);
            }
            int f = axis * 2 + s;
            if (bottom || f != 2) m.AddQuad(index[f, 0, 0], index[f, 1, 0], index[f, 1, 1], index[f, 0, 1], n);
        }
        // Edges: between a face of axis i and a face of axis j (i < j), running along the third axis k.
        for (int i = 0; i < 3; i++)
        for (int j = i + 1; j < 3; j++)
        {
            int k = 3 - i - j;
            for (int si = 0; si < 2; si++)
            for (int sj = 0; sj < 2; sj++)
            {
                int fi = i * 2 + si, fj = j * 2 + sj;
                if (!bottom && (fi == 2 || fj == 2)) continue;
                var outward = Axis(i) * (si == 0 ? -1 : 1) + Axis(j) * (sj == 0 ? -1 : 1);
                int q0 = Corner(index, fi, i, j, sj, k, 0), q1 = Corner(index, fi, i, j, sj, k, 1);
                int r0 = Corner(index, fj, j, i, si, k, 0), r1 = Corner(index, fj, j, i, si, k, 1);
                m.AddQuad(q0, q1, r1, r0, outward);
            }
        }
        // Corners: one triangle joining the three faces.
        for (int sx = 0; sx < 2; sx++)
        for (int sy = 0; sy < 2; sy++)
        for (int sz = 0; sz < 2; sz++)
        {
            if (!bottom && sy == 0) continue;
            int[] s = [sx, sy, sz];
            var outward = new Vector3(sx == 0 ? -1 : 1, sy == 0 ? -1 : 1, sz == 0 ? -1 : 1);
            int v0 = FaceCorner(index, 0, s), v1 = FaceCorner(index, 1, s), v2 = FaceCorner(index, 2, s);
            m.AddTriangle(v0, v1, v2, outward);
        }
        return m;
    }

    // The vertex of face f (of axis `axis`) that lies towards the other face (axis `other`, side `otherSide`),
    // at side `along` of the edge's own axis k.
    private static int Corner(int[,,] index, int f, int axis, int other, int otherSide, int k, int along)
    {
        int u = (axis + 1) % 3;
        int su = u == other ? otherSide : along;
        int sv = u == other ? along : otherSide;
        return index[f, su, sv];
    }

    private static int FaceCorner(int[,,] index, int axis, int[] sides)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        return index[axis * 2 + sides[axis], sides[u], sides[v]];
    }

    /// <summary>A box with rounded edges and corners of the given radius (a fraction of the unit).</summary>
    public static MeshData RoundedBox(float radius, int steps = 2)
    {
        var m = new MeshData();
        float a = 0.5f - radius;
        // Grid lines per face: dense inside the rounded border, none across the flat middle.
        var ticks = new List<float>();
        for (int i = 0; i <= steps; i++) ticks.Add(-0.5f + radius * i / steps);
        for (int i = steps; i >= 0; i--) ticks.Add(0.5f - radius * i / steps);
        int n = ticks.Count;
        for (int axis = 0; axis < 3; axis++)
        for (int s = -1; s <= 1; s += 2)
        {
            var normal = Axis(axis) * s;
            var u = Axis((axis + 1) % 3);
            var v = Axis((axis + 2) % 3);
            int start = m.VertexCount;
            for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var onCube = normal * 0.5f + u * ticks[i] + v * ticks[j];
                var inner = Vector3.Clamp(onCube, new Vector3(-a), new Vector3(a));
                var dir = onCube - inner;
                var nn = dir.LengthSquared() < 1e-12f ? normal : Vector3.Normalize(dir);
                m.AddVertex(inner + nn * radius, nn);
            }
            for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < n - 1; j++)
            {
                int p = start + i * n + j;
                if (Vector3.DistanceSquared(m.Positions[p], m.Positions[p + n + 1]) < 1e-12f &&
                    Vector3.DistanceSquared(m.Positions[p + 1], m.Positions[p + n]) < 1e-12f) continue;
                m.AddQuad(p, p + n, p + n + 1, p + 1, normal);
            }
        }
        return m;
    }

    public static MeshData Cube()
    {
        var m = new MeshData();
        for (int axis = 0; axis < 3; axis++)
        for (int s = -1; s <= 1; s += 2)
        {
            var n = Axis(axis) * s;
            var u = Axis((axis + 1) % 3) * 0.5f;
            var v = Axis((axis + 2) % 3) * 0.5f;
            var c = n * 0.5f;
            int a = m.AddVertex(c - u - v, n), b = m.AddVertex(c + u - v, n), d = m.AddVertex(c + u + v, n), e = m.AddVertex(c - u + v, n);
            m.AddQuad(a, b, d, e, n);
        }
        return m;
    }

    public static MeshData Sphere(int slices = 14, int stacks = 8) => Capsule(0.5f, 0f, slices, stacks);

    /// <summary>
    /// A capsule in the unit box for a box <paramref name="ratio"/> times as tall as it is wide: once the
    /// instance is scaled to that box, its ends are true half-spheres as wide as the box.
    /// </summary>
    public static MeshData CapsuleInBox(float ratio, int slices = 14, int stacks = 8)
    {
        ratio = MathF.Max(1f, ratio);
        var m = Capsule(0.5f, ratio - 1f, slices, stacks);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            m.Positions[i] = p with { Y = p.Y / ratio };
            var n = m.Normals[i];
            m.Normals[i] = Vector3.Normalize(n with { Y = n.Y * ratio });
        }
        return m;
    }

    /// <summary>Vertical capsule: hemispheres of the radius joined by a straight part of the given length.</summary>
    public static MeshData Capsule(float radius, float straight, int slices = 14, int stacks = 8)
    {
        var m = new MeshData();
        int half = stacks / 2;
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI / 2f * (1f - (float)i / half); // +90° down to 0°
            rows.Add((straight / 2f + MathF.Sin(t) * radius, MathF.Cos(t) * radius, MathF.Sin(t), MathF.Cos(t)));
        }
        for (int i = straight > 0 ? 0 : 1; i <= half; i++)
        {
            float t = -MathF.PI / 2f * i / half; // 0° down to −90°
            rows.Add((-straight / 2f + MathF.Sin(t) * radius, MathF.Cos(t) * radius, MathF.Sin(t), MathF.Cos(t)));
        }
        Lathe(m, rows, slices);
        return m;
    }

    public static MeshData Cylinder(int slices = 24)
    {
        var m = new MeshData();
        Lathe(m, [(0.5f, 0.5f, 0f, 1f), (-0.5f, 0.5f, 0f, 1f)], slices);
        Cap(m, 0.5f, 1f, slices);
        Cap(m, -0.5f, -1f, slices);
        return m;
    }

    public static MeshData Cone(int slices = 24)
    {
        var m = new MeshData();
        float slope = 1f / MathF.Sqrt(5f); // normal of a cone 1 tall with radius 0.5
        Lathe(m, [(0.5f, 0f, slope, 2f * slope), (-0.5f, 0.5f, slope, 2f * slope)], slices);
        Cap(m, -0.5f, -1f, slices);
        return m;
    }

    public static MeshData Quad()
    {
        var m = new MeshData();
        var n = -Vector3.UnitZ;
        int a = m.AddVertex(new(-0.5f, -0.5f, 0), n), b = m.AddVertex(new(0.5f, -0.5f, 0), n);
        int c = m.AddVertex(new(0.5f, 0.5f, 0), n), d = m.AddVertex(new(-0.5f, 0.5f, 0), n);
        m.AddQuad(a, b, c, d, n);
        m.MakeDoubleSided();
        return m;
    }

    public static MeshData Disc(int slices = 32)
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        int centre = m.AddVertex(Vector3.Zero, up);
        // Two rings: a solid core and a rim that fades out.
        int inner = m.VertexCount;
        for (int i = 0; i < slices; i++) m.AddVertex(Ring(i, slices, 0.3f, 0f), up, 0.85f);
        int outer = m.VertexCount;
        for (int i = 0; i < slices; i++) m.AddVertex(Ring(i, slices, 0.5f, 0f), up, 0f);
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            m.AddTriangle(centre, inner + i, inner + j, up);
            m.AddQuad(inner + i, outer + i, outer + j, inner + j, up);
        }
        m.MakeDoubleSided();
        return m;
    }

    private static void Lathe(MeshData m, IReadOnlyList<(float y, float r, float ny, float nr)> rows, int slices)
    {
        int start = m.VertexCount;
        foreach (var row in rows)
            for (int i = 0; i <= slices; i++)
            {
                float angle = MathF.Tau * i / slices;
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                m.AddVertex(dir * row.r + new Vector3(0, row.y, 0), Vector3.Normalize(dir * row.nr + new Vector3(0, row.ny, 0)));
            }
        int stride = slices + 1;
        for (int r = 0; r < rows.Count - 1; r++)
        for (int i = 0; i < slices; i++)
        {
            int p = start + r * stride + i;
            float angle = MathF.Tau * (i + 0.5f) / slices;
            var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (rows[r].nr + rows[r + 1].nr + 0.01f)
                + new Vector3(0, rows[r].ny + rows[r + 1].ny, 0);
            // Rows that collapse to a point (the poles) leave one triangle per slice.
            bool topPole = rows[r].r < 1e-5f, bottomPole = rows[r + 1].r < 1e-5f;
            if (topPole) m.AddTriangle(p, p + stride, p + stride + 1, outward);
            else if (bottomPole) m.AddTriangle(p, p + stride, p + 1, outward);
            else m.AddQuad(p, p + stride, p + stride + 1, p + 1, outward);
        }
    }

    private static void Cap(MeshData m, float y, float ny, int slices)
    {
        var n = new Vector3(0, ny, 0);
        int centre = m.AddVertex(new Vector3(0, y, 0), n);
        int start = m.VertexCount;
        for (int i = 0; i < slices; i++) m.AddVertex(Ring(i, slices, 0.5f, y), n);
        for (int i = 0; i < slices; i++) m.AddTriangle(centre, start + i, start + (i + 1) % slices, n);
    }

    private static Vector3 Ring(int i, int slices, float radius, float y)
    {
        float angle = MathF.Tau * i / slices;
        return new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
    }

    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
