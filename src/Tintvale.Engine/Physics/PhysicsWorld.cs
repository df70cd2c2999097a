using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Ray and sphere queries against the scene's enabled colliders. Queries allocate nothing.
/// Broad phase: each registered collider keeps a world-space bounding box, refreshed only when its node
/// moved (nodes report it when their transform goes dirty), and sits in the cells of a hashed uniform grid
/// over the ground plane (X, Z) that its box covers. A query walks the cells along the ray, nearest first,
/// and stops once no later cell can hold a nearer hit; exact shape tests run only for boxes the ray enters.
/// Colliders covering very many cells are kept apart and always tested.
/// </summary>
public sealed class PhysicsWorld
{
    private const int BucketCount = 4096; // power of two
    private const int LargeCellCount = 64;

    // Room for a cell's cubes and the riders and bullets passing through, so a bucket rarely grows mid-play.
    private const int InitialBucketCapacity = 32;
    private const float BoxMargin = 1e-4f;

    private Collider[] _items = new Collider[64];
    private float[] _box = new float[64 * 6]; // per slot: min x, y, z, max x, y, z (margin included)
    private int _count;
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider>?[] _buckets = new List<Collider>?[BucketCount];
    private readonly List<Collider> _large = new();
    private int _gridCount;
    private int _minCellX = int.MaxValue, _minCellZ = int.MaxValue, _maxCellX = int.MinValue, _maxCellZ = int.MinValue;
    private int _stamp;

    public PhysicsWorld(LayerTable layers, float cellSize = 2f)
    {
        Layers = layers;
        CellSize = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 2f;
    }

    public LayerTable Layers { get; }

    /// <summary>Edge of a broad-phase grid cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    public int ColliderCount => _count;

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    // ---- registration ----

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
        Unplace(c);
        // Swap-remove keeps removal O(1); results are ordered by distance, so slot order does not matter.
        int last = --_count;
        var moved = _items[last];
        _items[i] = moved;
        Array.Copy(_box, last * 6, _box, i * 6, 6);
        moved.PhysicsIndex = i;
        _items[last] = null!;
        c.PhysicsIndex = -1;
        c.Node.PhysicsColliders--;
        if (_gridCount == 0) ResetOccupied();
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
            int b = c.PhysicsIndex * 6;
            _box[b] = min.X - BoxMargin; _box[b + 1] = min.Y - BoxMargin; _box[b + 2] = min.Z - BoxMargin;
            _box[b + 3] = max.X + BoxMargin; _box[b + 4] = max.Y + BoxMargin; _box[b + 5] = max.Z + BoxMargin;
            Place(c, b);
        }
        _dirty.Clear();
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (BucketCount - 1));

    private void Place(Collider c, int b)
    {
        int x0 = Cell(_box[b]), z0 = Cell(_box[b + 2]), x1 = Cell(_box[b + 3]), z1 = Cell(_box[b + 5]);
        bool large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount || float.IsNaN(_box[b]) || float.IsNaN(_box[b + 3]);
        if (c.GridPlaced && c.GridLarge == large && (large || (c.GridX0 == x0 && c.GridZ0 == z0 && c.GridX1 == x1 && c.GridZ1 == z1)))
            return; // still in the same cells
        Unplace(c);
        c.GridPlaced = true;
        c.GridLarge = large;
        if (large) { _large.Add(c); return; }
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                (_buckets[Bucket(x, z)] ??= new List<Collider>(InitialBucketCapacity)).Add(c);
        _gridCount++;
        if (x0 < _minCellX) _minCellX = x0;
        if (z0 < _minCellZ) _minCellZ = z0;
        if (x1 > _maxCellX) _maxCellX = x1;
        if (z1 > _maxCellZ) _maxCellZ = z1;
    }

    private void Unplace(Collider c)
    {
        if (!c.GridPlaced) return;
        c.GridPlaced = false;
        if (c.GridLarge) { _large.Remove(c); return; }
        for (int x = c.GridX0; x <= c.GridX1; x++)
            for (int z = c.GridZ0; z <= c.GridZ1; z++)
            {
                var list = _buckets[Bucket(x, z)]!;
                int k = list.IndexOf(c);
                list[k] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
        _gridCount--;
    }

    private void ResetOccupied()
    {
        _minCellX = _minCellZ = int.MaxValue;
        _maxCellX = _maxCellZ = int.MinValue;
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

    // ---- queries ----

    /// <summary>The nearest hit along the ray, or false. A collider the ray starts inside is not hit.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = false)
    {
        var q = new Query(ray, maxDistance, 0f, layerMask, ignoreTriggers, buffer: null);
        if (!q.Valid) { hit = default; return false; }
        Run(ref q);
        hit = q.Nearest;
        return hit.Collider != null;
    }

    /// <summary>
    /// Fills buffer with hits along the ray, nearest first, up to its length; returns how many.
    /// When more colliders are hit than fit, the nearest ones are kept.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers = false)
        => Cast(ray, 0f, buffer, maxDistance, layerMask, ignoreTriggers);

    /// <summary>
    /// Like <see cref="RaycastNonAlloc"/> for a sphere of the radius swept along the ray. Colliders the sphere
    /// overlaps where it starts are hit at distance 0, normal against the direction.
    /// </summary>
    public int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers = false)
        => Cast(ray, MathF.Max(0f, radius), buffer, maxDistance, layerMask, ignoreTriggers);

    private int Cast(Ray ray, float radius, RaycastHit[] buffer, float maxDistance, int layerMask, bool ignoreTriggers)
    {
        if (buffer.Length == 0) return 0;
        var q = new Query(ray, maxDistance, radius, layerMask, ignoreTriggers, buffer);
        if (!q.Valid) return 0;
        Run(ref q);
        return q.Count;
    }

    /// <summary>Test hook: run every query by testing all colliders, to check the grid against.</summary>
    internal bool BruteForce;

    private void Run(ref Query q)
    {
        RefreshBounds();
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            for (int i = 0; i < _count; i++) _items[i].QueryStamp = 0;
        }
        if (BruteForce || !Walk(ref q))
        {
            for (int i = 0; i < _count; i++) Consider(ref q, _items[i]);
            return;
        }
        for (int i = 0; i < _large.Count; i++) Consider(ref q, _large[i]);
    }

    /// <summary>Walks grid cells along the ray; false when a plain scan of every collider is cheaper.</summary>
    private bool Walk(ref Query q)
    {
        if (_gridCount == 0) return true;
        float cs = CellSize, r = q.Radius;
        var o = q.Ray.Origin;
        var d = q.Ray.Direction;

        // Clip the ray to the occupied part of the grid (grown by the sphere's radius).
        float t0 = 0f, t1 = q.MaxDistance;
        if (!ClipAxis(o.X, d.X, _minCellX * cs - r, (_maxCellX + 1) * cs + r, ref t0, ref t1)) return true;
        if (!ClipAxis(o.Z, d.Z, _minCellZ * cs - r, (_maxCellZ + 1) * cs + r, ref t0, ref t1)) return true;
        // Only a vertical ray stays unbounded by the ground-plane clip: it never leaves its cell.
        if (!float.IsFinite(t1)) t1 = t0;

        int reach = r <= 0f ? 0 : (int)MathF.Ceiling(r / cs);
        int side = 2 * reach + 1;
        float span = (t1 - t0) * (MathF.Abs(d.X) + MathF.Abs(d.Z)) / cs + 2f;
        if (span * side * side * 2f > _count) return false;

        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int cx = Cell(px), cz = Cell(pz);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * cs - o.X) / d.X : stepX < 0 ? (cx * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((cz + 1) * cs - o.Z) / d.Z : stepZ < 0 ? (cz * cs - o.Z) / d.Z : float.PositiveInfinity;
        float dtX = stepX != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float dtZ = stepZ != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        int guard = (int)span + 4;
        while (guard-- > 0)
        {
            for (int x = cx - reach; x <= cx + reach; x++)
                for (int z = cz - reach; z <= cz + reach; z++)
                {
                    var list = _buckets[Bucket(x, z)];
                    if (list == null) continue;
                    for (int k = 0; k < list.Count; k++) Consider(ref q, list[k]);
                }
            float leave = MathF.Min(tMaxX, tMaxZ);
            // Every hit nearer than the ray's exit from this cell lies in a cell already visited.
            if (q.Reach <= leave || leave > t1) break;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += dtX; }
            else { cz += stepZ; tMaxZ += dtZ; }
        }
        return true;
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-20f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Consider(ref Query q, Collider c)
    {
        if (c.QueryStamp == _stamp) return;
        c.QueryStamp = _stamp;
        if (!q.Slab.Enters(_box, c.PhysicsIndex, q.Radius, q.Reach)) return;
        if ((q.LayerMask & (1 << c.Node.Layer)) == 0 || (q.IgnoreTriggers && c.IsTrigger)) return;
        bool ok = q.Radius > 0f
            ? c.IntersectSphereCast(q.Ray, q.Radius, q.MaxDistance, out float d, out var n)
            : c.IntersectRay(q.Ray, q.MaxDistance, out d, out n);
        if (ok) q.Add(c, d, n);
    }

    /// <summary>One query's parameters and results, passed by reference through the walk.</summary>
    private struct Query
    {
        public readonly Ray Ray;
        public readonly Slab Slab;
        public readonly float MaxDistance, Radius;
        public readonly int LayerMask;
        public readonly bool IgnoreTriggers, Valid;
        public readonly RaycastHit[]? Buffer;
        public RaycastHit Nearest;
        public int Count;
        /// <summary>Distance beyond which nothing can change the result any more.</summary>
        public float Reach;

        public Query(Ray ray, float maxDistance, float radius, int layerMask, bool ignoreTriggers, RaycastHit[]? buffer)
        {
            float len = ray.Direction.Length();
            Valid = len >= 1e-12f && !float.IsNaN(len) && maxDistance >= 0f && !float.IsNaN(radius);
            Ray = Valid ? new Ray(ray.Origin, ray.Direction / len) : ray;
            Slab = new Slab(Ray);
            MaxDistance = maxDistance;
            Radius = radius;
            LayerMask = layerMask;
            IgnoreTriggers = ignoreTriggers;
            Buffer = buffer;
            Nearest = default;
            Count = 0;
            Reach = maxDistance;
        }

        public void Add(Collider c, float d, Vector3 n)
        {
            var hit = new RaycastHit { Collider = c, Distance = d, Point = Ray.GetPoint(d), Normal = n };
            if (Buffer == null)
            {
                if (Nearest.Collider == null || d < Nearest.Distance) { Nearest = hit; Reach = d; }
                return;
            }
            // Insertion into the sorted buffer; drop the farthest when full.
            if (Count == Buffer.Length)
            {
                if (d >= Buffer[Count - 1].Distance) return;
                Count--;
            }
            int k = Count++;
            while (k > 0 && Buffer[k - 1].Distance > d) { Buffer[k] = Buffer[k - 1]; k--; }
            Buffer[k] = hit;
            if (Count == Buffer.Length) Reach = Buffer[Count - 1].Distance;
        }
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

        /// <summary>Whether the ray meets the box of slot i (grown by grow) within [0, tMax].</summary>
        public bool Enters(float[] box, int i, float grow, float tMax)
        {
            int b = i * 6;
            float t1 = (box[b] - grow - _ox) * _ix, t2 = (box[b + 3] + grow - _ox) * _ix;
            float enter = t1 < t2 ? t1 : t2, exit = t1 < t2 ? t2 : t1;
            t1 = (box[b + 1] - grow - _oy) * _iy; t2 = (box[b + 4] + grow - _oy) * _iy;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            t1 = (box[b + 2] - grow - _oz) * _iz; t2 = (box[b + 5] + grow - _oz) * _iz;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            return enter <= exit && exit >= 0f && enter <= tMax;
        }
    }
}
