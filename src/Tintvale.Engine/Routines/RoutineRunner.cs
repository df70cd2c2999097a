using System.Collections;

namespace Tintvale.Engine;

/// <summary>Yield this from a routine to wait for game seconds (scaled time). Reusable: a routine may keep one.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Yield this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public readonly record struct RoutineHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Timed routines: an enumerator stepped once per frame after Update. A routine yields null (next frame),
/// a <see cref="WaitForSeconds"/>, a <see cref="WaitUntil"/>, or another enumerator (run to its end first).
/// </summary>
public sealed class RoutineRunner
{
    private sealed class Routine
    {
        public int Id;
        public Component? Owner;
        public readonly Stack<IEnumerator> Stack = new();
        public float WaitUntilTime;
        public WaitUntil? WaitCondition;
        public bool Dead;
    }

    private readonly Scene _scene;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _added = new();
    private readonly Stack<Routine> _pool = new();
    private int _nextId = 1;

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _active.Count + _added.Count;

    /// <summary>Finished routines kept for reuse (a soak watches that it stops growing).</summary>
    public int PooledCount => _pool.Count;

    /// <summary>Starts a routine: it runs to its first yield at once.</summary>
    public RoutineHandle Start(IEnumerator routine, Component? owner = null)
    {
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            // It would never be stopped by the owner's disabling, which has already happened.
            _scene.Log.Warning($"routine not started: {owner.GetType().Name} on '{owner.Node.Name}' is inactive, disabled or destroyed");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Id = _nextId++;
        r.Owner = owner;
        r.Dead = false;
        r.WaitCondition = null;
        r.WaitUntilTime = 0f;
        r.Stack.Clear();
        r.Stack.Push(routine);
        Advance(r);
        if (!r.Dead) _added.Add(r); else Recycle(r);
        return new RoutineHandle(r.Id);
    }

    public bool IsRunning(RoutineHandle handle)
    {
        if (!handle.IsValid) return false;
        foreach (var r in _active) if (r.Id == handle.Id && !r.Dead) return true;
        foreach (var r in _added) if (r.Id == handle.Id && !r.Dead) return true;
        return false;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsValid) return;
        foreach (var r in _active) if (r.Id == handle.Id) r.Dead = true;
        foreach (var r in _added) if (r.Id == handle.Id) r.Dead = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _active) if (r.Owner == owner) r.Dead = true;
        foreach (var r in _added) if (r.Owner == owner) r.Dead = true;
    }

    public void StopAll()
    {
        foreach (var r in _active) r.Dead = true;
        foreach (var r in _added) r.Dead = true;
    }

    internal void Tick()
    {
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
        float now = _scene.Time.Time;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Dead) continue;
            if (r.WaitCondition != null)
            {
                if (!r.WaitCondition.Condition()) continue;
                r.WaitCondition = null;
            }
            else if (now < r.WaitUntilTime) continue;
            Advance(r);
        }
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Dead) Recycle(r); else _active[w++] = r;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _scene.Log.Error($"routine of {r.Owner?.GetType().Name ?? "scene"} threw: {e}");
                r.Dead = true;
                return;
            }
            if (r.Dead) return; // stopped from inside
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: r.WaitUntilTime = _scene.Time.Time + w.Seconds; return;
                case WaitUntil u: r.WaitCondition = u; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return;
            }
        }
        r.Dead = true;
    }

    private void Recycle(Routine r)
    {
        r.Owner = null;
        r.Stack.Clear();
        r.WaitCondition = null;
        _pool.Push(r);
    }
}
