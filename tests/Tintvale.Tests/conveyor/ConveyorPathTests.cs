/*
 * Checks the conveyor path, which turns waypoints into straight or curved segments and answers
 * questions by distance along them: point, tangent, segment index and closest distance. MakePath
 * builds a path from a list of positions, where null makes an empty entry. The path bakes its
 * segments at the first query and keeps them until it is marked dirty, so tests set fields such as
 * curveBulge before they ask anything. The shapes are chosen so that the expected lengths and
 * points can be worked out by hand. The last test checks that queries allocate no memory.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Conveyor;

public class ConveyorPathTests
{
    private static ConveyorPolylinePath MakePath(Scene scene, Vector3?[] points, bool closed = true, bool loop = true, int mask = 0)
    {
        var node = scene.CreateNode("Belt");
        // The node stands far from its waypoints, whose positions are given in world space. An
        // answer that mixed in the node's own position would be off by 100, and the fallback to
        // the node is easy to recognise.
        node.Position = new Vector3(100, 0, 100);
        var path = node.AddComponent<ConveyorPolylinePath>();
        path.closedLoop = closed;
        path.loopMovement = loop;
        path.curvedSegmentsMask = mask;
        path.waypoints = points.Select((p, i) =>
        {
            if (p == null) return null;
            var w = scene.CreateNode($"W{i}", node);
            w.Position = p.Value;
            return w;
        }).ToArray();
        return path;
    }

    // A 10-long open straight line, or a 4 × 1 rectangle (perimeter 10) when closed.
    private static readonly Vector3?[] Line = { new Vector3(0, 0, 0), new Vector3(10, 0, 0) };
    /// <summary>
    /// Eight points on a circle of radius 5 about the origin, 45° apart, running from +X towards
    /// +Z.
    /// </summary>
    private static readonly Vector3?[] Octagon = Enumerable.Range(0, 8)
        .Select(i => (Vector3?)new Vector3(5 * MathF.Cos(i * MathF.PI / 4), 0, 5 * MathF.Sin(i * MathF.PI / 4))).ToArray();
    private static readonly Vector3?[] Rect = { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 1), new Vector3(0, 0, 1) };

    /// <summary>
    /// On the loop of length 10, -1 becomes 9, 25 becomes 5, and 10 itself becomes 0. Without loop
    /// movement the same values clamp to the range 0 to 10. The path is closed in both cases, so
    /// the length does not change.
    /// </summary>
    [Theory]
    [InlineData(true, -1f, 9f)]
    [InlineData(true, 25f, 5f)]
    [InlineData(true, 10f, 0f)]
    [InlineData(true, 3.5f, 3.5f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 25f, 10f)]
    [InlineData(false, 10f, 10f)]
    public void Distances_wrap_on_a_loop_and_clamp_otherwise(bool loopMovement, float d, float expected)
    {
        var path = MakePath(new Scene(), Rect, loop: loopMovement);
        Assert.Equal(10f, path.TotalLength, 4);
        Assert.Equal(expected, path.NormalizeDistance(d), 4);
    }

    [Fact]
    public void A_distance_on_a_joint_belongs_to_the_earlier_segment()
    {
        var path = MakePath(new Scene(), Rect);
        // Segments: 0 (length 4), 1 (length 1), 2 (length 4), 3 (length 1).
        Assert.Equal(1, path.GetSegmentIndexAtDistance(5f));
        path.ResolveSegmentAtDistance(5f, out int s, out float local);
        Assert.Equal((1, 1f), (s, local));
        Assert.Equal(2, path.GetSegmentIndexAtDistance(5.01f));
        // Distance 0 has no earlier segment and belongs to the first one, not to the closing
        // segment.
        Assert.Equal(0, path.GetSegmentIndexAtDistance(0f));
        Assert.Equal(new Vector3(4, 0, 1), path.GetPointAtDistance(5f));
        // Distance 7 is 2 into segment 2, which runs back from (4, 0, 1) towards (0, 0, 1), hence
        // x = 2 and a tangent of -X.
        Assert.Equal(new Vector3(2, 0, 1), path.GetPointAtDistance(7f));
        Assert.Equal(-Vector3.UnitX, path.GetTangentAtDistance(7f));
        Assert.Equal(Vector3.UnitZ, path.GetTangentAtDistance(4.5f));
    }

    [Fact]
    public void Open_paths_have_one_segment_fewer_and_stop_at_their_last_waypoint()
    {
        var open = MakePath(new Scene(), Rect, closed: false, loop: false);
        Assert.Equal(3, open.SegmentCount);
        // Without the closing side the length is 4 + 1 + 4 = 9. The last waypoint has no
        // successor, so it is its own next vertex.
        Assert.Equal(9f, open.TotalLength, 4);
        Assert.Equal(3, open.NextVertexIndex(3));
        Assert.Equal(new Vector3(0, 0, 1), open.GetPointAtDistance(50f));

        var closed = MakePath(new Scene(), Rect);
        Assert.Equal(4, closed.SegmentCount);
        Assert.Equal(0, closed.NextVertexIndex(3));
        Assert.True(closed.IsClosed);
    }

    [Fact]
    public void Empty_entries_are_skipped_and_too_few_waypoints_answer_with_the_node_itself()
    {
        var scene = new Scene();
        var gapped = MakePath(scene, new Vector3?[] { null, new Vector3(0, 0, 0), null, new Vector3(10, 0, 0), null });
        Assert.Equal(2, gapped.SegmentCount);
        // The two real waypoints form a closed path of two segments, 10 out and 10 back.
        Assert.Equal(20f, gapped.TotalLength, 4);

        var empty = MakePath(scene, new Vector3?[] { null, null, null });
        Assert.Equal(0f, empty.TotalLength);
        Assert.Equal(0, empty.SegmentCount);
        Assert.Equal(empty.Node.Position, empty.GetPointAtDistance(3f));
        Assert.Equal(empty.Node.Forward, empty.GetTangentAtDistance(3f));
        Assert.Equal(0, empty.GetSegmentIndexAtDistance(3f));
        Assert.Equal(0f, empty.GetClosestDistanceAlongPath(new Vector3(5, 0, 5)));

        // The rebuild is retried on each query: waypoints that appear later are picked up.
        var a = scene.CreateNode("a"); a.Position = new Vector3(0, 0, 0);
        var b = scene.CreateNode("b"); b.Position = new Vector3(0, 0, 6);
        empty.waypoints = new Node?[] { a, null, b };
        // Again out and back, 6 + 6. No call to mark the path dirty is needed here, because an
        // empty bake does not count as finished.
        Assert.Equal(12f, empty.TotalLength, 4);
    }

    [Fact]
    public void Waypoints_are_read_only_when_the_cache_is_marked_dirty()
    {
        var path = MakePath(new Scene(), Line, closed: false);
        Assert.Equal(10f, path.TotalLength, 4);
        // Moving a waypoint does not reach the baked segments. Code that moves one must call
        // InitializeConveyorSystem before the new length of 20 appears.
        path.waypoints[1]!.Position = new Vector3(20, 0, 0);
        Assert.Equal(10f, path.TotalLength, 4);
        path.InitializeConveyorSystem();
        Assert.Equal(20f, path.TotalLength, 4);
    }

    [Fact]
    public void Eight_waypoints_with_the_default_mask_curve_segments_1_3_and_5_only()
    {
        var scene = new Scene();
        var path = MakePath(scene, Octagon, mask: ConveyorPolylinePath.DefaultCurvedSegmentsMask);
        Assert.Equal(ConveyorPolylinePath.DefaultCurvedSegmentsMask, new ConveyorPolylinePath().curvedSegmentsMask);
        Assert.Equal(8, path.SegmentCount);
        var curved = Enumerable.Range(0, 8).Where(s => path.GetBakedSegment(s).curved).ToArray();
        Assert.Equal(new[] { 1, 3, 5 }, curved);
        // Indices outside the path must be rejected before the mask is tested: C# wraps shift
        // counts at 32, so 1 << 40 equals 1 << 8 and -1 would select bit 31.
        Assert.False(path.SegmentIsCurved(-1));
        Assert.False(path.SegmentIsCurved(40));

        // A curve is longer than its chord, and its table runs from 0 to its length.
        var seg = path.GetBakedSegment(1);
        Assert.True(seg.length > Vector3.Distance(seg.a, seg.b));
        Assert.Equal(0f, seg.cumArc![0]);
        Assert.Equal(seg.length, seg.cumArc[^1]);
        // One entry for each sample boundary, both ends included. Straight segments carry no such
        // table, as the last assertion shows.
        Assert.Equal(ConveyorPolylinePath.CurveSamples + 1, seg.cumArc.Length);
        // Points along the curve bow away from the loop centre, beyond the chord.
        var mid = path.GetPointAtDistance(path.GetBakedSegment(0).length + seg.length / 2);
        Assert.True(new Vector2(mid.X, mid.Z).Length() > new Vector2((seg.a.X + seg.b.X) / 2, (seg.a.Z + seg.b.Z) / 2).Length() + 0.1f);
        Assert.Null(path.GetBakedSegment(7).cumArc);
    }

    [Fact]
    public void A_quarter_turn_with_half_bulge_puts_the_control_point_on_the_corner()
    {
        var scene = new Scene();
        // A square loop with cut corners, symmetric about its centre.
        var path = MakePath(scene, new Vector3?[]
        {
            new Vector3(5, 0, -4), new Vector3(5, 0, 4), new Vector3(4, 0, 5), new Vector3(-4, 0, 5),
            new Vector3(-5, 0, 4), new Vector3(-5, 0, -4), new Vector3(-4, 0, -5), new Vector3(4, 0, -5),
        }, mask: ConveyorPolylinePath.DefaultCurvedSegmentsMask);
        // The chord from (5, 0, 4) to (4, 0, 5) is √2 long with its midpoint at (4.5, 0, 4.5).
        // Half its length, pushed diagonally outwards, adds 0.5 to both X and Z, which gives the
        // corner (5, 0, 5).
        path.curveBulge = 0.5f;
        var seg = path.GetBakedSegment(1);
        Assert.Equal(5f, seg.c.X, 4);
        Assert.Equal(5f, seg.c.Z, 4);
        // The heading turns smoothly: along the first side at the start, along the second at the end.
        float start = path.GetBakedSegment(0).length;
        Assert.True(Vector3.Dot(path.GetTangentAtDistance(start + 0.001f), Vector3.UnitZ) > 0.99f);
        Assert.True(Vector3.Dot(path.GetTangentAtDistance(start + seg.length - 0.001f), -Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Degenerate_curves_fall_back_to_the_midpoint_and_the_perpendicular()
    {
        var scene = new Scene();
        // Segment 0 joins two points that coincide horizontally: control point at their midpoint.
        var vertical = MakePath(scene, new Vector3?[] { new Vector3(1, 0, 1), new Vector3(1, 2, 1), new Vector3(5, 0, 1) }, mask: 1);
        var seg = vertical.GetBakedSegment(0);
        Assert.Equal(new Vector3(1, 1, 1), seg.c);
        Assert.Equal(2f, seg.length, 3);
        Assert.Equal(Vector3.UnitY, vertical.GetTangentAtDistance(1f));

        // Curved segment 0 whose midpoint lies on the centroid: bows along up × chord, inversion ignored.
        foreach (bool invert in new[] { false, true })
        {
            var through = MakePath(scene, new Vector3?[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) }, closed: false, mask: 1);
            through.invertCurveBulge = invert;
            through.curveBulge = 0.25f;
            var c = through.GetBakedSegment(0).c;
            // Up × chord is Y × X = -Z. The bulge is 0.25 of a chord 4 long, which is the factor
            // 1, so the control point is (0, 0, -1) for both values of invert.
            var expected = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.UnitX)) * 1f;
            Assert.Equal(expected.X, c.X, 4);
            Assert.Equal(expected.Z, c.Z, 4);
        }

        // Without the centroid rule the perpendicular is used and can be inverted.
        var plain = MakePath(scene, new Vector3?[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 5) }, closed: false, mask: 1);
        plain.bulgeAwayFromLoopCentroid = false;
        plain.invertCurveBulge = true;
        plain.curveBulge = 0.25f;
        // The perpendicular would give -1 as above, and the inversion, which does count here,
        // turns it into +1.
        Assert.Equal(1f, plain.GetBakedSegment(0).c.Z, 4);

        // A curve with every point equal has length 0 and answers safely.
        var same = MakePath(scene, new Vector3?[] { new Vector3(3, 0, 3), new Vector3(3, 0, 3), new Vector3(3, 0, 8) }, closed: false, mask: 1);
        Assert.Equal(0f, same.GetBakedSegment(0).length, 4);
        Assert.Equal(new Vector3(3, 0, 3), same.GetPointAtDistance(0f));
        // With a length of 0 there is no fraction of the curve to compute, so the parameter is 0.
        Assert.Equal(0f, ConveyorPolylinePath.DistanceToBezierParameter(ref same.GetBakedSegmentRef(0), 0.5f));
        // Three equal points have no direction of their own; +Z is the fallback, which spares
        // callers a zero or NaN tangent.
        Assert.Equal(Vector3.UnitZ, ConveyorPolylinePath.QuadraticBezierTangent(Vector3.One, Vector3.One, Vector3.One, 0.5f));
    }

    [Fact]
    public void Closest_distance_projects_on_straights_and_samples_curves_and_keeps_the_earlier_on_ties()
    {
        var scene = new Scene();
        var path = MakePath(scene, Rect);
        // The point projects to x = 2.5 on segment 0. The next one is nearest to (2, 0, 1), which
        // is 4 + 1 + 2 = 7 along the loop.
        Assert.Equal(2.5f, path.GetClosestDistanceAlongPath(new Vector3(2.5f, 5, -3)), 4);
        Assert.Equal(7f, path.GetClosestDistanceAlongPath(new Vector3(2f, 0, 3)), 4);
        // Equally close to the end of segment 0 and the start of segment 1: the end of segment 0.
        Assert.Equal(4f, path.GetClosestDistanceAlongPath(new Vector3(5, 0, -1)), 4);
        // The start of the loop is also the end of the closing segment: the start wins (0, not 10).
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(new Vector3(-1, 0, -1)), 4);

        var curved = MakePath(scene, new Vector3?[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4) }, closed: false, mask: 1 << 1);
        var seg = curved.GetBakedSegment(1);
        float found = curved.GetClosestDistanceAlongPath(new Vector3(8, 0, 2));
        // On the curve, quantised to one of its samples.
        Assert.InRange(found, 4.5f, 4f + seg.length - 0.5f);
        // Segment 1 starts at 4, so the result must be 4 plus one entry of its arc table. Closest
        // distances on curves are therefore only as fine as the sampling.
        Assert.Contains(seg.cumArc!, arc => MathF.Abs(4f + arc - found) < 1e-4f);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var scene = new Scene();
        var path = MakePath(scene, Octagon, mask: ConveyorPolylinePath.DefaultCurvedSegmentsMask);
        var empty = MakePath(scene, new Vector3?[] { null });
        // Bakes the normal path before anything is measured, since building segments does
        // allocate. The empty path, which has nothing to bake, must answer without allocating as
        // well.
        float sink = path.TotalLength + empty.TotalLength;

        // The first round may be the first in the process to touch a type (tests run in parallel, so which
        // one varies), and the runtime allocates a type's statics then; a query that allocates does so every round.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                // Runs from -20 to about 117, which covers negative distances, ordinary ones and
                // several laps past the end.
                float d = i * 0.137f - 20f;
                sink += path.NormalizeDistance(d);
                sink += path.GetPointAtDistance(d).X;
                sink += path.GetTangentAtDistance(d).Z;
                sink += path.GetSegmentIndexAtDistance(d);
                sink += path.GetClosestDistanceAlongPath(new Vector3(d, 0, -d));
                sink += empty.GetPointAtDistance(d).X;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Uses the summed results, so the queries have a visible purpose, and fails if one of them
        // produced NaN.
        Assert.False(float.IsNaN(sink));
    }
}
