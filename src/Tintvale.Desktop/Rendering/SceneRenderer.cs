using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;
using EngineColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Draws a scene from its engine data alone: the background, the baked decor (tray, belt), every mesh
/// renderer instanced by shape (one draw call per shape and pass, whatever the colours), debug lines and
/// world labels. Cubes on the "PixelCube" layer are drawn as chamfered voxels with a small gap.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Light direction (towards the light): above, a little left and towards the player.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    /// <summary>Ambient share; the diffuse share is set so that an upward face shows its exact colour.</summary>
    public const float Ambient = 0.6f;

    /// <summary>Voxel size within its cell: the rest is the gap between cubes.</summary>
    public const float VoxelFill = 0.92f;

    private const int VoxelMesh = 8; // after the eight engine shapes
    private const int MeshCount = 9;

    private readonly Mesh[] _meshes = new Mesh[MeshCount];
    private readonly InstanceBatch[] _opaque = new InstanceBatch[MeshCount];
    private readonly InstanceBatch[] _translucent = new InstanceBatch[MeshCount];
    private readonly InstanceBatch _single = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly LabelPainter _labels;
    private readonly List<Decor> _decor = new();

    public SceneRenderer(FontSet fonts, TextCache texts)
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
        _meshes[(int)MeshShape.Cylinder] = GpuMesh.Upload(Shapes.Cylinder());
        _meshes[(int)MeshShape.Sphere] = GpuMesh.Upload(Shapes.Sphere());
        _meshes[(int)MeshShape.Capsule] = GpuMesh.Upload(Shapes.Capsule(0.25f, 0.5f));
        _meshes[(int)MeshShape.Quad] = GpuMesh.Upload(Shapes.Quad());
        _meshes[(int)MeshShape.Disc] = GpuMesh.Upload(Shapes.Disc());
        _meshes[(int)MeshShape.Cone] = GpuMesh.Upload(Shapes.Cone());
        _meshes[VoxelMesh] = GpuMesh.Upload(Scaled(Shapes.ChamferBox(0.1f), VoxelFill));
        for (int i = 0; i < MeshCount; i++) { _opaque[i] = new InstanceBatch(); _translucent[i] = new InstanceBatch(); }

        _labels = new LabelPainter(fonts, texts);
        _decor.Add(new TrayDecor());
        _decor.Add(new BeltDecor());
    }

    /// <summary>Draw calls issued for meshes in the last frame (instanced batches and decor).</summary>
    public int LastDrawCalls { get; private set; }

    public LabelPainter Labels => _labels;

    public void Draw(Scene scene, Letterbox area, int windowHeight)
    {
        var camera = scene.MainCamera;
        var background = camera?.Background ?? new EngineColor(0.55f, 0.7f, 0.85f);
        DrawBackground(background, area);
        if (camera == null || !camera.IsActiveAndEnabled) return;

        int cubeLayer = scene.Physics.Layers.NameToLayer("PixelCube");
        Collect(scene, cubeLayer);
        foreach (var d in _decor) d.Update(scene, cubeLayer);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(area.X, windowHeight - area.Y - area.Height, area.Width, area.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(area.Width / (float)area.Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // The engine's view space is left-handed, so a counter-clockwise face lands clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        LastDrawCalls = 0;
        foreach (var d in _decor)
            if (d.HasMesh) DrawSingle(d.Mesh, d.Transform);
        for (int i = 0; i < MeshCount; i++) DrawBatch(i, _opaque[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < MeshCount; i++) DrawBatch(i, _translucent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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

    private void Collect(Scene scene, int cubeLayer)
    {
        for (int i = 0; i < MeshCount; i++) { _opaque[i].Clear(); _translucent[i].Clear(); }
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var color = r.Color;
            if (color.A <= 0.004f) continue;
            int mesh = (int)r.Shape;
            if ((uint)mesh >= VoxelMesh) continue;
            if (r.Node.Layer == cubeLayer && r.Shape is MeshShape.Cube or MeshShape.RoundedBox) mesh = VoxelMesh;
            var batch = color.A >= 0.999f ? _opaque[mesh] : _translucent[mesh];
            batch.Add(r.WorldMatrix, color, r.Lit);
        }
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

    private static void DrawBackground(EngineColor baseColor, Letterbox area)
    {
        // A soft vertical gradient: lighter at the top, the camera's background colour at the bottom.
        var top = EngineColor.Lerp(baseColor, EngineColor.White, 0.35f);
        var bottom = baseColor.Scaled(0.92f);
        Raylib.DrawRectangleGradientV(area.X, area.Y, area.Width, area.Height, LabelPainter.ToRaylib(top), LabelPainter.ToRaylib(bottom));
    }

    private static void DrawDebugLines(Scene scene)
    {
        var lines = scene.Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var (from, to, color) = lines[i];
            Raylib.DrawLine3D(from, to, LabelPainter.ToRaylib(color));
        }
    }

    private static MeshData Scaled(MeshData mesh, float factor)
    {
        for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] *= factor;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var d in _decor) d.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
    }
}
