using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// The meshes the scene is drawn with, built on the CPU (the renderer uploads them), and which one draws a
/// given renderer: the engine's shapes, chamfered voxels, capsules by proportion, coarser spheres for small ones.
/// </summary>
public static class SceneMeshes
{
    public const int VoxelMesh = 8; // after the eight engine shapes
    public const int CapsuleMeshes = 9;  // then one capsule per height : width ratio step
    private const float CapsuleRatioStep = 0.125f;
    private const int CapsuleVariants = 25; // ratios 1 … 4
    public const int SmallSphere = CapsuleMeshes + CapsuleVariants; // then spheres for small sizes on screen
    public const int TinySphere = SmallSphere + 1;
    public const int Count = TinySphere + 1;

    /// <summary>Spheres below these diameters on screen (pixels) take the coarser meshes.</summary>
    private const float SmallSpherePixels = 40f, TinySpherePixels = 12f;

    public static MeshData[] Build()
    {
        var meshes = new MeshData[Count];
        meshes[(int)MeshShape.Cube] = Shapes.ChamferBox(0.04f);
        meshes[(int)MeshShape.RoundedBox] = Shapes.RoundedBox(0.18f);
        meshes[(int)MeshShape.Cylinder] = Shapes.Cylinder(16);
        meshes[(int)MeshShape.Sphere] = Shapes.Sphere();
        meshes[SmallSphere] = Shapes.Sphere(10, 6);
        meshes[TinySphere] = Shapes.Sphere(6, 4);
        // Round figures and voxels darken toward where they stand: contact shadows at no drawing cost.
        // Shooters are some 60 px across: twenty sides keep their outline round.
        meshes[(int)MeshShape.Capsule] = Shapes.CapsuleInBox(2f).ShadeTowardFloor(0.6f, 0.35f);
        for (int i = 0; i < CapsuleVariants; i++) meshes[CapsuleMeshes + i] = Shapes.CapsuleInBox(1f + i * CapsuleRatioStep, 20, 8).ShadeTowardFloor(0.6f, 0.35f);
        meshes[(int)MeshShape.Quad] = Shapes.Quad();
        meshes[(int)MeshShape.Disc] = Shapes.Disc(20);
        meshes[(int)MeshShape.Cone] = Shapes.Cone();
        meshes[VoxelMesh] = Shapes.ChamferBox(0.1f, bottom: false).ShadeTowardFloor(0.62f, 0.7f);
        return meshes;
    }

    private static readonly (Vector3 Min, Vector3 Max)[] BoundsTable = BuildBounds();

    /// <summary>Each mesh's box in its own units (what a renderer's world matrix scales and places).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(int mesh) => BoundsTable[mesh];

    private static (Vector3, Vector3)[] BuildBounds()
    {
        var meshes = Build();
        var bounds = new (Vector3, Vector3)[Count];
        for (int i = 0; i < Count; i++)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in meshes[i].Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            bounds[i] = (min, max);
        }
        return bounds;
    }

    /// <summary>The camera figures the sphere sizes are judged by.</summary>
    public readonly record struct View(Vector3 Eye, Vector3 Forward, float Focal, bool Orthographic)
    {
        public static View Of(Engine.Camera camera, float screenHeight) => new(
            camera.Node.Position, camera.Node.Forward,
            // Pixels per world unit at unit depth.
            screenHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f)), camera.Orthographic);
    }

    /// <summary>The mesh that draws this renderer; -1 for a shape the host does not draw.</summary>
    public static int Choose(MeshRenderer r, in Matrix4x4 world, in View view)
    {
        int mesh = (int)r.Shape;
        if ((uint)mesh >= VoxelMesh) return -1;
        if ((r.Hints & RenderHints.Voxel) != 0 && r.Shape is MeshShape.Cube or MeshShape.RoundedBox) return VoxelMesh;
        if (r.Shape == MeshShape.Capsule) return CapsuleMesh(world);
        if (r.Shape == MeshShape.Sphere && !view.Orthographic)
        {
            // A sphere a few pixels across (eyes, pupils, bullets) needs only a few triangles.
            float depth = MathF.Max(Vector3.Dot(world.Translation - view.Eye, view.Forward), 1e-3f);
            float size = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
            float pixels = size * view.Focal / depth;
            return pixels < TinySpherePixels ? TinySphere : pixels < SmallSpherePixels ? SmallSphere : mesh;
        }
        return mesh;
    }

    // A capsule fills its box: round ends as wide as the box, so its mesh depends on the box's
    // proportions; a few prebuilt ratios keep the ends round under any scale.
    private static int CapsuleMesh(in Matrix4x4 world)
    {
        float width = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        float height = new Vector3(world.M21, world.M22, world.M23).Length();
        float ratio = width > 1e-6f ? height / width : 1f;
        int step = (int)MathF.Round((ratio - 1f) / CapsuleRatioStep);
        return CapsuleMeshes + Math.Clamp(step, 0, CapsuleVariants - 1);
    }
}
