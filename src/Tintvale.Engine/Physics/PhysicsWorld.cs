using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Ray and sphere queries against the scene's enabled colliders. Queries allocate nothing.
/// Broad phase: every registered collider keeps a world-space bounding box in flat arrays, refreshed only
/// for colliders whose node moved since the last query (nodes report it when their transform goes dirty),
/// so a query is one tight scan of boxes and an exact test only for the few whose box the ray enters.
/// </summary>
public sealed class PhysicsWorld
{
    private Collider[] _items = new Collider[64];
    private float[] _box = new float[64 * 6]; // per slot: min x, y, z, max x, y, z (a small margin included)
    private int _count;
    private readonly List<Collider> _dirty = new();

    public PhysicsWorld(LayerTable layers) => Layers = layers;

    public LayerTable Layers { get; }

    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    public int ColliderCount => _count;

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    internal void Add(Collider c)
    {
        if (c.PhysicsIndex >= 0) return;
        if (_count == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _box, size * 6);
        }
        c.PhysicsIndex = _count;
        _items[_count++] = c;
        c.Node.PhysicsColliders++;
        MarkDirty(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0) return;
        // Swap-remove keeps removal O(1); results are ordered by distance, so slot order does not matter.
        int last = --_count;
        var moved = _items[last];
        _items[i] = moved;
        Array.Copy(_box, last * 6, _box, i * 6, 6);
        moved.PhysicsIndex = i;
        _items[last] = null!;
        c.PhysicsIndex = -1;
        c.Node.PhysicsColliders--;
    }

    /// <summary>A node with registered colliders changed its world transform.</summary>
    internal void NodeMoved(Node node)
    {
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.PhysicsIndex >= 0) MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.BoundsDirty) return;
        c.BoundsDirty = true;
        _dirty.Add(c);
    }

    private void RefreshBounds()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.BoundsDirty = false;
            if (c.PhysicsIndex < 0) continue;
            c.ComputeWorldBounds(out var min, out var max);
            // The margin keeps rays that graze a face; the exact test decides.
            const float margin = 1e-4f;
            int b = c.PhysicsIndex * 6;
            _box[b] = min.X - margin; _box[b + 1] = min.Y - margin; _box[b + 2] = min.Z - margin;
            _box[b + 3] = max.X + margin; _box[b + 4] = max.Y + margin; _box[b + 5] = max.Z + margin;
        }
        _dirty.Clear();
    }

    /// <summary>World-space bounding box of a registered collider (for tools and tests); false when it is not registered.</summary>
    public bool TryGetBounds(Collider collider, out Vector3 min, out Vector3 max)
    {
        RefreshBounds();
        int i = collider.PhysicsIndex;
        if (i < 0) { min = max = default; return false; }
        int b = i * 6;
        min = new Vector3(_box[b], _box[b + 1], _box[b + 2]);
        max = new Vector3(_box[b + 3], _box[b + 4], _box[b + 5]);
        return true;
    }

    private static bool Accepts(Collider c, int layerMask, bool ignoreTriggers) =>
        (layerMask & (1 << c.Node.Layer)) != 0 && !(ignoreTriggers && c.IsTrigger);

    /// <summary>The nearest hit along the ray, or false.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = false)
    {
        hit = default;
        ray = Normalize(ray);
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        RefreshBounds();
        var slab = new Slab(ray);
        float best = maxDistance;
        for (int i = 0; i < _count; i++)
        {
            if (!slab.Enters(_box, i, 0f, best)) continue;
            var c = _items[i];
            if (!Accepts(c, layerMask, ignoreTriggers)) continue;
            if (c.IntersectRay(ray, best, out float d, out var n) && (d < best || hit.Collider == null))
            {
                best = d;
                hit = new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d), Normal = n };
            }
        }
        return hit.Collider != null;
    }

    /// <summary>
    /// Fills buffer with hits along the ray, nearest first, up to its length; returns how many.
    /// When more colliders are hit than fit, the nearest ones are kept.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers = false)
        => Cast(ray, 0f, buffer, maxDistance, layerMask, ignoreTriggers, sphere: false);

    /// <summary>Like <see cref="RaycastNonAlloc"/> for a sphere of the radius swept along the ray.</summary>
    public int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers = false)
        => Cast(ray, MathF.Max(0f, radius), buffer, maxDistance, layerMask, ignoreTriggers, sphere: true);

    private int Cast(Ray ray, float radius, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers, bool sphere)
    {
        if (buffer.Length == 0) return 0;
        ray = Normalize(ray);
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return 0;
        RefreshBounds();
        var slab = new Slab(ray);
        float reach = maxDistance; // shrinks to the farthest kept hit once the buffer is full
        int count = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!slab.Enters(_box, i, radius, reach)) continue;
            var c = _items[i];
            if (!Accepts(c, layerMask, ignoreTriggers)) continue;
            bool ok = sphere ? c.IntersectSphereCast(ray, radius, maxDistance, out float d, out var n) : c.IntersectRay(ray, maxDistance, out d, out n);
            if (!ok) continue;
            // Insertion into the sorted buffer; drop the farthest when full.
            if (count == buffer.Length)
            {
                if (d >= buffer[count - 1].Distance) continue;
                count--;
            }
            int k = count++;
            while (k > 0 && buffer[k - 1].Distance > d) { buffer[k] = buffer[k - 1]; k--; }
            buffer[k] = new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d), Normal = n };
            if (count == buffer.Length) reach = buffer[count - 1].Distance;
        }
        return count;
    }

    private static Ray Normalize(Ray ray)
    {
        float len = ray.Direction.Length();
        return len < 1e-12f || float.IsNaN(len) ? new Ray(ray.Origin, Vector3.Zero) : new Ray(ray.Origin, ray.Direction / len);
    }

    /// <summary>A ray prepared for many box tests (slab method).</summary>
    private readonly struct Slab
    {
        private readonly float _ox, _oy, _oz, _ix, _iy, _iz;

        public Slab(in Ray ray)
        {
            _ox = ray.Origin.X; _oy = ray.Origin.Y; _oz = ray.Origin.Z;
            _ix = Inverse(ray.Direction.X); _iy = Inverse(ray.Direction.Y); _iz = Inverse(ray.Direction.Z);
        }

        // PERF: a huge finite inverse instead of infinity keeps an axis-parallel ray branch-free and NaN-free:
        // inside the slab it gives an unbounded interval, outside it an empty one.
        private static float Inverse(float d) => MathF.Abs(d) < 1e-20f ? MathF.CopySign(1e30f, d) : 1f / d;

        /// <summary>Whether the ray meets the box [min, max] (grown by grow) within [0, tMax].</summary>
        public bool Enters(float[] box, int i, float grow, float tMax)
        {
            int b = i * 6;
            float t1 = (box[b] - grow - _ox) * _ix, t2 = (box[b + 3] + grow - _ox) * _ix;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            t1 = (box[b + 1] - grow - _oy) * _iy; t2 = (box[b + 4] + grow - _oy) * _iy;
            enter = MathF.Max(enter, MathF.Min(t1, t2)); exit = MathF.Min(exit, MathF.Max(t1, t2));
            t1 = (box[b + 2] - grow - _oz) * _iz; t2 = (box[b + 5] + grow - _oz) * _iz;
            enter = MathF.Max(enter, MathF.Min(t1, t2)); exit = MathF.Min(exit, MathF.Max(t1, t2));
            return enter <= exit && exit >= 0f && enter <= tMax;
        }
    }
}
