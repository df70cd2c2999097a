using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// A rounded tray under the board: fitted to the cubes when a board is built, and kept at that size
/// while they are shot away (it never shrinks with the board).
/// </summary>
public sealed class TrayDecor : Decor
{
    private const uint TopColor = 0x6F7C96;
    private const uint RimColor = 0x8A96AE;
    private const uint SideColor = 0x4E5870;

    private readonly TrayFit _fit = new();
    private (Vector3 Min, Vector3 Max, float Cell) _baked;
    private (float X0, float Z0, float X1, float Z1, float Radius)? _bakedInside;

    /// <summary>The box inside the belt's track (x and z): the tray stays within it, clear of the track's inner rim.</summary>
    public (float X0, float Z0, float X1, float Z1, float Radius)? Inside { get; set; }
    private bool _stale = true;

    /// <summary>The board's cubes changed: fit the tray again in the next <see cref="Update"/>.</summary>
    public void BoardChanged() => _stale = true;

    public override void Update(Scene scene)
    {
        // PERF: fitting walks every renderer; it is done only in frames where a cube came, went or moved.
        if (!_stale && Inside == _bakedInside) return;
        _stale = false;
        if (!_fit.Update(scene.Renderers))
        {
            if (HasMesh) SetMesh(null);
            return;
        }
        if (!HasMesh || Inside != _bakedInside || Vector3.DistanceSquared(_baked.Min, _fit.Min) > 1e-6f || Vector3.DistanceSquared(_baked.Max, _fit.Max) > 1e-6f)
        {
            _baked = (_fit.Min, _fit.Max, _fit.Cell);
            _bakedInside = Inside;
            SetMesh(Build(_fit.Min, _fit.Max, _fit.Cell, Inside));
        }
    }

    /// <summary>
    /// The tray's top: just under the cubes and clear above the board plate beneath it (its top 0.02 under the
    /// cubes): two nearly level faces fight in the depth test, and the plate showed through as a dark patch.
    /// </summary>
    internal static float Top(Vector3 min) => min.Y - 0.004f;

    /// <summary>The tray's outline (x and z) and corner radius for cubes in the box, inside the belt's track if there is one.</summary>
    internal static (float X0, float Z0, float X1, float Z1, float Radius) Outline(Vector3 min, Vector3 max, float cell, (float X0, float Z0, float X1, float Z1, float Radius)? inside)
    {
        // A wider margin on the far side: seen from the player's side, the far row's tops stand above its base.
        float margin = cell * 0.6f;
        float x0 = min.X - margin, x1 = max.X + margin, z0 = min.Z - margin, z1 = max.Z + margin + cell * 0.35f;
        float radius = cell * 0.9f;
        if (inside is var (ix0, iz0, ix1, iz1, insideRadius))
        {
            // Clear of the belt's inner rim: a board framed wide leaves less room than the margin, and the outer
            // cubes then stand right at the tray's edge (their bases hide it) rather than the tray running under the rim.
            float gap = cell * 0.12f;
            x0 = MathF.Max(x0, ix0 + gap);
            x1 = MathF.Max(MathF.Min(x1, ix1 - gap), x0 + cell);
            z0 = MathF.Max(z0, iz0 + gap);
            z1 = MathF.Max(MathF.Min(z1, iz1 - gap), z0 + cell);
            // Corners at least as round as the track's, so that they follow its curve instead of running into it.
            radius = MathF.Max(radius, insideRadius);
        }
        return (x0, z0, x1, z1, radius);
    }

    private static MeshData Build(Vector3 min, Vector3 max, float cell, (float X0, float Z0, float X1, float Z1, float Radius)? inside)
    {
        var (x0, z0, x1, z1, radius) = Outline(min, max, cell, inside);
        float top = Top(min);
        float thickness = cell * 0.6f;
        float bevel = cell * 0.22f;
        var outline = RoundedRect(x0, z0, x1, z1, radius, 8);
        var inner = RoundedRect(x0 + bevel, z0 + bevel, x1 - bevel, z1 - bevel, MathF.Max(radius - bevel, 0.01f), 8);
        var m = new MeshData();
        var up = Vector3.UnitY;
        var centre = new Vector3((x0 + x1) / 2f, top, (z0 + z1) / 2f);
        int c = m.AddVertex(centre, up, Rgba(TopColor));
        int n = outline.Count;
        int innerStart = m.VertexCount;
        foreach (var p in inner) m.AddVertex(new Vector3(p.X, top, p.Y), up, Rgba(TopColor));
        for (int i = 0; i < n; i++) m.AddTriangle(c, innerStart + i, innerStart + (i + 1) % n, up);
        // Bevel: from the inner outline at the top down and out to the outer outline.
        int bevelTop = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var dir = Outward(outline, i);
            m.AddVertex(new Vector3(inner[i].X, top, inner[i].Y), Vector3.Normalize(up * 1.2f + dir), Rgba(RimColor));
        }
        int bevelBottom = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var dir = Outward(outline, i);
            m.AddVertex(new Vector3(outline[i].X, top - bevel * 0.6f, outline[i].Y), Vector3.Normalize(up * 0.4f + dir), Rgba(RimColor));
        }
        int sideTop = m.VertexCount;
        for (int i = 0; i < n; i++) m.AddVertex(new Vector3(outline[i].X, top - bevel * 0.6f, outline[i].Y), Outward(outline, i), Rgba(SideColor));
        int sideBottom = m.VertexCount;
        for (int i = 0; i < n; i++) m.AddVertex(new Vector3(outline[i].X, top - thickness, outline[i].Y), Outward(outline, i), Rgba(SideColor));
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var outward = Outward(outline, i) + up * 0.01f;
            m.AddQuad(bevelTop + i, bevelBottom + i, bevelBottom + j, bevelTop + j, outward + up);
            m.AddQuad(sideTop + i, sideBottom + i, sideBottom + j, sideTop + j, outward);
        }
        return m;
    }

    private static Vector3 Outward(List<Vector2> outline, int i)
    {
        var prev = outline[(i - 1 + outline.Count) % outline.Count];
        var next = outline[(i + 1) % outline.Count];
        var t = next - prev;
        // Outline runs counter-clockwise seen from above (x right, z away); outward is to its right.
        var n = new Vector3(t.Y, 0, -t.X);
        return n.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(n);
    }

    /// <summary>Corner arcs of a rounded rectangle in the XZ plane, counter-clockwise seen from above.</summary>
    public static List<Vector2> RoundedRect(float x0, float z0, float x1, float z1, float radius, int steps)
    {
        radius = MathF.Min(radius, MathF.Min(x1 - x0, z1 - z0) / 2f);
        var corners = new[] { (x1 - radius, z0 + radius, -90f), (x1 - radius, z1 - radius, 0f), (x0 + radius, z1 - radius, 90f), (x0 + radius, z0 + radius, 180f) };
        var points = new List<Vector2>();
        foreach (var (cx, cz, start) in corners)
            for (int s = 0; s <= steps; s++)
            {
                float a = (start + 90f * s / steps) * MathF.PI / 180f;
                points.Add(new Vector2(cx + MathF.Cos(a) * radius, cz + MathF.Sin(a) * radius));
            }
        return points;
    }
}

/// <summary>
/// The box the tray is fitted to: the cubes' world bounds when a board is built (the cube count goes up),
/// then only ever grown sideways where cubes stand, so the tray stays put while the board is shot away.
/// </summary>
public sealed class TrayFit
{
    private int _lastCount;
    private bool _has;
    private Vector3 _margin; // how far the fitted cubes reached past the outermost centres

    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    /// <summary>The largest cube footprint seen (its side).</summary>
    public float Cell { get; private set; }

    /// <summary>Refits to this frame's cubes; false when there are none.</summary>
    public bool Update(ListView<MeshRenderer> renderers)
    {
        int count = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var centreMin = new Vector3(float.MaxValue);
        var centreMax = new Vector3(float.MinValue);
        float cell = 0f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.Hints & RenderHints.Voxel) == 0 || !r.IsActiveAndEnabled) continue;
            var m = r.WorldMatrix;
            // World half extents of a rotated box, from the basis rows.
            var half = new Vector3(
                MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
                MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
                MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f;
            if (!float.IsFinite(half.X + half.Y + half.Z + m.M41 + m.M42 + m.M43)) continue;
            var centre = m.Translation;
            min = Vector3.Min(min, centre - half);
            max = Vector3.Max(max, centre + half);
            centreMin = Vector3.Min(centreMin, centre);
            centreMax = Vector3.Max(centreMax, centre);
            cell = MathF.Max(cell, MathF.Max(half.X, half.Z) * 2f);
            count++;
        }
        if (count == 0)
        {
            _lastCount = 0;
            _has = false;
            return false;
        }
        if (!_has || count > _lastCount)
        {
            Min = min; Max = max; Cell = cell; _has = true;
            _margin = new Vector3(centreMin.X - min.X, 0f, centreMin.Z - min.Z);
        }
        else
        {
            // Grow sideways only, by where cubes stand (as far out as the fitted ones reached past their
            // centres): a popping cube swells past the board's edge and floor for a moment, and neither the
            // tray's rim nor its floor may follow it (each change repaints the whole cached picture).
            Min = new Vector3(MathF.Min(Min.X, centreMin.X - _margin.X), Min.Y, MathF.Min(Min.Z, centreMin.Z - _margin.Z));
            Max = new Vector3(MathF.Max(Max.X, centreMax.X + _margin.X), Max.Y, MathF.Max(Max.Z, centreMax.Z + _margin.Z));
        }
        _lastCount = count;
        return true;
    }
}
