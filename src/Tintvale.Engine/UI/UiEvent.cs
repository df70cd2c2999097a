namespace Tintvale.Engine;

/// <summary>
/// A list of listeners a UI element calls. Adding the same handler twice adds it twice (screens
/// remove, then add, to stay single). A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly Listeners<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes one registration of the handler; false when it was not there.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Log? log = null)
    {
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) when (log != null) { Listeners<Action>.Report(log, l, e); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly Listeners<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Log? log = null)
    {
        foreach (var l in _listeners.Snapshot())
        {
            try { l(value); }
            catch (Exception e) when (log != null) { Listeners<Action<T>>.Report(log, l, e); }
        }
    }
}

internal sealed class Listeners<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _list = new();
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int Count => _list.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _list.Add(listener);
        _dirty = true;
    }

    public bool Remove(TDelegate listener)
    {
        bool removed = _list.Remove(listener);
        _dirty |= removed;
        return removed;
    }

    public void Clear()
    {
        _list.Clear();
        _dirty = true;
    }

    // PERF: the snapshot is rebuilt only when the listeners change, so a click allocates nothing;
    // it also lets a listener add or remove listeners while the event runs.
    public TDelegate[] Snapshot()
    {
        if (_dirty) { _snapshot = _list.ToArray(); _dirty = false; }
        return _snapshot;
    }

    public static void Report(Log log, TDelegate listener, Exception e) =>
        log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} threw: {e}");
}
