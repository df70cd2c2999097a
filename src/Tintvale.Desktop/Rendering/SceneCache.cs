using System.Numerics;
using Tintvale.Engine;
using EngineColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop.Rendering;

/// <summary>One mesh instance as drawn: its packed transform (see <see cref="InstanceBatch.Pack"/>), an optional
/// rim shell, and the pixels it may cover.</summary>
public struct Instance
{
    public Matrix4x4 Packed;
    public Matrix4x4 RimPacked;
    public PixelRect Bounds;
    public int Mesh;
    public bool Translucent;
    public bool HasRim;
    internal SceneCache.RendererState? Owner;
}

/// <summary>A growable array of instances; removal swaps the last one in.</summary>
public sealed class InstanceList
{
    private Instance[] _items = new Instance[256];

    public int Count { get; private set; }
    public ref Instance this[int i] => ref _items[i];

    public ref Instance Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = default;
        return ref _items[Count++];
    }

    /// <summary>Removes entry i by moving the last one into its place; returns the moved one's owner.</summary>
    internal SceneCache.RendererState? RemoveAt(int i)
    {
        Count--;
        if (i == Count) { _items[i] = default; return null; }
        _items[i] = _items[Count];
        _items[Count] = default;
        return _items[i].Owner;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}

/// <summary>
/// Sorts the scene's renderers into the still world and the moving one, frame by frame, and says which pixels
/// changed. A renderer that has held still (same transform, colour, shape, hints, mark) for
/// <see cref="QuietFrames"/> frames joins <see cref="Still"/>; the host paints those once into a cached picture
/// and repaints only where one joins or leaves (<see cref="StillDirty"/>). Everything else is in
/// <see cref="Live"/>, rebuilt each frame, and is redrawn where it is now and where it was last frame.
/// PERF: a renderer that holds still costs one comparison of version numbers a frame; only those that
/// changed have their world matrix worked out.
/// </summary>
public sealed class SceneCache
{
    public const int QuietFrames = 10;

    /// <summary>How much larger the rim's shell is than the figure it rims, and how far it sits back.</summary>
    private const float OutlineScale = 1.1f;
    private const float OutlinePushBack = 0.35f;
    private static readonly EngineColor RimLight = new(0.8f, 0.83f, 0.92f);

    /// <summary>Pixels added round every rectangle: rasterisation rounds, and a rim or glow may reach a little further.</summary>
    private const int Margin = 2;

    internal sealed class RendererState
    {
        public required MeshRenderer Renderer;
        public int TransformVersion, ColorVersion;
        public Vector3 Size, Offset;
        public MeshShape Shape;
        public RenderHints Hints;
        public bool Lit, Active;
        public UiIcon Mark;
        public int Quiet = -1; // frames unchanged; -1 until first seen
        public int Still = -1; // its entry in the still list
        public int Seen;
        public int Index;      // in the state list
    }

    private readonly Dictionary<MeshRenderer, RendererState> _states = new();
    private readonly List<RendererState> _stateList = new();
    private readonly List<RendererState?> _byPlace = new();
    private readonly InstanceBatch _trailCopies = new();
    private DirtyRects _liveNow = new(), _livePrev = new();
    private int _frame;

    public InstanceList Still { get; } = new();
    public InstanceList Live { get; } = new();
    public Trails Trails { get; } = new();

    /// <summary>Where the still picture changed this frame (renderers that joined or left it).</summary>
    public DirtyRects StillDirty { get; } = new();

    /// <summary>Where moving things are this frame.</summary>
    public DirtyRects LiveNow => _liveNow;

    /// <summary>Where moving things were last frame.</summary>
    public DirtyRects LivePrevious => _livePrev;

    /// <summary>A board cube (voxel) came, went or changed this frame: the tray may need refitting.</summary>
    public bool VoxelsChanged { get; private set; }

    /// <summary>Renderers tracked (for tests).</summary>
    public int Tracked => _stateList.Count;

    /// <summary>Forgets the still world (the camera moved or the picture was resized): it joins again from
    /// the renderers' quiet counts in the next <see cref="Update"/>, with bounds for the new view.</summary>
    public void DropStill()
    {
        for (int i = 0; i < Still.Count; i++) Still[i].Owner!.Still = -1;
        Still.Clear();
    }

    /// <summary>
    /// Sorts this frame's renderers. With <paramref name="cache"/> false everything is live and no bounds
    /// are worked out (the picture is drawn whole every frame).
    /// </summary>
    public void Update(Scene scene, Engine.Camera camera, in Matrix4x4 viewProjection, int width, int height, bool cache)
    {
        _frame++;
        (_liveNow, _livePrev) = (_livePrev, _liveNow);
        _liveNow.Clear();
        StillDirty.Clear();
        Live.Clear();
        VoxelsChanged = false;
        Trails.BeginFrame();
        var view = SceneMeshes.View.Of(camera, height);
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var s = StateAt(i, r);
            s.Seen = _frame;
            bool active = r.IsActiveAndEnabled;
            bool changed = s.Quiet < 0 || active != s.Active || (active && (r.Node.TransformVersion != s.TransformVersion
                || r.ColorVersion != s.ColorVersion || r.LocalSize != s.Size || r.LocalOffset != s.Offset || r.Shape != s.Shape
                || r.Hints != s.Hints || r.Lit != s.Lit || r.Mark != s.Mark));
            if (changed)
            {
                if (((s.Hints | r.Hints) & RenderHints.Voxel) != 0) VoxelsChanged = true;
                Record(s, r, active);
                if (s.Still >= 0) Evict(s);
                s.Quiet = 0;
            }
            else if (s.Quiet < QuietFrames) s.Quiet++;
            if (!active || s.Still >= 0) continue;

            var color = r.Color;
            if (color.A <= 0.004f) continue;
            // Reading the matrix also settles the node's transform, so its version moves again on the next change.
            var world = r.WorldMatrix;
            int mesh = SceneMeshes.Choose(r, world, view);
            if (mesh < 0) continue;
            var hints = r.Hints;
            bool opaque = color.A >= 0.999f;
            bool trailed = opaque && (hints & (RenderHints.Trail | RenderHints.Glow)) != 0;
            bool still = cache && s.Quiet >= QuietFrames && !trailed;
            ref var inst = ref (still ? ref Still.Add() : ref Live.Add());
            inst.Mesh = mesh;
            inst.Translucent = !opaque;
            inst.Packed = InstanceBatch.Pack(world, color, r.Lit);
            PixelRect bounds = cache ? Project(world, mesh, viewProjection, width, height) : PixelRect.Empty;
            // PERF: only dark figures get the rim (a shell costs about as much as the figure again); the
            // others stand out from the dark belt and table by themselves.
            if (opaque && (hints & RenderHints.Outline) != 0 && IsDark(color))
            {
                // Pushed back along the line of sight: where shell and figure meet at the silhouette, the
                // figure wins the depth test cleanly instead of facet by facet.
                var away = Vector3.Normalize(world.Translation - view.Eye) * OutlinePushBack;
                var rim = Matrix4x4.CreateScale(OutlineScale) * world * Matrix4x4.CreateTranslation(away);
                inst.HasRim = true;
                inst.RimPacked = InstanceBatch.Pack(rim, RimLight, lit: false);
                if (cache) bounds = bounds.Union(Project(rim, mesh, viewProjection, width, height));
            }
            inst.Bounds = bounds;
            if (still)
            {
                inst.Owner = s;
                s.Still = Still.Count - 1;
                StillDirty.Add(bounds);
            }
            else
            {
                if (cache) _liveNow.Add(bounds);
                if (trailed) AddTrail(r, world, color, hints, viewProjection, width, height, cache);
            }
        }
        Trails.EndFrame();
        Forget();
    }

    // PERF: the scene's list keeps its order from frame to frame (it only loses the dead), so each renderer's
    // state is remembered at its place in the list and found there again without a hash lookup.
    private RendererState StateAt(int i, MeshRenderer r)
    {
        if (i < _byPlace.Count && _byPlace[i]?.Renderer == r) return _byPlace[i]!;
        if (!_states.TryGetValue(r, out var s))
        {
            s = new RendererState { Renderer = r, Index = _stateList.Count };
            _states.Add(r, s);
            _stateList.Add(s);
        }
        while (_byPlace.Count <= i) _byPlace.Add(null);
        _byPlace[i] = s;
        return s;
    }

    private void AddTrail(MeshRenderer r, in Matrix4x4 world, EngineColor color, RenderHints hints, in Matrix4x4 viewProjection, int width, int height, bool cache)
    {
        _trailCopies.Clear();
        Trails.Track(r, world, color, hints, _trailCopies);
        var packed = _trailCopies.Transforms;
        for (int k = 0; k < _trailCopies.Count; k++)
        {
            ref var copy = ref Live.Add();
            copy.Mesh = SceneMeshes.TinySphere;
            copy.Translucent = true;
            copy.Packed = packed[k];
            if (!cache) continue;
            copy.Bounds = Project(InstanceBatch.Unpack(packed[k]), SceneMeshes.TinySphere, viewProjection, width, height);
            _liveNow.Add(copy.Bounds);
        }
    }

    private static void Record(RendererState s, MeshRenderer r, bool active)
    {
        s.Active = active;
        s.TransformVersion = r.Node.TransformVersion;
        s.ColorVersion = r.ColorVersion;
        s.Size = r.LocalSize;
        s.Offset = r.LocalOffset;
        s.Shape = r.Shape;
        s.Hints = r.Hints;
        s.Lit = r.Lit;
        s.Mark = r.Mark;
    }

    private void Evict(RendererState s)
    {
        StillDirty.Add(Still[s.Still].Bounds);
        var moved = Still.RemoveAt(s.Still);
        if (moved != null) moved.Still = s.Still;
        s.Still = -1;
    }

    // Renderers no longer in the scene's list (destroyed and compacted away) leave the still world too.
    private void Forget()
    {
        for (int i = _stateList.Count - 1; i >= 0; i--)
        {
            var s = _stateList[i];
            if (s.Seen == _frame) continue;
            if (s.Still >= 0) Evict(s);
            if ((s.Hints & RenderHints.Voxel) != 0) VoxelsChanged = true;
            _states.Remove(s.Renderer);
            s.Renderer = null!; // a place still naming it no longer matches any renderer
            var last = _stateList[^1];
            _stateList[i] = last;
            last.Index = i;
            _stateList.RemoveAt(_stateList.Count - 1);
        }
    }

    private static bool IsDark(EngineColor c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B < 0.3f;

    /// <summary>
    /// The pixels (GL rows, bottom up) a mesh instance may cover in a picture of the given size: its box's
    /// corners projected. Anything reaching behind the camera counts as the whole picture.
    /// </summary>
    public static PixelRect Project(in Matrix4x4 world, int mesh, in Matrix4x4 viewProjection, int width, int height)
    {
        var (min, max) = SceneMeshes.Bounds(mesh);
        var m = world * viewProjection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, m);
            if (clip.W < 1e-4f) return new PixelRect(0, 0, width, height);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return new PixelRect(0, 0, width, height);
        // NDC to pixels, clamped first so that a huge box far off screen cannot overflow.
        static int Pixel(float ndc, int size, int pad) => (int)MathF.Floor((Math.Clamp(ndc, -2f, 2f) * 0.5f + 0.5f) * size) + pad;
        return new PixelRect(Pixel(x0, width, -Margin), Pixel(y0, height, -Margin), Pixel(x1, width, Margin + 1), Pixel(y1, height, Margin + 1))
            .Clamp(width, height);
    }
}
