/*
 * Checks the camera's mapping between world points and screen pixels for perspective and
 * orthographic lenses. One test projects a point to a pixel and follows that pixel's ray back to
 * it; another fixes the centre and the directions of the axes. The last one changes rig, camera,
 * lens and window in turn and compares each result with matrices built from scratch, so a stale
 * matrix would show.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera Fixture(bool orthographic)
    {
        var scene = new Scene();
        scene.Screen.SetSize(1080, 1920);
        var node = scene.CreateNode("camera");
        node.Position = new Vector3(0, 12, -8);
        // Pitch and yaw together keep the view off the world axes, so a swapped or mirrored axis
        // cannot cancel out unnoticed.
        node.LocalEulerAngles = new Vector3(55, 10, 0);
        var cam = node.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 9f;
        return cam;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 3f, 1f, 2f)]
    [InlineData(false, -0.5f, 0f, 4f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 3f, 1f, 2f)]
    [InlineData(true, -0.5f, 0f, 4f)]
    public void A_world_point_projects_to_a_pixel_whose_ray_passes_through_it(bool orthographic, float x, float y, float z)
    {
        var cam = Fixture(orthographic);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        Assert.InRange(screen.X, 0f, 1080f);
        Assert.InRange(screen.Y, 0f, 1920f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin, because an orthographic ray does not have to start
        // at the camera's position.
        var toPoint = world - ray.Origin;
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        // The point's projection onto the ray must coincide with the point itself, which means
        // that the ray passes through it.
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        Assert.Equal(Vector3.Dot(world - cam.Node.Position, cam.Node.Forward), screen.Z, 3); // depth along the view
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_centre_looks_along_the_camera_and_pixels_run_right_and_down(bool orthographic)
    {
        var cam = Fixture(orthographic);
        // Half of the 1080 by 1920 screen set in Fixture.
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        Assert.True(Vector3.Distance(ray.Direction, cam.Node.Forward) < 1e-4f);

        // A point straight ahead projects to the centre, so a step to the right must raise X above
        // 540, and a step up must lower Y below 960, since pixel rows count downwards.
        var centre = cam.Node.Position + cam.Node.Forward * 10f;
        var right = cam.WorldToScreenPoint(centre + cam.Node.Right);
        var up = cam.WorldToScreenPoint(centre + cam.Node.Up);
        Assert.True(right.X > 540f);
        Assert.True(up.Y < 960f);
        Assert.True(cam.WorldToScreenPoint(cam.Node.Position - cam.Node.Forward * 5f).Z < 0f); // behind
    }

    [Fact]
    public void Screen_points_follow_every_change_of_the_camera_its_rig_and_its_lens()
    {
        var scene = new Scene();
        scene.Screen.SetSize(1080, 1920);
        var rig = scene.CreateNode("rig");
        var node = scene.CreateNode("camera", rig);
        node.LocalPosition = new Vector3(0, 12, -8);
        node.LocalEulerAngles = new Vector3(55, 10, 0);
        var cam = node.AddComponent<Camera>();
        var point = new Vector3(1f, 0.5f, 2f);

        // The changes pile up: each runs on top of the earlier ones, so their order matters. The
        // empty first entry checks the starting state.
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the rig moved", () => rig.Position = new Vector3(2f, 0f, 1f)),
            ("the rig turned", () => rig.LocalEulerAngles = new Vector3(0f, 15f, 0f)),
            ("the camera moved", () => node.LocalPosition = new Vector3(0f, 14f, -9f)),
            ("the lens widened", () => cam.FieldOfView = 60f),
            ("the window resized", () => scene.Screen.SetSize(1920, 1080)),
            ("the clip planes moved", () => { cam.NearClip = 1f; cam.FarClip = 80f; }),
            ("orthographic", () => cam.Orthographic = true),
            ("orthographic, larger", () => cam.OrthographicSize = 20f),
        };
        foreach (var (what, change) in changes)
        {
            // No scene step follows the change, so the camera must take it into account when it is
            // next asked.
            change();
            // What a camera made afresh for this placement and lens would say.
            var world = Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);
            Matrix4x4.Invert(world, out var view);
            // System.Numerics multiplies row vectors from the left, so the view comes before the
            // projection.
            var clip = Vector4.Transform(new Vector4(point, 1f), view * cam.ProjectionMatrix(scene.Screen.Aspect));
            // Dividing by W gives -1 to 1 on both axes. X maps to 0 up to the width, and Y is
            // flipped so that +1 is the top row: 0 lands in the middle, 1 at pixel 0.
            var expected = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * scene.Screen.Width, (0.5f - clip.Y / clip.W * 0.5f) * scene.Screen.Height);
            var got = cam.WorldToScreenPoint(point);
            Assert.True(Vector2.Distance(expected, new Vector2(got.X, got.Y)) < 1e-2f, $"{what}: {got} instead of {expected}");
            Assert.Equal(view, cam.ViewMatrix);
        }
    }
}
