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

    private const int MeshCount = SceneMeshes.Count;

    private readonly Mesh[] _meshes = new Mesh[MeshCount];
    private readonly InstanceBatch[] _opaque = new InstanceBatch[MeshCount];
    private readonly InstanceBatch[] _translucent = new InstanceBatch[MeshCount];
    private readonly InstanceBatch[] _outlines = new InstanceBatch[MeshCount];

    private readonly InstanceBatch _single = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly LabelPainter _labels;
    private readonly SceneCache _cache = new();
    private readonly TrayDecor _tray = new();
    private readonly BeltDecor _belt;
    private readonly List<Decor> _decor = new();
    private readonly MarkOverlay _marks = new();
    private readonly CachedFrame? _cached;

    /// <param name="cached">Keep the still world in a cached picture and repaint only where something changed
    /// (see <see cref="RenderMode"/>); otherwise the whole scene is drawn every frame.</param>
    /// <param name="stillSamples">Samples per pixel for the cached still world (smooth edges, paid only when it is repainted).</param>
    public SceneRenderer(FontSet fonts, TextCache texts, IReadOnlyList<Func<Scene, IBeltPath?>> beltFinders, bool cached = false, int stillSamples = 0)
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

        var meshes = SceneMeshes.Build();
        for (int i = 0; i < MeshCount; i++)
        {
            _meshes[i] = GpuMesh.Upload(meshes[i]);
            _opaque[i] = new InstanceBatch(); _translucent[i] = new InstanceBatch(); _outlines[i] = new InstanceBatch();
        }

        _labels = new LabelPainter(fonts, texts);
        _decor.Add(_tray);
        _decor.Add(_belt = new BeltDecor(beltFinders));
        if (cached) _cached = new CachedFrame(this, stillSamples);
    }

    /// <summary>Draw calls issued for meshes in the last frame (instanced batches and decor).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Share of the picture painted again in the last frame (1 when drawn whole).</summary>
    public float LastRepaintShare { get; private set; } = 1f;

    public LabelPainter Labels => _labels;

    /// <summary>Samples per pixel the cached still world is painted with (0: none, or not cached).</summary>
    public int StillSamples => _cached?.Samples ?? 0;

    /// <summary>The scene keeps its own frame this size and can copy rectangles of it onto the window.</summary>
    public bool KeepsFrame => _cached is { Ready: true } && _drawn > SceneCache.QuietFrames;

    // Frames drawn so far. Until renderers have held still long enough to be kept, the cached path only adds
    // its pictures' first paint (and its first compile) to drawing everything: the first frames, start-up's
    // among them, are drawn whole.
    private int _drawn;

    /// <summary>
    /// Draws the scene: into its kept frame (copied onto the window by <see cref="Present"/>, only the changed
    /// rectangles where the window keeps its picture), or straight into the window, whole.
    /// </summary>
    public void Draw(Scene scene, Letterbox area, int windowHeight, WindowDamage window)
    {
        _presentPending = false;
        var camera = scene.MainCamera;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            DrawBackground(new EngineColor(0.55f, 0.7f, 0.85f), area);
            LastRepaintShare = 1f;
            window.MarkAll();
            return;
        }
        if (_drawn < int.MaxValue) _drawn++;
        if (_cached != null && _drawn > SceneCache.QuietFrames && _cached.Draw(scene, camera, area, window))
        {
            _presentPending = true;
            return;
        }

        // Straight into the window: the whole picture, on a cleared window.
        if (window.Kept) Raylib.ClearBackground(ClearColor);
        window.MarkAll();
        var vp = camera.ViewProjection(area.Width / (float)area.Height);
        _cache.Update(scene, camera, vp, area.Width, area.Height, cache: false);
        LastRepaintShare = 1f;
        _marks.Prepare(scene);
        UpdateDecor(scene);
        LastDrawCalls = 0;
        Fill(_cache.Live, PixelRect.Empty, all: true);

        Begin3D(camera, area.X, windowHeight - area.Y - area.Height, area.Width, area.Height);
        DrawBatches(scenery: true, overlays: true, scene, camera);
        End3D(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        _labels.Draw(scene, camera, area);
        Raylib.EndScissorMode();
    }

    /// <summary>Copies the kept frame onto the window where it changed (after the UI has said where it changed too).</summary>
    public void Present(Letterbox area, WindowDamage window)
    {
        if (!_presentPending || _cached == null) return;
        _presentPending = false;
        _cached.Present(area, window.Rects);
    }

    private bool _presentPending;

    // Under the backdrop; shows only where nothing is drawn at all.
    private static readonly Raylib_cs.Color ClearColor = new((byte)18, (byte)20, (byte)26, (byte)255);

    private void UpdateDecor(Scene scene)
    {
        if (_cache.VoxelsChanged) _tray.BoardChanged();
        // The belt first: the tray keeps inside its track.
        _belt.Update(scene);
        _tray.Inside = _belt.Inside;
        _tray.Update(scene);
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    private void Begin3D(Engine.Camera camera, int x, int y, int width, int height)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.Viewport(x, y, width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        // The engine's view space is left-handed, so a counter-clockwise face lands clockwise on screen.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Ends the 3D pass; the viewport goes back to the whole target being drawn into.</summary>
    private static void End3D(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>Puts the instances that reach into the rectangle (all of them with <paramref name="all"/>) into the batches.</summary>
    private void Fill(InstanceList list, in PixelRect rect, bool all)
    {
        ClearBatches();
        for (int i = 0; i < list.Count; i++)
            if (all || list[i].Bounds.Intersects(rect)) Put(ref list[i]);
        for (int i = 0; i < MeshCount; i++) _translucent[i].SortByHeight();
    }

    private void ClearBatches()
    {
        for (int i = 0; i < MeshCount; i++) { _opaque[i].Clear(); _translucent[i].Clear(); _outlines[i].Clear(); }
    }

    private void Put(ref Instance inst)
    {
        (inst.Translucent ? _translucent : _opaque)[inst.Mesh].AddPacked(inst.Packed);
        if (inst.HasRim) _outlines[inst.Mesh].AddPacked(inst.RimPacked);
    }

    /// <param name="scenery">The decor (tray, belt track) and the background: what the still picture holds besides instances.</param>
    /// <param name="overlays">The colour-blind marks and debug lines.</param>
    private void DrawBatches(bool scenery, bool overlays, Scene scene, Engine.Camera camera)
    {
        DrawInstances(scenery, camera.Background);
        if (!overlays) return;
        _marks.Draw(camera);
        DrawDebugLines(scene);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawInstances(bool scenery, EngineColor background)
    {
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
        if (scenery)
            foreach (var d in _decor)
                if (d.HasMesh) DrawSingle(d.Mesh, d.Transform);
        DrawBatch((int)MeshShape.RoundedBox, _opaque[(int)MeshShape.RoundedBox]);
        DrawBatch((int)MeshShape.Cube, _opaque[(int)MeshShape.Cube]);
        if (scenery) DrawBackdrop(background);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < MeshCount; i++) DrawBatch(i, _translucent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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
        _cached?.Dispose();
        foreach (var d in _decor) d.Dispose();
        _marks.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>
    /// The scene kept between frames: the still world painted once into a picture of its own, the frame
    /// built from it, and only the rectangles where something moved, joined or left painted again (moving
    /// things and world labels drawn there, clipped), then the frame copied onto the window.
    /// PERF: on software GL every pixel shaded costs; a board at rest repaints only the running belt.
    /// </summary>
    private sealed class CachedFrame : IDisposable
    {
        private readonly SceneRenderer _r;
        private readonly WorldCanvas _canvas;
        private readonly DirtyRects _frameDirty = new();
        private readonly Dictionary<TextLabel, LabelState> _labelStates = new();
        private readonly List<TextLabel> _labelsGone = new();
        private readonly List<PixelRect> _wholes = new();
        private readonly List<(LabelPlacement Placed, PixelRect Rect)> _labels = new();
        private Matrix4x4 _view, _projection;
        private EngineColor _background;
        private int _decorVersion = -1;
        private bool _hadDebugLines;
        private bool _stillLost; // the last repaint of the still picture did not land
        private int _frame;

        private sealed class LabelState
        {
            public LabelPlacement Placed;
            public PixelRect Rect;
            public int Seen;
        }

        public int Samples => _canvas.Samples;

        public bool Ready => _canvas.Ready;

        public CachedFrame(SceneRenderer renderer, int samples)
        {
            _r = renderer;
            _canvas = new WorldCanvas(samples);
        }

        /// <summary>False when the cached pictures cannot be made (the caller then draws the scene whole).</summary>
        public bool Draw(Scene scene, Engine.Camera camera, Letterbox area, WindowDamage window)
        {
            int w = area.Width, h = area.Height;
            if (w <= 0 || h <= 0) return false;
            bool remade = _canvas.Fit(w, h);
            if (!_canvas.Ready) return false;
            _frame++;
            var view = camera.ViewMatrix;
            var projection = camera.ProjectionMatrix(w / (float)h);
            var cache = _r._cache;
            bool cameraMoved = remade || view != _view || projection != _projection;
            if (cameraMoved) cache.DropStill();
            _view = view;
            _projection = projection;
            cache.Update(scene, camera, view * projection, w, h, cache: true);
            _r._marks.Prepare(scene); // may paint its atlas: before any picture is bound
            _r.UpdateDecor(scene);

            int decorVersion = 0;
            foreach (var d in _r._decor) decorVersion = decorVersion * 31 + d.Version;
            bool debugLines = scene.Debug.Lines.Count > 0;
            bool stillAll = cameraMoved || _stillLost || decorVersion != _decorVersion || camera.Background != _background;
            _stillLost = false;
            bool frameAll = stillAll || debugLines || _hadDebugLines;
            _decorVersion = decorVersion;
            _background = camera.Background;
            _hadDebugLines = debugLines;

            var stillDirty = cache.StillDirty;
            if (stillAll) stillDirty.MarkAll(w, h);
            stillDirty.Reduce();
            // Past half the picture (a level's board joining at once), one whole pass costs less than a dozen clipped ones.
            if (!stillDirty.All && stillDirty.TotalArea * 2 > (long)w * h) stillDirty.MarkAll(w, h);
            _frameDirty.Clear();
            if (frameAll) _frameDirty.MarkAll(w, h);
            _frameDirty.AddAll(stillDirty);
            _frameDirty.AddAll(cache.LiveNow);
            _frameDirty.AddAll(cache.LivePrevious);
            PlaceLabels(scene, camera, h);
            _frameDirty.Reduce();
            if (!_frameDirty.All && _frameDirty.TotalArea * 5 > (long)w * h * 3) _frameDirty.MarkAll(w, h);
            // Marks are drawn whole, over pictures kept from earlier frames too: clip each rectangle then.
            _wholes.Clear();
            foreach (var (_, rect) in _labels) _wholes.Add(rect);
            bool clipped = _r._marks.Any || !TakeInWhole(_frameDirty, _wholes);

            _r.LastDrawCalls = 0;
            if (stillDirty.Count > 0) PaintStill(scene, camera, stillDirty);
            if (_frameDirty.Count > 0) PaintFrame(scene, camera, clipped);
            _r.LastRepaintShare = _frameDirty.TotalArea / (float)((long)w * h);
            window.AddBottomUp(_frameDirty);
            return true;
        }

        // Each label's box this frame; one that moved, changed or went dirties where it was and where it is.
        private void PlaceLabels(Scene scene, Engine.Camera camera, int height)
        {
            _labels.Clear();
            var labels = scene.Labels;
            var up = camera.Node.Up;
            for (int i = 0; i < labels.Count; i++)
            {
                var label = labels[i];
                if (!LabelPainter.TryPlace(label, camera, up, out var placed)) continue;
                var (min, max) = _r._labels.Extent(placed);
                var rect = new PixelRect((int)MathF.Floor(min.X), height - (int)MathF.Ceiling(max.Y), (int)MathF.Ceiling(max.X), height - (int)MathF.Floor(min.Y))
                    .Clamp(_canvas.Width, height);
                _labels.Add((placed, rect));
                if (!_labelStates.TryGetValue(label, out var state))
                {
                    _labelStates[label] = state = new LabelState { Placed = placed, Rect = rect };
                    _frameDirty.Add(rect);
                }
                else if (state.Placed != placed)
                {
                    _frameDirty.Add(state.Rect);
                    _frameDirty.Add(rect);
                    state.Placed = placed;
                    state.Rect = rect;
                }
                state.Seen = _frame;
            }
            foreach (var (label, state) in _labelStates)
                if (state.Seen != _frame) { _frameDirty.Add(state.Rect); _labelsGone.Add(label); }
            foreach (var label in _labelsGone) _labelStates.Remove(label);
            _labelsGone.Clear();
        }

        // Each rectangle is painted on its own, clipped: the backdrop and decor reach across the whole picture, and
        // drawn again outside a rectangle they would wipe the soft shadows blended over them there.
        private void PaintStill(Scene scene, Engine.Camera camera, DirtyRects dirty)
        {
            Raylib.BeginTextureMode(_canvas.Still);
            if (_canvas.Samples > 0) _canvas.BeginMultisampled();
            _r.Begin3D(camera, 0, 0, _canvas.Width, _canvas.Height);
            Rlgl.EnableScissorTest();
            for (int i = 0; i < dirty.Count; i++)
            {
                var rect = dirty[i];
                Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
                Raylib.ClearBackground(ClearColor);
                // The window shows colour only: blending must not leave the pictures' alpha below opaque.
                Rlgl.ColorMask(true, true, true, false);
                _r.Fill(_r._cache.Still, rect, dirty.All);
                _r.DrawBatches(scenery: true, overlays: false, scene, camera);
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
            End3D(_canvas.Width, _canvas.Height);
            if (_canvas.Samples > 0 && !_canvas.ResolveStill(dirty)) _stillLost = true;
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Grows the rectangles until each of <paramref name="wholes"/> (labels) that reaches into one lies wholly
        /// inside one: those are drawn whole, and a label's soft edge drawn again over itself would darken.
        /// False if it does not settle.
        /// </summary>
        private static bool TakeInWhole(DirtyRects dirty, List<PixelRect> wholes)
        {
            for (int round = 0; round < 8; round++)
            {
                if (dirty.All) return true;
                bool grew = false;
                foreach (var rect in wholes)
                    if (dirty.Intersects(rect) && !dirty.Contains(rect)) { dirty.Add(rect); grew = true; }
                dirty.Reduce();
                if (!grew) return true;
            }
            return false;
        }

        private void PaintFrame(Scene scene, Engine.Camera camera, bool clipped)
        {
            var dirty = _frameDirty;
            if (!clipped)
            {
                // PERF: software GL finishes its work at every change of target or pass; copying the rectangles
                // first, then drawing what moves in one pass, keeps the frame to a few such points. Everything
                // drawn lies inside the rectangles: moving things by their bounds, labels as taken in above.
                Raylib.BeginTextureMode(_canvas.Frame);
                Rlgl.ColorMask(true, true, true, false);
                _canvas.RestoreFromStill(dirty);
                _r.Begin3D(camera, 0, 0, _canvas.Width, _canvas.Height);
                _r.Fill(_r._cache.Live, PixelRect.Empty, all: true);
                _r.DrawBatches(scenery: false, overlays: true, scene, camera);
                End3D(_canvas.Width, _canvas.Height);
                _r._labels.Begin();
                foreach (var (placed, labelRect) in _labels)
                    if (dirty.Intersects(labelRect)) _r._labels.Draw(placed, Vector2.Zero);
                _r._labels.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
                Raylib.EndTextureMode();
                return;
            }
            Raylib.BeginTextureMode(_canvas.Frame);
            Rlgl.EnableScissorTest();
            Rlgl.ColorMask(true, true, true, false); // the still picture's opaque alpha stays
            for (int i = 0; i < dirty.Count; i++)
            {
                var rect = dirty[i];
                Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
                _canvas.RestoreFromStill(rect);
                _r.Begin3D(camera, 0, 0, _canvas.Width, _canvas.Height);
                _r.Fill(_r._cache.Live, rect, dirty.All);
                _r.DrawBatches(scenery: false, overlays: true, scene, camera);
                End3D(_canvas.Width, _canvas.Height);
                // Labels lie over the 3D scene, in the scene's order.
                _r._labels.Begin();
                foreach (var (placed, labelRect) in _labels)
                    if (dirty.All || labelRect.Intersects(rect)) _r._labels.Draw(placed, Vector2.Zero);
                _r._labels.End();
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
        }

        public void Present(Letterbox area, DirtyRects topDown) => WorldCanvas.Present(_canvas.Frame, area, topDown);

        public void Dispose() => _canvas.Dispose();
    }
}
