using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Ray and sphere queries against the scene's enabled colliders. Queries allocate nothing.
/// Broad phase: each registered collider keeps a world-space bounding box, refreshed only when its node
/// moved (nodes report it when their transform goes dirty), and sits in the cells of a hashed uniform grid
/// over the ground plane (X, Z) that its box covers. A query walks the cells along the ray, nearest first,
/// and stops once no later cell can hold a nearer hit; exact shape tests run only for boxes the ray enters.
/// Colliders covering very many cells are kept apart and always tested. The cell edge follows the colliders'
/// size: once most colliders are new (a board was built), it is set to about twice their median width, at
/// most the edge the world was made with, so a cell holds a handful of them whatever the board's scale.
/// </summary>
public sealed class PhysicsWorld
{
    private const int BucketCount = 16384; // power of two
    private const int LargeCellCount = 64;

    // Room for a cell's cubes and the riders and bullets passing through, so a bucket rarely grows mid-play.
    private const int InitialBucketCapacity = 32;
    private const float BoxMargin = 1e-4f;

    private Collider[] _items = new Collider[64];
    // PERF: what a query reads of each collider sits in one array, slot by slot, and the buckets hold slot
    // numbers: a walk touches one record per candidate, not the collider, its node and a box elsewhere.
    private Slot[] _slots = new Slot[64];
    private int _count;
    private readonly List<Collider> _dirty = new();
    private readonly int[]?[] _buckets = new int[]?[BucketCount];
    private readonly int[] _bucketCounts = new int[BucketCount];
    private readonly List<Collider> _large = new();
    private int _gridCount;
    private int _minCellX = int.MaxValue, _minCellZ = int.MaxValue, _maxCellX = int.MinValue, _maxCellZ = int.MinValue;
    private int _stamp;
    private readonly float _maxCell;
    private int _addedSinceSizing;
    private float[] _widths = Array.Empty<float>();

    // Sizing waits for this many new colliders (and for them to be at least half of all).
    private const int SizingFloor = 64;
    // The cell is changed only when the wanted edge differs by more than this factor (no rebuild for noise).
    private const float SizingHysteresis = 1.5f;
    private const float MinCellFraction = 1f / 64f;

    public PhysicsWorld(LayerTable layers, float cellSize = 2f)
    {
        Layers = layers;
        _maxCell = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 2f;
        CellSize = _maxCell;
    }

    public LayerTable Layers { get; }

    /// <summary>Edge of a broad-phase grid cell in world units (follows the colliders' size, up to the edge given).</summary>
    public float CellSize { get; private set; }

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
            Array.Resize(ref _slots, size);
        }
        c.PhysicsIndex = _count;
        _items[_count++] = c;
        c.Node.PhysicsColliders++;
        _addedSinceSizing++;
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
        _slots[i] = _slots[last];
        moved.PhysicsIndex = i;
        if (moved != c) Renumber(moved, last, i);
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
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.PhysicsIndex < 0) continue;
            c.ComputeWorldBounds(out var min, out var max);
            // The margin keeps rays that graze a face; the exact test decides.
            ref var slot = ref _slots[c.PhysicsIndex];
            slot.MinX = min.X - BoxMargin; slot.MinY = min.Y - BoxMargin; slot.MinZ = min.Z - BoxMargin;
            slot.MaxX = max.X + BoxMargin; slot.MaxY = max.Y + BoxMargin; slot.MaxZ = max.Z + BoxMargin;
            slot.Flags = c.Node.Layer | (c.IsTrigger ? TriggerFlag : 0);
        }
        if (_addedSinceSizing >= SizingFloor && _addedSinceSizing * 2 >= _count && Resize())
        {
            // Every collider was placed again in the new cells.
            foreach (var c in _dirty) c.BoundsDirty = false;
            _dirty.Clear();
            return;
        }
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.BoundsDirty = false;
            if (c.PhysicsIndex >= 0) Place(c);
        }
        _dirty.Clear();
    }

    /// <summary>
    /// Picks the cell edge for the colliders registered now (twice their median width on the ground plane);
    /// when it differs enough from the current one, places every collider again. True when it did.
    /// </summary>
    private bool Resize()
    {
        _addedSinceSizing = 0;
        if (_widths.Length < _count) _widths = new float[Math.Max(_count, _widths.Length * 2)];
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            float w = MathF.Max(slot.MaxX - slot.MinX, slot.MaxZ - slot.MinZ);
            if (float.IsFinite(w)) _widths[n++] = w;
        }
        if (n == 0) return false;
        Array.Sort(_widths, 0, n);
        float wanted = Math.Clamp(2f * _widths[n / 2], _maxCell * MinCellFraction, _maxCell);
        if (wanted <= CellSize * SizingHysteresis && wanted * SizingHysteresis >= CellSize) return false;
        CellSize = wanted;
        Array.Clear(_bucketCounts);
        _large.Clear();
        _gridCount = 0;
        ResetOccupied();
        for (int i = 0; i < _count; i++)
        {
            _items[i].GridPlaced = false;
            Place(_items[i]);
        }
        return true;
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (BucketCount - 1));

    private void Place(Collider c)
    {
        int i = c.PhysicsIndex;
        ref var slot = ref _slots[i];
        int x0 = Cell(slot.MinX), z0 = Cell(slot.MinZ), x1 = Cell(slot.MaxX), z1 = Cell(slot.MaxZ);
        bool large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount || float.IsNaN(slot.MinX) || float.IsNaN(slot.MaxX);
        if (c.GridPlaced && c.GridLarge == large && (large || (c.GridX0 == x0 && c.GridZ0 == z0 && c.GridX1 == x1 && c.GridZ1 == z1)))
            return; // still in the same cells
        Unplace(c);
        c.GridPlaced = true;
        c.GridLarge = large;
        if (large) { _large.Add(c); return; }
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Bucket(x, z);
                var bucket = _buckets[b] ??= new int[InitialBucketCapacity];
                int n = _bucketCounts[b];
                if (n == bucket.Length) _buckets[b] = bucket = Grow(bucket);
                bucket[n] = i;
                _bucketCounts[b] = n + 1;
            }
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
        int i = c.PhysicsIndex;
        for (int x = c.GridX0; x <= c.GridX1; x++)
            for (int z = c.GridZ0; z <= c.GridZ1; z++)
            {
                int b = Bucket(x, z);
                var bucket = _buckets[b]!;
                int n = _bucketCounts[b] - 1;
                bucket[Array.IndexOf(bucket, i, 0, n + 1)] = bucket[n];
                _bucketCounts[b] = n;
            }
        _gridCount--;
    }

    /// <summary>A collider moved from one slot to another: its bucket entries follow it.</summary>
    private void Renumber(Collider c, int from, int to)
    {
        if (!c.GridPlaced || c.GridLarge) return;
        for (int x = c.GridX0; x <= c.GridX1; x++)
            for (int z = c.GridZ0; z <= c.GridZ1; z++)
            {
                int b = Bucket(x, z);
                var bucket = _buckets[b]!;
                bucket[Array.IndexOf(bucket, from, 0, _bucketCounts[b])] = to;
            }
    }

    private static int[] Grow(int[] bucket)
    {
        var bigger = new int[bucket.Length * 2];
        Array.Copy(bucket, bigger, bucket.Length);
        return bigger;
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
        ref var slot = ref _slots[i];
        min = new Vector3(slot.MinX, slot.MinY, slot.MinZ);
        max = new Vector3(slot.MaxX, slot.MaxY, slot.MaxZ);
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
            for (int i = 0; i < _count; i++) _slots[i].Stamp = 0;
        }
        if (BruteForce || !Walk(ref q))
        {
            for (int i = 0; i < _count; i++) Consider(ref q, i);
            return;
        }
        for (int i = 0; i < _large.Count; i++) Consider(ref q, _large[i].PhysicsIndex);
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
                    int b = Bucket(x, z);
                    var bucket = _buckets[b];
                    if (bucket == null) continue;
                    int n = _bucketCounts[b];
                    for (int k = 0; k < n; k++) Consider(ref q, bucket[k]);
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

    private void Consider(ref Query q, int i)
    {
        ref var slot = ref _slots[i];
        if (slot.Stamp == _stamp) return;
        slot.Stamp = _stamp;
        if ((q.LayerMask & (1 << (slot.Flags & LayerBits))) == 0 || (q.IgnoreTriggers && (slot.Flags & TriggerFlag) != 0)) return;
        if (!q.Slab.Enters(ref slot, q.Radius, q.Reach)) return;
        var c = _items[i];
        bool ok = q.Radius > 0f
            ? c.IntersectSphereCast(q.Ray, q.Radius, q.MaxDistance, out float d, out var n)
            : c.IntersectRay(q.Ray, q.MaxDistance, out d, out n);
        if (ok) q.Add(c, d, n);
    }

    private const int LayerBits = 31, TriggerFlag = 32;

    /// <summary>A registered collider as queries see it: its box (margin included), query stamp, layer and trigger flag.</summary>
    private struct Slot
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int Stamp;
        public int Flags;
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

        /// <summary>Whether the ray meets the slot's box (grown by grow) within [0, tMax].</summary>
        public bool Enters(ref Slot box, float grow, float tMax)
        {
            float t1 = (box.MinX - grow - _ox) * _ix, t2 = (box.MaxX + grow - _ox) * _ix;
            float enter = t1 < t2 ? t1 : t2, exit = t1 < t2 ? t2 : t1;
            t1 = (box.MinY - grow - _oy) * _iy; t2 = (box.MaxY + grow - _oy) * _iy;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            t1 = (box.MinZ - grow - _oz) * _iz; t2 = (box.MaxZ + grow - _oz) * _iz;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            return enter <= exit && exit >= 0f && enter <= tMax;
        }
    }
}
