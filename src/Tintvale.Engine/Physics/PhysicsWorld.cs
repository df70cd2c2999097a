using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Ray and sphere queries against the scene's enabled colliders. Queries allocate nothing.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public PhysicsWorld(LayerTable layers) => Layers = layers;

    public LayerTable Layers { get; }

    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    public int ColliderCount => _colliders.Count;

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    internal void Add(Collider c)
    {
        if (c.PhysicsIndex >= 0) return;
        c.PhysicsIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0) return;
        // Swap-remove keeps removal O(1); query results are sorted by distance, so order does not matter.
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[i] = moved;
        moved.PhysicsIndex = i;
        _colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
    }

    private static bool Accepts(Collider c, int layerMask, bool ignoreTriggers) =>
        (layerMask & (1 << c.Node.Layer)) != 0 && !(ignoreTriggers && c.IsTrigger);

    /// <summary>The nearest hit along the ray, or false.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool ignoreTriggers = false)
    {
        hit = default;
        ray = Normalize(ray);
        if (ray.Direction == Vector3.Zero) return false;
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask, ignoreTriggers)) continue;
            if (c.IntersectRay(ray, maxDistance, out float d, out var n) && d < best)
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
        if (ray.Direction == Vector3.Zero) return 0;
        int count = 0;
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask, ignoreTriggers)) continue;
            bool ok = sphere ? c.IntersectSphereCast(ray, radius, maxDistance, out float d, out var n) : c.IntersectRay(ray, maxDistance, out d, out n);
            if (!ok) continue;
            // Insertion into the sorted buffer; drop the farthest when full.
            if (count == buffer.Length)
            {
                if (d >= buffer[count - 1].Distance) continue;
                count--;
            }
            int i = count++;
            while (i > 0 && buffer[i - 1].Distance > d) { buffer[i] = buffer[i - 1]; i--; }
            buffer[i] = new RaycastHit { Collider = c, Distance = d, Point = ray.GetPoint(d), Normal = n };
        }
        return count;
    }

    private static Ray Normalize(Ray ray)
    {
        float len = ray.Direction.Length();
        return len < 1e-12f || float.IsNaN(len) ? new Ray(ray.Origin, Vector3.Zero) : new Ray(ray.Origin, ray.Direction / len);
    }
}
