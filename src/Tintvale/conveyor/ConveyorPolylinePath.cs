using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The belt around the board: a path through waypoint nodes made of straight segments and quadratic
/// Bezier corners, parametrised by distance. Riders and arrows query it several times per frame, so
/// curves are sampled once into arc-length tables and every query is allocation free.
/// The slot counter and the card stack live in the other half of this class.
/// </summary>
public partial class ConveyorPolylinePath : Component
{
    /// <summary>Equal parameter steps per curve, shared by baking, lookups and the closest-point search.</summary>
    public const int CurveSamples = 24;

    /// <summary>Bits 1, 3 and 5: the segments starting at the 2nd, 4th and 6th waypoint are curves.</summary>
    public const int DefaultCurvedSegmentsMask = (1 << 1) | (1 << 3) | (1 << 5);

    private const int MinWaypointCount = 2;
    private const float EmptyLengthEpsilon = 1e-4f;
    private const float JointTolerance = 1e-4f;
    private const float ChordEpsilon = 1e-5f;
    private const float TangentEpsilonSq = 1e-10f;
    private const float OutwardEpsilonSq = 1e-8f;
    private const float MinDenominator = 1e-6f;

    // ---- designer fields (geometry) ----

    /// <summary>Corner and joint points in travel order; empty entries are skipped.</summary>
    public Node?[] waypoints = Array.Empty<Node?>();

    /// <summary>The last waypoint joins back to the first.</summary>
    public bool closedLoop = true;

    /// <summary>Distances wrap around the loop; off: they are clamped to [0, length].</summary>
    public bool loopMovement = true;

    /// <summary>Bit s set: the segment from waypoint s to s+1 is a curve.</summary>
    public int curvedSegmentsMask = DefaultCurvedSegmentsMask;

    /// <summary>How far a curve bows out, as a fraction of its horizontal chord (0.5 puts the control
    /// point on the corner of a square turn, which makes a smooth quarter turn).</summary>
    public float curveBulge = 0.5f;

    /// <summary>Curves bow away from the centre of the loop.</summary>
    public bool bulgeAwayFromLoopCentroid = true;

    /// <summary>Only without bulgeAwayFromLoopCentroid: bow the other way.</summary>
    public bool invertCurveBulge;

    /// <summary>Scenes saved under the older name load into <see cref="bulgeAwayFromLoopCentroid"/>.</summary>
    public bool bulgeTowardPathCentroid
    {
        get => bulgeAwayFromLoopCentroid;
        set => bulgeAwayFromLoopCentroid = value;
    }

    // ---- run-time cache ----

    /// <summary>One baked piece of the path.</summary>
    public struct BakedSegment
    {
        public bool curved;
        public Vector3 a;
        public Vector3 c;
        public Vector3 b;
        public float length;

        /// <summary>Curves only: cumArc[i] is the arc length from parameter 0 to i/N.</summary>
        public float[]? cumArc;
    }

    private Node[]? orderedWaypoints;
    private Vector3 pathCentroidFlat;
    private BakedSegment[]? baked;
    private float totalLength;
    private bool cacheDirty = true;

    // ---- queries ----

    public float TotalLength
    {
        get { RebuildCacheIfNeeded(); return totalLength; }
    }

    public int SegmentCount
    {
        get { RebuildCacheIfNeeded(); return baked?.Length ?? 0; }
    }

    /// <summary>Whether the path joins its last waypoint back to the first.</summary>
    public bool IsClosed => closedLoop;

    /// <summary>The baked segments (empty for an empty path); for drawing the belt.</summary>
    public ReadOnlySpan<BakedSegment> BakedSegments
    {
        get { RebuildCacheIfNeeded(); return baked; }
    }

    /// <summary>Marks the cache stale: the next query rebuilds from the current waypoint positions.</summary>
    public void MarkGeometryDirty() => cacheDirty = true;

    public float NormalizeDistance(float distanceAlongPath)
    {
        RebuildCacheIfNeeded();
        return NormalizeDistanceCached(distanceAlongPath);
    }

    public Vector3 GetPointAtDistance(float distanceAlongPath)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath) return Node.Position;
        ResolveSegmentAtDistance(NormalizeDistanceCached(distanceAlongPath), out int s, out float local);
        return EvaluateSegment(ref baked![s], local);
    }

    public Vector3 GetTangentAtDistance(float distanceAlongPath)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath) return Node.Forward;
        ResolveSegmentAtDistance(NormalizeDistanceCached(distanceAlongPath), out int s, out float local);
        return GetAnalyticTangent(ref baked![s], local);
    }

    /// <summary>Point, tangent and segment at a distance, with one segment lookup (what the three getters give).</summary>
    public void Sample(float distanceAlongPath, out Vector3 point, out Vector3 tangent, out int segment)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath)
        {
            point = Node.Position;
            tangent = Node.Forward;
            segment = 0;
            return;
        }
        ResolveSegmentAtDistance(NormalizeDistanceCached(distanceAlongPath), out segment, out float local);
        point = EvaluateSegment(ref baked![segment], local);
        tangent = GetAnalyticTangent(ref baked[segment], local);
    }

    public int GetSegmentIndexAtDistance(float distanceAlongPath)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath) return 0;
        ResolveSegmentAtDistance(NormalizeDistanceCached(distanceAlongPath), out int s, out _);
        return s;
    }

    /// <summary>Distance along the path at which a segment starts; -1 when the path has no such segment.</summary>
    public float GetDistanceAtSegmentStart(int segment)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath || segment < 0 || segment >= baked!.Length) return -1f;
        float start = 0f;
        for (int s = 0; s < segment; s++) start += baked[s].length;
        return start;
    }

    /// <summary>Distance along the path (normalised) of the path point nearest the position; ties keep the earlier point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPosition)
    {
        RebuildCacheIfNeeded();
        if (IsEmptyPath) return 0f;
        float best = float.MaxValue, bestDistance = 0f, start = 0f;
        for (int s = 0; s < baked!.Length; s++)
        {
            float segBestSq = float.MaxValue;
            float along = ClosestDistanceOnSegment(worldPosition, ref baked[s], ref segBestSq);
            if (segBestSq < best)
            {
                best = segBestSq;
                bestDistance = start + along;
            }
            start += baked[s].length;
        }
        return NormalizeDistanceCached(bestDistance);
    }

    // ---- internals ----

    private bool IsEmptyPath => totalLength <= EmptyLengthEpsilon || baked == null || baked.Length == 0;

    private float NormalizeDistanceCached(float d)
    {
        float length = totalLength;
        if (length <= EmptyLengthEpsilon) return 0f;
        if (loopMovement)
        {
            float r = d - MathF.Floor(d / length) * length;
            // Float rounding can land exactly on the length for tiny negative inputs.
            return r >= length || r < 0f ? 0f : r;
        }
        return Math.Clamp(d, 0f, length);
    }

    internal void ResolveSegmentAtDistance(float normalizedDistance, out int segmentIndex, out float localInSegment)
    {
        segmentIndex = 0;
        localInSegment = 0f;
        var segs = baked;
        if (segs == null || segs.Length == 0) return;
        float r = normalizedDistance;
        for (int s = 0; s < segs.Length; s++)
        {
            if (r <= segs[s].length + JointTolerance)
            {
                segmentIndex = s;
                localInSegment = MathF.Max(0f, r);
                return;
            }
            r -= segs[s].length;
        }
        segmentIndex = segs.Length - 1;
        localInSegment = segs[^1].length;
    }

    internal int NextVertexIndex(int currentSegIndex)
    {
        int count = orderedWaypoints?.Length ?? 0;
        if (count == 0) return 0;
        return closedLoop ? (currentSegIndex + 1) % count : Math.Min(currentSegIndex + 1, count - 1);
    }

    internal bool SegmentIsCurved(int segmentIndex)
    {
        if (segmentIndex < 0 || segmentIndex >= 32) return false;
        return (curvedSegmentsMask & (1 << segmentIndex)) != 0;
    }

    internal void RebuildCacheIfNeeded()
    {
        if (!cacheDirty) return;

        // PERF: count first, so an empty path that retries on every query allocates nothing.
        int count = 0;
        foreach (var w in waypoints) if (IsPresent(w)) count++;
        if (count < MinWaypointCount)
        {
            orderedWaypoints = count == 0 ? null : CollectWaypoints(count);
            baked = null;
            totalLength = 0f;
            return; // stays dirty: every later query tries again
        }
        orderedWaypoints = CollectWaypoints(count);
        pathCentroidFlat = ComputeCentroidFlat(orderedWaypoints);

        int segmentCount = closedLoop ? count : count - 1;
        baked = new BakedSegment[segmentCount];
        totalLength = 0f;
        for (int s = 0; s < segmentCount; s++)
        {
            var seg = new BakedSegment
            {
                a = orderedWaypoints[s].Position,
                b = orderedWaypoints[NextVertexIndex(s)].Position,
            };
            if (SegmentIsCurved(s))
            {
                seg.curved = true;
                seg.c = ComputeBezierControl(seg.a, seg.b);
                BakeBezierArc(ref seg);
            }
            else
            {
                seg.c = Vector3.Zero;
                seg.cumArc = null;
                seg.length = Vector3.Distance(seg.a, seg.b);
            }
            baked[s] = seg;
            totalLength += seg.length;
        }
        cacheDirty = false;
    }

    private static bool IsPresent(Node? n) => n != null && !n.IsDestroyed;

    private Node[] CollectWaypoints(int count)
    {
        var result = new Node[count];
        int i = 0;
        foreach (var w in waypoints) if (IsPresent(w)) result[i++] = w!;
        return result;
    }

    internal static Vector3 ComputeCentroidFlat(Node[] nodes)
    {
        var sum = Vector3.Zero;
        foreach (var n in nodes) sum += n.Position;
        sum /= nodes.Length;
        return new Vector3(sum.X, 0f, sum.Z);
    }

    internal static Vector3 FlattenOnPlane(Vector3 v, Vector3 planeNormal)
    {
        if (planeNormal == Vector3.Zero) return v;
        var n = Vector3.Normalize(planeNormal);
        return v - n * Vector3.Dot(v, n);
    }

    internal Vector3 ComputeBezierControl(Vector3 a, Vector3 b)
    {
        var chord = b - a;
        var mid = (a + b) * 0.5f;
        var flatChord = FlattenOnPlane(chord, Vector3.UnitY);
        float chordLen = flatChord.Length();
        if (chordLen < ChordEpsilon) return mid;

        Vector3 d;
        var perpendicular = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flatChord));
        if (bulgeAwayFromLoopCentroid)
        {
            var v = mid - pathCentroidFlat;
            v.Y = 0f;
            d = v.LengthSquared() < OutwardEpsilonSq ? perpendicular : Vector3.Normalize(v);
        }
        else
        {
            d = invertCurveBulge ? -perpendicular : perpendicular;
        }
        return mid + d * (curveBulge * chordLen);
    }

    internal static void BakeBezierArc(ref BakedSegment seg)
    {
        var cum = new float[CurveSamples + 1];
        var previous = QuadraticBezier(seg.a, seg.c, seg.b, 0f);
        for (int i = 1; i <= CurveSamples; i++)
        {
            var point = QuadraticBezier(seg.a, seg.c, seg.b, i / (float)CurveSamples);
            cum[i] = cum[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
        seg.cumArc = cum;
        seg.length = cum[CurveSamples];
    }

    internal static Vector3 QuadraticBezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    internal static Vector3 QuadraticBezierTangent(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var derivative = 2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);
        if (derivative.LengthSquared() > TangentEpsilonSq) return Vector3.Normalize(derivative);
        var chord = p2 - p0;
        if (chord.LengthSquared() > TangentEpsilonSq) return Vector3.Normalize(chord);
        return Vector3.UnitZ;
    }

    internal static Vector3 EvaluateSegment(ref BakedSegment seg, float distanceAlongSegment)
    {
        if (seg.curved)
        {
            float d = Math.Clamp(distanceAlongSegment, 0f, seg.length);
            return QuadraticBezier(seg.a, seg.c, seg.b, DistanceToBezierParameter(ref seg, d));
        }
        float t = seg.length > EmptyLengthEpsilon ? MathUtil.Clamp01(distanceAlongSegment / seg.length) : 0f;
        return Vector3.Lerp(seg.a, seg.b, t);
    }

    internal static float DistanceToBezierParameter(ref BakedSegment seg, float distanceAlongSegment)
    {
        var cum = seg.cumArc;
        if (cum == null || seg.length < EmptyLengthEpsilon) return 0f;
        float d = distanceAlongSegment;
        for (int i = 0; i < CurveSamples; i++)
        {
            if (d <= cum[i + 1] + JointTolerance)
            {
                float u = MathUtil.Clamp01((d - cum[i]) / MathF.Max(MinDenominator, cum[i + 1] - cum[i]));
                return MathUtil.Lerp(i / (float)CurveSamples, (i + 1) / (float)CurveSamples, u);
            }
        }
        return 1f;
    }

    internal Vector3 GetAnalyticTangent(ref BakedSegment seg, float distanceAlongSegment)
    {
        if (seg.curved)
        {
            float d = Math.Clamp(distanceAlongSegment, 0f, seg.length);
            return QuadraticBezierTangent(seg.a, seg.c, seg.b, DistanceToBezierParameter(ref seg, d));
        }
        var ab = seg.b - seg.a;
        return ab.LengthSquared() > TangentEpsilonSq ? Vector3.Normalize(ab) : Node.Forward;
    }

    /// <summary>Arc length along the segment of its point nearest p; bestDistSq gets that point's squared distance.</summary>
    internal static float ClosestDistanceOnSegment(Vector3 worldPos, ref BakedSegment seg, ref float bestDistSq)
    {
        bestDistSq = float.MaxValue;
        if (!seg.curved || seg.cumArc == null)
        {
            var q = ClosestPointOnSegment(worldPos, seg.a, seg.b);
            bestDistSq = Vector3.DistanceSquared(worldPos, q);
            return Vector3.Distance(seg.a, q);
        }
        float result = 0f;
        for (int i = 0; i <= CurveSamples; i++)
        {
            var point = QuadraticBezier(seg.a, seg.c, seg.b, i / (float)CurveSamples);
            float dsq = Vector3.DistanceSquared(worldPos, point);
            if (dsq < bestDistSq)
            {
                bestDistSq = dsq;
                result = seg.cumArc[i];
            }
        }
        return result;
    }

    internal static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lenSq = ab.LengthSquared();
        if (lenSq < ChordEpsilon * ChordEpsilon) return a;
        float t = MathUtil.Clamp01(Vector3.Dot(p - a, ab) / lenSq);
        return a + ab * t;
    }

    /// <summary>The baked segment by index, for tests and drawing.</summary>
    internal BakedSegment GetBakedSegment(int index) => GetBakedSegmentRef(index);

    internal ref BakedSegment GetBakedSegmentRef(int index)
    {
        RebuildCacheIfNeeded();
        return ref baked![index];
    }
}
