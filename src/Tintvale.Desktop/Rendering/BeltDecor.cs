using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>A closed path sampled by distance: the belt's centre line.</summary>
public interface IBeltPath
{
    bool IsLive { get; }
    float Length { get; }

    /// <summary>Width of the drawn track, centred on the path.</summary>
    float Width { get; }
    Vector3 PointAt(float distance);
}

/// <summary>
/// The belt as a dark rounded track along its path (straight sides and curved corners exactly as the
/// path reports them), re-baked when the path changes. Its surface is plain: what makes it run are the
/// slats and chevrons the scene moves along it.
/// </summary>
public sealed class BeltDecor : Decor
{
    private const uint SurfaceColor = 0x2B303B;
    private const uint RimColor = 0x4A5263;
    private const uint WallColor = 0x232730;

    private readonly IReadOnlyList<Func<Scene, IBeltPath?>> _finders;

    /// <param name="finders">How the belt's path is found in a scene; the first finder that answers wins.</param>
    public BeltDecor(IReadOnlyList<Func<Scene, IBeltPath?>> finders) => _finders = finders;

    private IBeltPath? _path;
    private int _searchCooldown;

    /// <summary>The box (x and z) inside the track's inner edge and its corners' radius, while there is a track;
    /// the tray keeps within it.</summary>
    public (float X0, float Z0, float X1, float Z1, float Radius)? Inside { get; private set; }
    private float _bakedLength = -1f;
    private float _bakedWidth;
    private Vector3 _bakedStart;

    public override void Update(Scene scene)
    {
        if (_path is { IsLive: false }) _path = null;
        if (_path == null)
        {
            // PERF: finding walks the scene tree; a scene without a belt is asked again twice a second.
            if (_searchCooldown-- > 0) { if (HasMesh) SetMesh(null); return; }
            _searchCooldown = 30;
            foreach (var find in _finders)
                if ((_path = find(scene)) != null) break;
            if (_path == null) { if (HasMesh) SetMesh(null); _bakedLength = -1f; Inside = null; return; }
        }
        float length = _path.Length;
        var start = _path.PointAt(0f);
        float width = _path.Width;
        if (HasMesh && MathF.Abs(length - _bakedLength) < 1e-4f && MathF.Abs(width - _bakedWidth) < 1e-4f
            && Vector3.DistanceSquared(start, _bakedStart) < 1e-8f) return;
        _bakedLength = length;
        _bakedWidth = width;
        _bakedStart = start;
        SetMesh(length > 1e-3f ? Build(_path) : null);
        Inside = HasMesh ? InnerBox(_path) : null;
    }

    // The centre line's box, less half the track's width on every side; the corner's radius from how far the
    // line keeps from the box's corner (a round corner of radius r passes r(√2 − 1) from it).
    internal static (float X0, float Z0, float X1, float Z1, float Radius) InnerBox(IBeltPath path)
    {
        const int Samples = 256;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < Samples; i++)
        {
            var p = path.PointAt(path.Length * i / Samples);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        float nearest = float.MaxValue;
        for (int i = 0; i < Samples; i++)
        {
            var p = path.PointAt(path.Length * i / Samples);
            nearest = MathF.Min(nearest, MathF.Sqrt((p.X - x0) * (p.X - x0) + (p.Z - z0) * (p.Z - z0)));
        }
        float half = Math.Clamp(path.Width, 0.05f, 10f) / 2f;
        float radius = MathF.Max(0f, nearest / (MathF.Sqrt(2f) - 1f) - half);
        return (x0 + half, z0 + half, x1 - half, z1 - half, radius);
    }

    private static MeshData Build(IBeltPath path)
    {
        float length = path.Length;
        float width = Math.Clamp(path.Width, 0.05f, 10f);
        int samples = Math.Clamp((int)(length / (width * 0.25f)), 64, 2000);
        float half = width / 2f, rim = width * 0.12f, wall = width * 0.35f;
        // Cross-section from the inner edge to the outer: (across, height, normal across, normal up, colour).
        (float x, float y, float nx, float ny, uint color)[] profile =
        [
            (-half, -wall, -1f, 0f, WallColor),
            (-half, 0f, -1f, 0.4f, RimColor),
            (-half + rim * 0.5f, rim * 0.45f, -0.3f, 1f, RimColor),
            (-half + rim, 0f, 0.3f, 1f, RimColor),
            (half - rim, 0f, -0.3f, 1f, RimColor),
            (half - rim * 0.5f, rim * 0.45f, 0.3f, 1f, RimColor),
            (half, 0f, 1f, 0.4f, RimColor),
            (half, -wall, 1f, 0f, WallColor),
        ];
        var m = new MeshData();
        var up = Vector3.UnitY;
        var points = new Vector3[samples + 1];
        for (int i = 0; i <= samples; i++) points[i] = path.PointAt(length * i / samples);
        var centroid = Vector3.Zero;
        for (int i = 0; i < samples; i++) centroid += points[i];
        centroid /= samples;

        for (int i = 0; i < samples; i++)
        {
            var (a, sideA) = Frame(points, i, samples, centroid);
            var (b, sideB) = Frame(points, i + 1, samples, centroid);
            for (int k = 0; k < profile.Length - 1; k++)
            {
                var p = profile[k];
                var q = profile[k + 1];
                bool surface = k == 3;
                uint colorP = surface ? SurfaceColor : p.color;
                uint colorQ = surface ? colorP : q.color;
                var na = Vector3.Normalize(sideA * p.nx + up * p.ny);
                var nb = Vector3.Normalize(sideB * p.nx + up * p.ny);
                var ma = Vector3.Normalize(sideA * q.nx + up * q.ny);
                var mb = Vector3.Normalize(sideB * q.nx + up * q.ny);
                int v0 = m.AddVertex(a + sideA * p.x + up * p.y, na, Rgba(colorP));
                int v1 = m.AddVertex(b + sideB * p.x + up * p.y, nb, Rgba(colorP));
                int v2 = m.AddVertex(b + sideB * q.x + up * q.y, mb, Rgba(colorQ));
                int v3 = m.AddVertex(a + sideA * q.x + up * q.y, ma, Rgba(colorQ));
                var outward = Vector3.Normalize(sideA * (p.nx + q.nx) + up * (p.ny + q.ny + 0.001f));
                m.AddQuad(v0, v1, v2, v3, outward);
            }
        }
        return m;
    }

    // The point and its outward horizontal side vector (away from the loop's centre).
    private static (Vector3 Point, Vector3 Side) Frame(Vector3[] points, int i, int samples, Vector3 centroid)
    {
        var prev = points[(i - 1 + samples) % samples];
        var next = points[(i + 1) % samples];
        var tangent = next - prev;
        tangent.Y = 0f;
        var side = tangent.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tangent));
        var toPoint = points[i] - centroid;
        toPoint.Y = 0f;
        if (Vector3.Dot(side, toPoint) < 0f) side = -side;
        return (points[i], side);
    }
}
