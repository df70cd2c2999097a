/*
 * Pins down the ray and sphere-cast queries of a scene's physics: masks, triggers, range limits,
 * hit order, transforms and degenerate input. The simpler tests place a few colliders, often
 * through Row, and compare hits with distances worked out by hand. Three heavier tests use a
 * reference instead: a sphere marched in small steps for casts against boxes, and the engine's own
 * BruteForce mode for the grid. Each test builds its own scene, and random cases come from fixed
 * seeds, so a failure repeats.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Layer numbers serve as bit positions in a query's mask: 1 &lt;&lt; Cube accepts layer 8
    /// alone, and ~0 accepts every layer.
    /// </summary>
    private const int Default = 0, Cube = 8, Follower = 9;

    /// <summary>A row of shapes along +Z on the X axis: a box at z=5 (Cube), a trigger box at z=3 (Follower), a sphere at z=8 (Default).</summary>
    private static (Scene scene, BoxCollider near, BoxCollider trigger, SphereCollider sphere) Row()
    {
        var scene = new Scene();
        var a = scene.CreateNode("box");
        a.Position = new Vector3(0, 0, 5);
        a.Layer = Cube;
        var near = a.AddComponent<BoxCollider>();
        var t = scene.CreateNode("trigger");
        t.Position = new Vector3(0, 0, 3);
        t.Layer = Follower;
        var trigger = t.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The sphere's layer is left as created; the tests reach it through the Default bit.
        var s = scene.CreateNode("sphere");
        s.Position = new Vector3(0, 0, 8);
        var sphere = s.AddComponent<SphereCollider>();
        // Unscaled shapes reach 0.5 from their centres, so the near sides lie at z = 2.5, 4.5 and
        // 7.5. From AlongZ's start at z = -10 that gives the distances 12.5, 14.5 and 17.5 used
        // below.
        return (scene, near, trigger, sphere);
    }

    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Theory]
    // mask,                         ignore triggers, expected node, distance
    [InlineData(~0, false, "trigger", 12.5f)]
    [InlineData(~0, true, "box", 14.5f)]
    [InlineData(1 << Cube, false, "box", 14.5f)]
    [InlineData(1 << Default, false, "sphere", 17.5f)]
    [InlineData(1 << Follower | 1 << Default, true, "sphere", 17.5f)]
    [InlineData(1 << 3, false, null, 0f)]
    public void Raycast_returns_the_nearest_accepted_hit(int mask, bool ignoreTriggers, string? expected, float distance)
    {
        var (scene, _, _, _) = Row();
        bool hit = scene.Physics.Raycast(AlongZ, 100f, mask, out var h, ignoreTriggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Node.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(AlongZ.GetPoint(distance), h.Point);
        // The ray meets each shape head-on at its middle, so the normal points straight back along
        // the ray.
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Theory]
    [InlineData(12f, 0)]   // stops short of the trigger
    [InlineData(13f, 1)]
    [InlineData(17f, 2)]
    [InlineData(float.PositiveInfinity, 3)]
    public void Max_distance_limits_the_hits(float maxDistance, int expected)
    {
        var (scene, _, _, _) = Row();
        // With hits at 12.5, 14.5 and 17.5, a limit of 13 admits the trigger only and 17 admits
        // the box as well. An infinite limit is valid and admits all three.
        Assert.Equal(expected, scene.Physics.RaycastNonAlloc(AlongZ, new RaycastHit[8], maxDistance, ~0));
    }

    [Fact]
    public void Disabled_colliders_inactive_nodes_and_destroyed_nodes_are_not_hit()
    {
        var (scene, near, trigger, sphere) = Row();
        // One collider is switched off itself and the other through its node; both must drop out
        // at once, without a step, which leaves the sphere.
        near.Enabled = false;
        trigger.Node.SetActive(false);
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, ~0, out var h));
        Assert.Equal("sphere", h.Node.Name);

        scene.Destroy(sphere.Node);
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, ~0, out _)); // still answers in its frame
        // Destroy is deferred, and this step carries it out. The box is disabled and the trigger's
        // node inactive, so nothing is left to hit.
        scene.Step(1 / 60f);
        Assert.False(scene.Physics.Raycast(AlongZ, 100f, ~0, out _));

        near.Enabled = true;
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, ~0, out h));
        Assert.Equal("box", h.Node.Name);
        // Only the re-enabled box counts: a collider on an inactive node is left out of the total,
        // as is the destroyed one.
        Assert.Equal(1, scene.Physics.ColliderCount);
    }

    [Theory]
    [InlineData(1, new[] { "trigger" })]
    [InlineData(2, new[] { "trigger", "box" })]
    [InlineData(3, new[] { "trigger", "box", "sphere" })]
    [InlineData(5, new[] { "trigger", "box", "sphere" })]
    public void Buffered_casts_keep_the_nearest_hits_that_fit_sorted(int capacity, string[] expected)
    {
        var (scene, _, _, _) = Row();
        var buffer = new RaycastHit[capacity];
        // Three shapes lie on the ray, so a buffer of one must end up with the trigger at 12.5,
        // whatever order the colliders are visited in.
        int n = scene.Physics.RaycastNonAlloc(AlongZ, buffer, 100f, ~0);
        // The return value is the number of slots filled; with a capacity of 5 only the first
        // three hold results.
        Assert.Equal(expected, buffer.Take(n).Select(h => h.Node.Name).ToArray());
        // An empty buffer is allowed and yields a count of zero, although the ray does cross
        // shapes.
        Assert.Equal(0, scene.Physics.RaycastNonAlloc(AlongZ, Array.Empty<RaycastHit>(), 100f, ~0));
    }

    /// <summary>
    /// A unit box turned by 45 degrees reaches 0.7071 along X. At x = 0.6 its slanted face is
    /// 0.7071 - 0.6 = 0.1071 in front of the centre, so the hit is at 5 - 0.1071 = 4.8929. At scale
    /// 2 the corner reaches 1.4142, which gives 5 - 1.4142 = 3.5858.
    /// </summary>
    [Theory]
    // box yaw, box scale, ray offset along X: whether a ray along +Z at that X hits it, and where (z of the hit)
    [InlineData(0f, 1f, 0.6f, false, 0f)]
    [InlineData(45f, 1f, 0.6f, true, 4.8929f)]   // the corner reaches out to 0.707
    [InlineData(0f, 2f, 0.9f, true, 4f)]          // scaled to 2 wide
    [InlineData(45f, 2f, 0f, true, 3.5858f)]      // scaled and turned: the corner points at the ray
    [InlineData(90f, 1f, 0.49f, true, 4.5f)]
    public void Rotated_and_scaled_boxes_are_hit_where_their_faces_are(float yaw, float scale, float offsetX, bool hits, float hitZ)
    {
        var scene = new Scene();
        var n = scene.CreateNode("box");
        n.Position = new Vector3(0, 0, 5);
        n.LocalEulerAngles = new Vector3(0, yaw, 0);
        n.LocalScale = new Vector3(scale);
        n.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(offsetX, 0, -10), Vector3.UnitZ);
        Assert.Equal(hits, scene.Physics.Raycast(ray, 100f, ~0, out var h));
        if (hits) Assert.Equal(hitZ, h.Point.Z, 3);
    }

    [Fact]
    public void Box_under_a_scaled_moving_parent_follows_it()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("parent");
        parent.LocalScale = new Vector3(2f);
        var child = scene.CreateNode("child", parent);
        child.LocalPosition = new Vector3(0, 0, 2); // world z = 4, half size 1
        child.AddComponent<BoxCollider>();
        // The parent's scale applies to both the child's offset and its size: the centre is at 2 *
        // 2 = 4 and the front face at 4 - 1 = 3.
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, ~0, out var h));
        Assert.Equal(3f, h.Point.Z, 3);

        // Only the parent moves and no step runs before the query, so the child's collider has to
        // follow its parent's transform by the time it is queried.
        parent.Position = new Vector3(50, 0, 0);
        Assert.False(scene.Physics.Raycast(AlongZ, 100f, ~0, out _));
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(50, 0, -10), Vector3.UnitZ), 100f, ~0, out h));
        Assert.Equal(3f, h.Point.Z, 3);

        // Size is in local units and is multiplied by the inherited scale: 2 * 2 = 4 wide, so the
        // front face moves to 4 - 2 = 2.
        child.GetComponent<BoxCollider>()!.Size = new Vector3(2f); // world half size 2
        Assert.True(scene.Physics.Raycast(new Ray(new Vector3(50, 0, -10), Vector3.UnitZ), 100f, ~0, out h));
        Assert.Equal(2f, h.Point.Z, 3);
    }

    /// <summary>
    /// The first box ends at x = 0.5, so a sphere centred at x = 0.9 is 0.4 away from it: radius
    /// 0.6 touches and 0.3 misses. The second box starts at x = 2.5, within reach of radius 2.6
    /// from x = 0. Radius 0 behaves like a plain ray.
    /// </summary>
    [Theory]
    // sphere cast radius, ray offset along X: hits of [box at z=5 (x 0), box at z=9 (x 3)]
    [InlineData(0f, 0f, 1)]
    [InlineData(0.6f, 0.9f, 1)]   // grazes the first box with its radius
    [InlineData(0.3f, 0.9f, 0)]
    [InlineData(2.6f, 0f, 2)]     // wide enough for both
    public void Sphere_casts_hit_what_the_swept_sphere_touches(float radius, float offsetX, int expected)
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        a.Position = new Vector3(0, 0, 5);
        a.AddComponent<BoxCollider>();
        var b = scene.CreateNode("b");
        b.Position = new Vector3(3, 0, 9);
        b.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(offsetX, 0, -10), Vector3.UnitZ);
        Assert.Equal(expected, scene.Physics.SphereCastNonAlloc(ray, radius, new RaycastHit[4], 100f, ~0));
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("sphere", false)]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    public void A_ray_starting_inside_a_shape_passes_out_of_it_but_a_sphere_cast_reports_the_overlap(string shape, bool sphereCast)
    {
        var scene = new Scene();
        var inside = scene.CreateNode("inside");
        // Both shapes reach 1 unit from the origin, where the query starts, so the start is well
        // inside either of them.
        if (shape == "box") inside.AddComponent<BoxCollider>().Size = new Vector3(2);
        else inside.AddComponent<SphereCollider>().Radius = 1f;
        var ahead = scene.CreateNode("ahead");
        ahead.Position = new Vector3(0, 0, 5);
        ahead.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var buffer = new RaycastHit[4];
        int n = sphereCast ? scene.Physics.SphereCastNonAlloc(ray, 0.1f, buffer, 100f, ~0) : scene.Physics.RaycastNonAlloc(ray, buffer, 100f, ~0);
        var names = buffer.Take(n).Select(h => h.Node.Name).ToArray();
        Assert.Equal(sphereCast ? new[] { "inside", "ahead" } : new[] { "ahead" }, names);
        // A shape overlapped at the start counts as touched after no travel, so its distance is 0
        // and it sorts ahead of the others.
        if (sphereCast) Assert.Equal(0f, buffer[0].Distance);
        // The single-hit ray must agree with the buffered one and skip the shape it starts in, so
        // the farther box is the nearest hit.
        Assert.True(scene.Physics.Raycast(ray, 100f, ~0, out var nearest));
        Assert.Equal("ahead", nearest.Node.Name);
    }

    [Fact]
    public void Sphere_casts_against_boxes_are_exact_at_faces_edges_and_corners()
    {
        var scene = new Scene();
        // The fixed seed makes the 300 cases the same on every run. Adding, removing or reordering
        // R calls changes all the later cases, and with them the counts checked at the end.
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var node = scene.CreateNode("box");
        var box = node.AddComponent<BoxCollider>();
        var buffer = new RaycastHit[1];
        int hits = 0, corners = 0;
        for (int k = 0; k < 300; k++)
        {
            node.Position = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            node.LocalEulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
            node.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            box.Size = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f));
            box.Center = new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), R(-0.3f, 0.3f));
            float radius = R(0.05f, 1.2f);
            // The start is 8 units from the node, out of reach of the largest box: its half
            // diagonal of 3.46, a centre offset of 1.04 and the largest radius of 1.2 add up to
            // about 5.7. No cast therefore begins in overlap.
            var origin = node.Position + Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1))) * 8f;
            // The aim strays up to 2.5 units per axis from the node, so the cases mix hits on
            // faces, edges and corners with clear misses.
            var aim = node.Position + new Vector3(R(-2.5f, 2.5f), R(-2.5f, 2.5f), R(-2.5f, 2.5f));
            var ray = new Ray(origin, Vector3.Normalize(aim - origin));

            // Reference: march the sphere's centre and stop where it first comes within the radius of the box.
            var half = Vector3.Abs(box.Size * node.LocalScale) * 0.5f;
            // The box's centre is in local units, so it goes through the node's full transform;
            // half above already includes the scale and is measured along the box's own axes.
            var centre = node.TransformPoint(box.Center);
            // The conjugate of a unit quaternion is its inverse, so this turns world offsets into
            // the box's axes.
            var inverse = Quaternion.Conjugate(node.Rotation);
            float Gap(float t)
            {
                // In the box's axes, clamping the sphere's centre to the half extents gives the
                // nearest point of the box. The distance to it less the radius is the gap, and
                // zero or less means contact.
                var q = Vector3.Transform(ray.GetPoint(t) - centre, inverse);
                return Vector3.Distance(q, Vector3.Clamp(q, -half, half)) - radius;
            }
            float expected = float.NaN, closest = float.MaxValue;
            // Marching can find the contact up to one step of 0.0005 late, which is why the
            // distances below are compared within 0.002. The end at 20 matches the range given to
            // the cast.
            for (float t = 0f; t <= 20f; t += 0.0005f)
            {
                float g = Gap(t);
                closest = MathF.Min(closest, g);
                if (g <= 0f) { expected = t; break; }
            }

            int n = scene.Physics.SphereCastNonAlloc(ray, radius, buffer, 20f, ~0);
            if (float.IsNaN(expected))
            {
                if (closest > 1e-3f) Assert.Equal(0, n); // a graze within marching error may go either way
                // The checks below need a marched contact, and expected is NaN here.
                continue;
            }
            Assert.Equal(1, n);
            Assert.InRange(buffer[0].Distance, expected - 0.002f, expected + 0.002f);
            hits++;
            // Counts the axes on which the sphere's centre lies beyond the box at contact: one
            // means a face, two an edge and three a corner. Two or more put the contact on the
            // rounded part of the swept shape.
            var q = Vector3.Transform(ray.GetPoint(expected) - centre, inverse);
            if ((MathF.Abs(q.X) > half.X ? 1 : 0) + (MathF.Abs(q.Y) > half.Y ? 1 : 0) + (MathF.Abs(q.Z) > half.Z ? 1 : 0) >= 2) corners++;
            // The normal points from the box towards the sphere's centre at contact.
            var contactCentre = ray.GetPoint(buffer[0].Distance);
            // The contact centre is turned into the box's axes, clamped to the box and turned
            // back, which gives the point of the box that it touches.
            var nearestOnBox = centre + Vector3.Transform(Vector3.Clamp(Vector3.Transform(contactCentre - centre, inverse), -half, half), node.Rotation);
            Assert.True(Vector3.Dot(buffer[0].Normal, Vector3.Normalize(contactCentre - nearestOnBox)) > 0.99f);
        }
        // Without enough hits, and enough of them on edges and corners, the loop could pass while
        // testing little.
        Assert.True(hits > 100 && corners > 20, $"{hits} hits, {corners} at edges or corners: the cases do not cover the rounded parts");
    }

    [Fact]
    public void Degenerate_queries_hit_nothing()
    {
        var (scene, _, _, _) = Row();
        var buffer = new RaycastHit[4];
        // A zero or NaN direction must come back as no hit instead of an exception, even though
        // shapes stand around the ray.
        Assert.False(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 100f, ~0, out _));
        Assert.False(scene.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 1)), 100f, ~0, out _));
        // A negative or NaN range admits nothing, not even the shapes that a valid range would
        // reach.
        Assert.Equal(0, scene.Physics.RaycastNonAlloc(AlongZ, buffer, -1f, ~0));
        Assert.Equal(0, scene.Physics.RaycastNonAlloc(AlongZ, buffer, float.NaN, ~0));
        // Unnormalised directions are fine and distances come back in world units.
        Assert.True(scene.Physics.Raycast(new Ray(AlongZ.Origin, new Vector3(0, 0, 7)), 100f, 1 << Cube, out var h));
        // A direction of length 7 must not scale the result: the distance stays 14.5, not 14.5 / 7
        // = 2.07.
        Assert.Equal(14.5f, h.Distance, 3);
    }

    [Fact]
    public void The_grid_finds_exactly_what_testing_every_collider_finds()
    {
        var scene = new Scene();
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var nodes = new List<Node>();
        for (int i = 0; i < 400; i++)
        {
            var n = scene.CreateNode($"n{i}");
            n.Position = new Vector3(R(-30, 30), R(-2, 2), R(-30, 30));
            n.LocalEulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
            n.LocalScale = new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f));
            n.Layer = i % 3 == 0 ? Cube : Default;
            // Every fourth node is a sphere; of the boxes, those with an index divisible by 5 are
            // triggers, so the ignore flag changes some results.
            if (i % 4 == 0) n.AddComponent<SphereCollider>().Radius = R(0.2f, 1.5f);
            else n.AddComponent<BoxCollider>().IsTrigger = i % 5 == 0;
            nodes.Add(n);
        }
        var floor = scene.CreateNode("floor"); // spans far more cells than a grid entry holds
        floor.Position = new Vector3(0, -5, 0);
        floor.LocalScale = new Vector3(200, 0.5f, 200);
        floor.AddComponent<BoxCollider>();

        // Six slots are few for long rays and wide spheres among 401 colliders, so the choice of
        // which hits to keep can be tested too.
        var grid = new RaycastHit[6];
        var brute = new RaycastHit[6];
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 300; q++)
            {
                // The direction is left unnormalised, so both modes must also agree on how they
                // turn it into world distances.
                var ray = new Ray(new Vector3(R(-40, 40), R(-3, 8), R(-40, 40)), new Vector3(R(-1, 1), R(-1, 0.3f), R(-1, 1)));
                float max = q % 3 == 0 ? float.PositiveInfinity : R(1, 60);
                float radius = q % 2 == 0 ? 0f : R(0.1f, 3f);
                int mask = q % 5 == 0 ? 1 << Cube : ~0;
                bool ignore = q % 7 == 0;

                // The same query runs in both modes on the same scene, so any difference comes
                // from how the colliders are looked up.
                scene.Physics.BruteForce = false;
                int ng = radius > 0 ? scene.Physics.SphereCastNonAlloc(ray, radius, grid, max, mask, ignore) : scene.Physics.RaycastNonAlloc(ray, grid, max, mask, ignore);
                bool hg = scene.Physics.Raycast(ray, max, mask, out var nearestGrid, ignore);
                scene.Physics.BruteForce = true;
                int nb = radius > 0 ? scene.Physics.SphereCastNonAlloc(ray, radius, brute, max, mask, ignore) : scene.Physics.RaycastNonAlloc(ray, brute, max, mask, ignore);
                bool hb = scene.Physics.Raycast(ray, max, mask, out var nearestBrute, ignore);

                Assert.Equal(nb, ng);
                // Distances are compared, not colliders: shapes overlapped at the start of a
                // sphere cast tie at 0, and identity would then depend on how ties are ordered.
                for (int k = 0; k < nb; k++) Assert.Equal(brute[k].Distance, grid[k].Distance, 4);
                Assert.Equal(hb, hg);
                if (hb) Assert.Equal(nearestBrute.Distance, nearestGrid.Distance, 4);
            }
            // Move, disable and re-enable some, so the grid has to keep up.
            foreach (var n in nodes.Where((_, i) => i % 3 == round))
            {
                // BruteForce is still on from the last query, so these changes arrive while the
                // grid is not in use, and it must reflect them when the next round switches back.
                n.Position += new Vector3(R(-10, 10), 0, R(-10, 10));
                var c = n.GetComponent<Collider>()!;
                c.Enabled = !c.Enabled;
            }
        }
    }

    [Fact]
    public void A_board_of_small_boxes_gets_small_cells_and_the_grid_still_finds_what_testing_every_collider_finds()
    {
        var scene = new Scene();
        var board = scene.CreateNode("board");
        var cubes = new List<Node>();
        for (int r = 0; r < 60; r++)
            for (int c = 0; c < 60; c++)
            {
                var n = scene.CreateNode($"c{r}_{c}", board);
                // Centres are 0.1 apart, from -3 to 2.9, and cubes are 0.097 wide, so neighbours
                // are separated by a gap of 0.003.
                n.Position = new Vector3(c * 0.1f - 3f, 0f, r * 0.1f - 3f);
                n.LocalScale = new Vector3(0.097f);
                n.Layer = Cube;
                n.AddComponent<BoxCollider>();
                cubes.Add(n);
            }
        var rider = scene.CreateNode("rider"); // one collider much larger than the cells
        // The rider covers z from -4.4 to -3.6, just in front of the board's first row, so it
        // never overlaps a cube.
        rider.Position = new Vector3(0f, 0f, -4f);
        rider.LocalScale = new Vector3(0.8f);
        rider.Layer = Follower;
        rider.AddComponent<BoxCollider>();

        // The column centred on x = 0 spans -0.0485 to 0.0485, so a ray at x = -0.03 meets cubes
        // and not a gap. The rider stands in its way but is filtered out by the mask.
        var probe = new Ray(new Vector3(-0.03f, 0f, -10f), Vector3.UnitZ);
        Assert.True(scene.Physics.Raycast(probe, 100f, 1 << Cube, out _));
        Assert.InRange(scene.Physics.CellSize, 0.1f, 0.4f); // shrunk from 2 to about two cube widths

        var rng = new Random(3);
        // A row holds up to 60 cubes, so an axis-aligned ray can find far more hits than the eight
        // slots; the nearest eight must be the same in both modes.
        var grid = new RaycastHit[8];
        var brute = new RaycastHit[8];
        for (int round = 0; round < 4; round++)
        {
            for (int q = 0; q < 200; q++)
            {
                // Axis-aligned rays along rows and columns, as riders shoot, and some at random angles.
                float a = (float)rng.NextDouble() * 6f - 3f;
                var ray = (q % 4) switch
                {
                    0 => new Ray(new Vector3(a, 0f, -10f), Vector3.UnitZ),
                    1 => new Ray(new Vector3(10f, 0f, a), -Vector3.UnitX),
                    2 => new Ray(new Vector3(a, 5f, a), new Vector3(0.1f, -1f, 0.05f)),
                    _ => new Ray(new Vector3(-10f, 0.1f, a), new Vector3(1f, 0f, (float)rng.NextDouble() - 0.5f)),
                };
                // Every third query also accepts the rider's layer, which tests the one collider
                // that spans many cells.
                int mask = q % 3 == 0 ? ~0 : 1 << Cube;
                scene.Physics.BruteForce = false;
                int ng = scene.Physics.RaycastNonAlloc(ray, grid, 40f, mask, ignoreTriggers: true);
                bool hg = scene.Physics.Raycast(ray, 40f, mask, out var nearestGrid, ignoreTriggers: true);
                scene.Physics.BruteForce = true;
                int nb = scene.Physics.RaycastNonAlloc(ray, brute, 40f, mask, ignoreTriggers: true);
                bool hb = scene.Physics.Raycast(ray, 40f, mask, out var nearestBrute, ignoreTriggers: true);
                Assert.Equal(nb, ng);
                // The shapes here do not overlap, so a ray meets them in a definite order and the
                // colliders themselves can be compared.
                for (int k = 0; k < nb; k++) Assert.Same(brute[k].Collider, grid[k].Collider);
                Assert.Equal(hb, hg);
                if (hb) Assert.Same(nearestBrute.Collider, nearestGrid.Collider);
            }
            // Shoot some away (swap-removal moves other colliders between slots) and move the rider.
            foreach (var n in cubes.Where((_, i) => i % 7 == round).ToList())
            {
                // DestroyImmediate takes effect without a step, so the next round already queries
                // the smaller board. The loop runs over the copy made by ToList, so removing from
                // cubes is allowed here.
                scene.DestroyImmediate(n);
                cubes.Remove(n);
            }
            // The rider is queried at x = 0, 0.7, 1.4 and 2.1 in turn, so it must leave its old
            // cells and enter new ones.
            rider.Position += new Vector3(0.7f, 0f, 0f);
        }
    }

    [Fact]
    public void A_layer_or_trigger_change_is_seen_by_the_next_query()
    {
        var (scene, near, trigger, _) = Row();
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, 1 << Cube, out var hit));
        Assert.Same(near, hit.Collider);

        near.Node.Layer = Default;
        // The box was the only shape on Cube, so the mask finds nothing as soon as its layer
        // changes, with no step in between.
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, 1 << Cube, out _) == false);
        trigger.IsTrigger = false;
        // The shape at z = 3 is now solid, so ignoring triggers no longer skips it, and it is
        // nearer than the box at z = 5.
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, ~0, out hit, ignoreTriggers: true));
        Assert.Same(trigger, hit.Collider);
        // The recursive setter has to reach the queries just as the plain Layer property does;
        // this shape is now the only one on Cube.
        trigger.Node.SetLayerRecursively(Cube);
        Assert.True(scene.Physics.Raycast(AlongZ, 100f, 1 << Cube, out hit));
        Assert.Same(trigger, hit.Collider);
    }
}
