using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Spent bullets wait here, inactive, to be fired again: once the pool has grown to the most bullets in flight
/// at once, a shot builds nothing. One per scene, on a root node of its own; bullets stay root nodes.
/// </summary>
public sealed class FollowerBulletPool : Component
{
    private readonly Dictionary<Template<FollowerBullet>, Stack<FollowerBullet>> _free = new();
    private readonly Dictionary<Template<FollowerBullet>, int> _built = new();

    /// <summary>The scene's pool, made on first use.</summary>
    public static FollowerBulletPool Of(Scene scene)
    {
        // PERF: the pool is made as a root of its own, so it is found among the roots without walking the
        // board's thousands of cubes first.
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed && root.GetComponent<FollowerBulletPool>() is { } pool) return pool;
        return scene.FindFirst<FollowerBulletPool>(includeInactive: true) ?? scene.CreateNode("FollowerBulletPool").AddComponent<FollowerBulletPool>();
    }

    /// <summary>Bullets of this pool in flight now.</summary>
    public int InFlight { get; private set; }

    /// <summary>Bullets waiting, over every template.</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>An active bullet of the template: a spent one woken again, or a new one.</summary>
    public FollowerBullet Rent(Template<FollowerBullet> template)
    {
        _free.TryGetValue(template, out var stack);
        if (stack != null)
            while (stack.Count > 0)
            {
                var bullet = stack.Pop();
                if (bullet.IsDestroyRequested || bullet.Node.IsDestroyRequested) continue;
                bullet.Node.SetActive(true);
                InFlight++;
                return bullet;
            }
        // Empty: the pool doubles, so a busier stretch of play allocates a few times, not once per new peak.
        _built.TryGetValue(template, out int built);
        for (int i = 1; i < Math.Max(1, built); i++) Rest(Build(template));
        _built[template] = built + Math.Max(1, built);
        InFlight++;
        return Build(template);
    }

    private FollowerBullet Build(Template<FollowerBullet> template)
    {
        var bullet = Scene.Instantiate(template, null);
        bullet.pool = this;
        bullet.pooledFrom = template;
        return bullet;
    }

    internal void Return(FollowerBullet bullet)
    {
        InFlight = Math.Max(0, InFlight - 1);
        Rest(bullet);
    }

    private void Rest(FollowerBullet bullet)
    {
        if (bullet.pooledFrom == null || IsDestroyRequested)
        {
            Scene.Destroy(bullet.Node);
            return;
        }
        bullet.Node.SetActive(false);
        bullet.ResetForReuse();
        if (!_free.TryGetValue(bullet.pooledFrom, out var stack)) _free[bullet.pooledFrom] = stack = new Stack<FollowerBullet>();
        stack.Push(bullet);
    }
}
