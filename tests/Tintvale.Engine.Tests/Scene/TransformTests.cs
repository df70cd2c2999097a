/*
 * Checks the rotation helpers and the local and world values of scene nodes against results worked
 * out by hand. Rotations are judged by where they turn the axes, and parent and child nodes by
 * converting positions in both directions. Vectors are compared through Near, since float
 * rotations do not land on exact values.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Scene_;

public class TransformTests
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.0001 and puts both vectors into the failure
    /// message.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // Euler angles (degrees): where forward (+Z) and right (+X) point after the rotation (left-handed, +Y up)
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]    // yaw right: forward to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)]    // pitch down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, 0f, 1f, 0f)]     // roll: right to +Y
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f, 0f, 0f, -1f)]  // pitch applies before yaw
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var q = MathUtil.FromEuler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(rx, ry, rz), Vector3.Transform(Vector3.UnitX, q));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 5f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 135f, 300f)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var again = MathUtil.FromEuler(back);
        // Compares rotations and not angles, because different Euler triples can describe the same
        // rotation. The absolute value is needed as q and -q are the same rotation, with a dot
        // product near 1 or -1.
        Assert.True(MathF.Abs(Quaternion.Dot(again, MathUtil.FromEuler(x, y, z))) > 0.99999f);
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void Children_follow_their_parents_and_world_values_round_trip()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = scene.CreateNode("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);     // one unit forward, scaled by 2, turned to +X
        Near(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(10, 4, 0), child.Position);
        // World (10, 4, 0) less the parent's (10, 0, 0) is (0, 4, 0). The turn about Y leaves that
        // as it is, and the parent's scale of 2 halves it to (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        parent.Position += new Vector3(0, 0, 5); // a cached child must see the move
        Near(new Vector3(10, 4, 5), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        a.Position = new Vector3(5, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = scene.CreateNode("b");
        b.Position = new Vector3(0, 3, 0);
        b.LocalEulerAngles = new Vector3(0, 10, 0);
        // Taken before the change of parent, as both values are computed from the parent chain and
        // may differ afterwards.
        var before = b.Position;
        var forward = b.Forward;
        b.SetParent(a, worldPositionStays);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b, scene.Roots);
        if (worldPositionStays)
        {
            Near(before, b.Position);
            Near(forward, b.Forward);
        }
        else Near(a.TransformPoint(new Vector3(0, 3, 0)), b.Position);
        // By now a is the parent of b, so this would close a loop in the tree and must be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        b.SetParent(null, worldPositionStays: true);
        Assert.Contains(b, scene.Roots);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_up()
    {
        // The direction is not of unit length, so the helper has to cope with that. It is level,
        // which is why up can stay exactly +Y.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }
}
