namespace Tintvale.Engine;

/// <summary>
/// A list of listeners a UI element calls. Adding the same handler twice adds it twice (screens
/// remove, then add, to stay single). A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes one registration of the handler; false when it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        bool removed = _listeners.Remove(listener);
        _dirty |= removed;
        return removed;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(Log? log = null)
    {
        // PERF: the snapshot is rebuilt only when the listeners change, so a click allocates nothing;
        // it also lets a listener add or remove listeners while the event runs.
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) when (log != null) { log.Error($"UI listener {l.Method.Name} threw: {e}"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public bool RemoveListener(Action<T> listener)
    {
        bool removed = _listeners.Remove(listener);
        _dirty |= removed;
        return removed;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value, Log? log = null)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) when (log != null) { log.Error($"UI listener {l.Method.Name} threw: {e}"); }
        }
    }
}
