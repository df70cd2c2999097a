using System.Numerics;

namespace Tintvale.Engine;

/// <summary>A shape physics queries can hit. Registered with the scene's physics while active and enabled.</summary>
public abstract class Collider : Component
{
    private int _cachedVersion = -1;
    private int _inverseVersion = -1;
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _localToWorld;

    private bool _isTrigger;

    /// <summary>Triggers are skipped by queries that ignore triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    private Vector3 _center;

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal int PhysicsIndex = -1;
    internal bool BoundsDirty;
    internal bool GridPlaced, GridLarge;
    internal int GridX0, GridZ0, GridX1, GridZ1;

    /// <summary>Tells the broad phase the shape changed (its node's moves are reported by the node).</summary>
    protected void ShapeChanged()
    {
        if (PhysicsIndex >= 0) Scene.Physics.MarkDirty(this);
    }

    /// <summary>World-space box around the shape.</summary>
    internal abstract void ComputeWorldBounds(out Vector3 min, out Vector3 max);

    protected override void OnEnable() => Scene.Physics.Add(this);
    protected override void OnDisable() => Scene.Physics.Remove(this);

    internal ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            // PERF: the inverse is only needed by exact tests; moving colliders that no ray reaches skip it.
            if (_inverseVersion != _cachedVersion)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseVersion = _cachedVersion;
            }
            return ref _worldToLocal;
        }
    }

    internal ref readonly Matrix4x4 LocalToWorldM { get { Refresh(); return ref _localToWorld; } }

    private void Refresh()
    {
        // A parent's move bumps every descendant's version as it marks them dirty, so this stays correct.
        int v = Node.TransformVersion;
        if (v == _cachedVersion) return;
        _localToWorld = Node.LocalToWorld;
        _cachedVersion = v;
    }

    /// <summary>Distance along the ray to the shape, or false (also when the ray starts inside it). The ray direction is unit length.</summary>
    internal abstract bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Same as a ray, for a sphere of the radius swept along the ray; a shape it overlaps at the start is hit at distance 0.</summary>
    internal abstract bool IntersectSphereCast(in Ray ray, float radius, float maxDistance, out float distance, out Vector3 normal);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the node's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void ComputeWorldBounds(out Vector3 min, out Vector3 max)
    {
        ref readonly var m = ref LocalToWorldM;
        var c = Vector3.Transform(Center, m);
        var h = Size * 0.5f;
        // Extent of the transformed box: absolute matrix rows (row-vector convention) times the half size.
        var e = new Vector3(
            MathF.Abs(m.M11) * MathF.Abs(h.X) + MathF.Abs(m.M21) * MathF.Abs(h.Y) + MathF.Abs(m.M31) * MathF.Abs(h.Z),
            MathF.Abs(m.M12) * MathF.Abs(h.X) + MathF.Abs(m.M22) * MathF.Abs(h.Y) + MathF.Abs(m.M32) * MathF.Abs(h.Z),
            MathF.Abs(m.M13) * MathF.Abs(h.X) + MathF.Abs(m.M23) * MathF.Abs(h.Y) + MathF.Abs(m.M33) * MathF.Abs(h.Z));
        min = c - e;
        max = c + e;
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => IntersectBox(ray, Vector3.Zero, maxDistance, out distance, out normal, hitFromInside: false);

    /// <summary>
    /// Exact sweep of a sphere against the box: the ray against the box rounded by the radius. The box is taken
    /// in its own frame with world-sized half extents (a sheared box, under a rotated non-uniformly scaled
    /// parent, is treated as unsheared).
    /// </summary>
    internal override bool IntersectSphereCast(in Ray ray, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        if (radius <= 0f) return IntersectBox(ray, Vector3.Zero, maxDistance, out distance, out normal, hitFromInside: true);
        distance = 0f; normal = default;
        var rot = Node.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var h = Vector3.Abs(Size * Node.LossyScale) * 0.5f;
        var o = Vector3.Transform(ray.Origin - Vector3.Transform(Center, LocalToWorldM), inv);
        var d = Vector3.Transform(ray.Direction, inv);

        // 1. The box grown by the radius on every side: a miss there is a miss.
        var grown = h + new Vector3(radius);
        if (!SlabHit(o, d, -grown, grown, maxDistance, out float t, out int axis, out float sign)) return false;
        var p = o + d * t;

        // 2. Which sides of the unrounded box the entry point lies beyond: a face region is exact as it is;
        //    an edge or corner region is rounded and decided by the capsules of the edges there.
        int outside = 0, lowMask = 0;
        for (int i = 0; i < 3; i++)
        {
            float pi = Axis(p, i), hi = Axis(h, i);
            if (pi < -hi) { outside |= 1 << i; lowMask |= 1 << i; }
            else if (pi > hi) outside |= 1 << i;
        }
        if ((outside & (outside - 1)) == 0)
        {
            distance = t;
            var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
            normal = Vector3.Transform(ln, rot);
            return true;
        }

        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int along = 0; along < 3; along++)
        {
            Vector3 a, b;
            if (outside == 7)
            {
                // Corner region: the three edges that meet at that corner.
                a = Corner(h, lowMask, -1, 0f);
                b = a;
                SetAxis(ref b, along, -Axis(a, along));
            }
            else
            {
                // Edge region: the one edge along the axis the point is not beyond.
                if ((outside & (1 << along)) != 0) continue;
                a = Corner(h, lowMask, along, -1f);
                b = Corner(h, lowMask, along, 1f);
            }
            if (RayCapsule(o, d, a, b, radius, maxDistance, out float tc, out var nc) && tc < best) { best = tc; bestNormal = nc; }
        }
        if (!float.IsFinite(best)) return false;
        distance = best;
        normal = Vector3.Transform(bestNormal, rot);
        return true;
    }

    private static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }

    /// <summary>A box corner on the low sides in lowMask and high sides elsewhere; axis `free` takes `at` × its half extent.</summary>
    private static Vector3 Corner(Vector3 h, int lowMask, int free, float at)
    {
        var c = new Vector3((lowMask & 1) != 0 ? -h.X : h.X, (lowMask & 2) != 0 ? -h.Y : h.Y, (lowMask & 4) != 0 ? -h.Z : h.Z);
        if (free >= 0) SetAxis(ref c, free, at * Axis(h, free));
        return c;
    }

    /// <summary>Slab test of a ray against the box min–max: entry distance, and the axis and side it enters by (axis -1 from inside).</summary>
    private static bool SlabHit(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float tMin, out int axis, out float sign)
    {
        tMin = 0f; axis = -1; sign = 0f;
        float tMax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = Axis(o, i), di = Axis(d, i), mn = Axis(min, i), mx = Axis(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < mn || oi > mx) return false;
                continue;
            }
            float t1 = (mn - oi) / di, t2 = (mx - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        return true;
    }

    /// <summary>First contact of a unit ray with the capsule around segment a–b (0 when it starts inside).</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var ab = b - a;
        float abab = Vector3.Dot(ab, ab);
        var ao = o - a;
        float s0 = abab > 1e-12f ? Math.Clamp(Vector3.Dot(ao, ab) / abab, 0f, 1f) : 0f;
        var closest = a + ab * s0;
        if (Vector3.DistanceSquared(o, closest) <= r * r) { t = 0f; normal = -d; return true; }

        if (abab > 1e-12f)
        {
            // The side of the cylinder, within the segment.
            float abd = Vector3.Dot(ab, d) / abab, abao = Vector3.Dot(ab, ao) / abab;
            var dp = d - ab * abd;
            var op = ao - ab * abao;
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(dp, op), qc = Vector3.Dot(op, op) - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float sc = abao + tc * abd;
                    if (tc >= 0f && sc >= 0f && sc <= 1f && tc < t) { t = tc; normal = Vector3.Normalize(op + dp * tc); }
                }
            }
        }
        // The rounded ends.
        EndCap(o, d, a, r, ref t, ref normal);
        EndCap(o, d, b, r, ref t, ref normal);
        return t <= maxDistance;
    }

    private static void EndCap(Vector3 o, Vector3 d, Vector3 c, float r, ref float t, ref Vector3 normal)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float ts = -b - MathF.Sqrt(disc);
        if (ts >= 0f && ts < t) { t = ts; normal = Vector3.Normalize(oc + d * ts); }
    }

    private bool IntersectBox(in Ray ray, Vector3 grow, float maxDistance, out float distance, out Vector3 normal, bool hitFromInside)
    {
        distance = 0f; normal = default;
        ref readonly var inv = ref WorldToLocal;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        // Work in local space. The transform is affine, so the ray parameter is the same in both spaces:
        // with a unit world direction it is the world distance, whatever the scale.
        if (d.LengthSquared() < 1e-24f) return false;
        var scale = Node.LossyScale;
        var half = Size * 0.5f + grow / new Vector3(MathF.Max(MathF.Abs(scale.X), 1e-6f), MathF.Max(MathF.Abs(scale.Y), 1e-6f), MathF.Max(MathF.Abs(scale.Z), 1e-6f));
        var min = Center - half;
        var max = Center + half;
        if (!SlabHit(o, d, min, max, maxDistance, out float tMin, out int axis, out float sign)) return false;
        distance = tMin;
        var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -ray.Direction };
        if (axis < 0 && !hitFromInside) return false; // a ray starting inside does not hit the box
        normal = axis < 0 ? -ray.Direction : Vector3.Normalize(Vector3.TransformNormal(ln, LocalToWorldM));
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the node's local units (the largest axis of the node's scale applies).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void ComputeWorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(Center, LocalToWorldM);
        var r = new Vector3(MathF.Abs(WorldRadius));
        min = c - r;
        max = c + r;
    }

    private float WorldRadius
    {
        get
        {
            var s = Node.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override bool IntersectRay(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => IntersectSphere(ray, WorldRadius, maxDistance, out distance, out normal, hitFromInside: false);

    internal override bool IntersectSphereCast(in Ray ray, float radius, float maxDistance, out float distance, out Vector3 normal)
        => IntersectSphere(ray, WorldRadius + radius, maxDistance, out distance, out normal, hitFromInside: true);

    private bool IntersectSphere(in Ray ray, float r, float maxDistance, out float distance, out Vector3 normal, bool hitFromInside)
    {
        distance = 0f; normal = default;
        var c = Vector3.Transform(Center, LocalToWorldM);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f)
        {
            // Starts inside: a ray does not hit the shape it leaves; a sphere cast reports the overlap at distance 0.
            if (!hitFromInside) return false;
            distance = 0f;
            normal = -ray.Direction;
            return true;
        }
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return true;
    }
}
