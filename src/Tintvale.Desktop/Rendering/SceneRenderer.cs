using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;
using EngineColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Draws a scene from its engine data alone: the background, the baked decor (tray, belt), every mesh
/// renderer instanced by shape (one draw call per shape and pass, whatever the colours), debug lines and
/// world labels. Renderers hinted <see cref="RenderHints.Voxel"/> are drawn as chamfered voxels (the game's
/// cube size leaves the gap between them); those hinted Trail or Glow leave a short fading trail or glow while they move.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Light direction (towards the light): above, a little left and towards the player.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    /// <summary>Ambient share; the diffuse share is set so that an upward face shows its exact colour.</summary>
    public const float Ambient = 0.6f;

    private const int VoxelMesh = 8; // after the eight engine shapes
    private const int CapsuleMeshes = 9;  // then one capsule per height : width ratio step
    private const float CapsuleRatioStep = 0.125f;
    private const int CapsuleVariants = 25; // ratios 1 … 4
    private const int SmallSphere = CapsuleMeshes + CapsuleVariants; // then spheres for small sizes on screen
    private const int TinySphere = SmallSphere + 1;
    private const int MeshCount = TinySphere + 1;

    /// <summary>Spheres below these diameters on screen (pixels) take the coarser meshes.</summary>
    private const float SmallSpherePixels = 40f, TinySpherePixels = 12f;

    private readonly Mesh[] _meshes = new Mesh[MeshCount];
    private readonly InstanceBatch[] _opaque = new InstanceBatch[MeshCount];
    private readonly InstanceBatch[] _translucent = new InstanceBatch[MeshCount];
    private readonly InstanceBatch[] _outlines = new InstanceBatch[MeshCount];

    /// <summary>How much larger the rim's shell is than the figure it rims.</summary>
    private const float OutlineScale = 1.1f;
    private const float OutlinePushBack = 0.35f;
    private readonly InstanceBatch _single = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly LabelPainter _labels;
    private readonly Trails _trails = new();
    private readonly List<Decor> _decor = new();
    private readonly MarkOverlay _marks = new();

    public SceneRenderer(FontSet fonts, TextCache texts, IReadOnlyList<Func<Scene, IBeltPath?>> beltFinders)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.InstancedFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the instancing shader did not compile (OpenGL 3.3 is needed)");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        float diffuse = (1f - Ambient) / LightDirection.Y;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "ambient"), Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "diffuse"), diffuse, ShaderUniformDataType.Float);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _meshes[(int)MeshShape.Cube] = GpuMesh.Upload(Shapes.ChamferBox(0.04f));
        _meshes[(int)MeshShape.RoundedBox] = GpuMesh.Upload(Shapes.RoundedBox(0.18f));
        _meshes[(int)MeshShape.Cylinder] = GpuMesh.Upload(Shapes.Cylinder(16));
        _meshes[(int)MeshShape.Sphere] = GpuMesh.Upload(Shapes.Sphere());
        _meshes[SmallSphere] = GpuMesh.Upload(Shapes.Sphere(10, 6));
        _meshes[TinySphere] = GpuMesh.Upload(Shapes.Sphere(6, 4));
        // Round figures and voxels darken toward where they stand: contact shadows at no drawing cost.
        // Shooters are some 60 px across: twenty sides keep their outline round.
        _meshes[(int)MeshShape.Capsule] = GpuMesh.Upload(Shapes.CapsuleInBox(2f).ShadeTowardFloor(0.6f, 0.35f));
        for (int i = 0; i < CapsuleVariants; i++) _meshes[CapsuleMeshes + i] = GpuMesh.Upload(Shapes.CapsuleInBox(1f + i * CapsuleRatioStep, 20, 8).ShadeTowardFloor(0.6f, 0.35f));
        _meshes[(int)MeshShape.Quad] = GpuMesh.Upload(Shapes.Quad());
        _meshes[(int)MeshShape.Disc] = GpuMesh.Upload(Shapes.Disc(20));
        _meshes[(int)MeshShape.Cone] = GpuMesh.Upload(Shapes.Cone());
        _meshes[VoxelMesh] = GpuMesh.Upload(Shapes.ChamferBox(0.1f, bottom: false).ShadeTowardFloor(0.62f, 0.7f));
        for (int i = 0; i < MeshCount; i++) { _opaque[i] = new InstanceBatch(); _translucent[i] = new InstanceBatch(); _outlines[i] = new InstanceBatch(); }

        _labels = new LabelPainter(fonts, texts);
        _decor.Add(new TrayDecor());
        _decor.Add(new BeltDecor(beltFinders));
    }

    /// <summary>Draw calls issued for meshes in the last frame (instanced batches and decor).</summary>
    public int LastDrawCalls { get; private set; }

    public LabelPainter Labels => _labels;

    public void Draw(Scene scene, Letterbox area, int windowHeight)
    {
        var camera = scene.MainCamera;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            DrawBackground(new EngineColor(0.55f, 0.7f, 0.85f), area);
            return;
        }

        Collect(scene, camera, area.Height);
        _marks.Prepare(scene);
        foreach (var d in _decor) d.Update(scene);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(area.X, windowHeight - area.Y - area.Height, area.Width, area.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(area.Width / (float)area.Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // The engine's view space is left-handed, so a counter-clockwise face lands clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        LastDrawCalls = 0;
        // PERF: software GL pays per pixel shaded. Opaque things go without blending, roughly front to
        // back (small and near first: voxels, round figures; then the decor; the big boxes under
        // everything last), so the depth test turns most hidden pixels away before they are shaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = MeshCount - 1; i >= 0; i--)
            if (i != (int)MeshShape.Cube && i != (int)MeshShape.RoundedBox) DrawBatch(i, _opaque[i]);
        // Rims: a slightly larger shell seen from inside (its far faces), so only a thin band around the
        // figure passes the depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        for (int i = 0; i < MeshCount; i++) DrawBatch(i, _outlines[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        foreach (var d in _decor)
            if (d.HasMesh) DrawSingle(d.Mesh, d.Transform);
        DrawBatch((int)MeshShape.RoundedBox, _opaque[(int)MeshShape.RoundedBox]);
        DrawBatch((int)MeshShape.Cube, _opaque[(int)MeshShape.Cube]);
        DrawBackdrop(camera.Background);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < MeshCount; i++) DrawBatch(i, _translucent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _marks.Draw(camera);
        DrawDebugLines(scene);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        _labels.Draw(scene, camera, area);
        Raylib.EndScissorMode();
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    private void Collect(Scene scene, Engine.Camera camera, float screenHeight)
    {
        // A sphere a few pixels across (eyes, pupils, bullets) needs only a few triangles: it takes a
        // coarser mesh. Pixels per world unit at unit depth, for the size test below.
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        float focal = screenHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        for (int i = 0; i < MeshCount; i++) { _opaque[i].Clear(); _translucent[i].Clear(); _outlines[i].Clear(); }
        _trails.BeginFrame();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var color = r.Color;
            if (color.A <= 0.004f) continue;
            int mesh = (int)r.Shape;
            if ((uint)mesh >= VoxelMesh) continue;
            var world = r.WorldMatrix;
            var hints = r.Hints;
            if ((hints & RenderHints.Voxel) != 0 && r.Shape is MeshShape.Cube or MeshShape.RoundedBox) mesh = VoxelMesh;
            else if (r.Shape == MeshShape.Capsule) mesh = CapsuleMesh(world);
            else if (r.Shape == MeshShape.Sphere && !camera.Orthographic)
            {
                float depth = MathF.Max(Vector3.Dot(world.Translation - eye, forward), 1e-3f);
                float size = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
                float pixels = size * focal / depth;
                mesh = pixels < TinySpherePixels ? TinySphere : pixels < SmallSpherePixels ? SmallSphere : mesh;
            }
            bool opaque = color.A >= 0.999f;
            (opaque ? _opaque[mesh] : _translucent[mesh]).Add(world, color, r.Lit);
            // PERF: only dark figures get the rim (a shell costs about as much as the figure again); the
            // others stand out from the dark belt and table by themselves.
            if (opaque && (hints & RenderHints.Outline) != 0 && IsDark(color))
            {
                // Pushed back along the line of sight: where shell and figure meet at the silhouette, the
                // figure wins the depth test cleanly instead of facet by facet.
                var away = Vector3.Normalize(world.Translation - eye) * OutlinePushBack;
                _outlines[mesh].Add(Matrix4x4.CreateScale(OutlineScale) * world * Matrix4x4.CreateTranslation(away), RimLight, lit: false);
            }
            if (opaque && (hints & (RenderHints.Trail | RenderHints.Glow)) != 0) _trails.Track(r, world, color, hints, _translucent[TinySphere]);
        }
        _trails.EndFrame();
    }

    private static bool IsDark(EngineColor c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B < 0.3f;

    private static readonly EngineColor RimLight = new(0.8f, 0.83f, 0.92f);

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

    private void DrawBatch(int mesh, InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        Raylib.DrawMeshInstanced(_meshes[mesh], _material, batch.Transforms, batch.Count);
        LastDrawCalls++;
    }

    private void DrawSingle(Mesh mesh, in Matrix4x4 world)
    {
        _single.Clear();
        _single.Add(world, EngineColor.White, lit: true);
        Raylib.DrawMeshInstanced(mesh, _material, _single.Transforms, 1);
        LastDrawCalls++;
    }

    // A soft vertical gradient: lighter at the top, the camera's background colour at the bottom.
    private static (EngineColor Top, EngineColor Bottom) Gradient(EngineColor baseColor) =>
        (EngineColor.Lerp(baseColor, EngineColor.White, 0.35f), baseColor.Scaled(0.92f));

    private static void DrawBackground(EngineColor baseColor, Letterbox area)
    {
        var (top, bottom) = Gradient(baseColor);
        Raylib.DrawRectangleGradientV(area.X, area.Y, area.Width, area.Height, LabelPainter.ToRaylib(top), LabelPainter.ToRaylib(bottom));
    }

    /// <summary>
    /// The background gradient as a quad on the far plane, drawn after the opaque scene. PERF: the depth
    /// test keeps it off every pixel the scene already covers, instead of shading the whole screen.
    /// </summary>
    private static void DrawBackdrop(EngineColor baseColor)
    {
        var (top, bottom) = Gradient(baseColor);
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        const float far = 0.99999f;
        // Clockwise on screen: the 3D pass culls the other winding.
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(bottom.R8, bottom.G8, bottom.B8, 255);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Color4ub(top.R8, top.G8, top.B8, 255);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.Color4ub(bottom.R8, bottom.G8, bottom.B8, 255);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private const int Quads = 0x0007;

    private static void DrawDebugLines(Scene scene)
    {
        var lines = scene.Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var (from, to, color) = lines[i];
            Raylib.DrawLine3D(from, to, LabelPainter.ToRaylib(color));
        }
    }

    public void Dispose()
    {
        foreach (var d in _decor) d.Dispose();
        _marks.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
    }
}
