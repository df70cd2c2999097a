using System.Collections;

namespace Tintvale.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>.
/// Lifecycle, in the order a component sees it:
/// Awake (once, the first time its node is active in the hierarchy; even when the component itself is disabled) →
/// OnEnable (each time it becomes active and enabled) →
/// Start (once, at the start of the first frame it is active and enabled, before its first Update) →
/// Update / LateUpdate (every frame while active and enabled) →
/// OnDisable (each time it stops being active and enabled, including destruction) →
/// OnDestroy (once, at the end of the frame it was destroyed in, when it had been awoken).
/// Update and LateUpdate run only for components that implement <see cref="IUpdatable"/> or
/// <see cref="ILateUpdatable"/>; the scene reads that once, when the component is added.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component lives on.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The scene of the node.</summary>
    public Scene Scene => Node.Scene;

    // Engine bookkeeping.
    internal LifeStage LcStage;
    internal bool LcEnabled;        // OnEnable delivered and OnDisable not yet
    internal bool LcDestroyPending; // Destroy called; destroyed at the end of the frame
    internal int LcUpdateSlot = -1;
    internal int LcLateUpdateSlot = -1;

    internal bool LcAwoken => LcStage >= LifeStage.Awoken;
    internal bool LcStarted => LcStage is LifeStage.Started;
    internal bool LcDestroyed => LcStage is LifeStage.Destroyed;

    /// <summary>Where the component is in its life; it only moves forward.</summary>
    public LifeStage Stage => LcStage;

    /// <summary>Whether the component wants Update and OnEnable calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Not yet added to a node: AddComponent(new X { Enabled = false }) creates it disabled (Awake only).
            if (Node != null && !LcDestroyed) Node.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !LcDestroyed && Node.ActiveInHierarchy;

    /// <summary>True once the component (or its node) has been destroyed at an end of frame.</summary>
    public bool IsDestroyed => LcDestroyed;

    /// <summary>True from the call to Destroy until the end of the frame, and after.</summary>
    public bool IsDestroyRequested => LcDestroyPending || LcDestroyed;

    public GameClock Time => Node.Scene.Time;
    public TweenManager Tweens => Node.Scene.Tweens;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The scene's way in to the protected lifecycle.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; it stops when the component is disabled or destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Node.Scene.Routines.Start(routine, this);
    public void StopRoutine(RoutineHandle handle) => Node.Scene.Routines.Stop(handle);
    public void StopAllRoutines() => Node.Scene.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}

/// <summary>The stages of a component's life, in order.</summary>
public enum LifeStage
{
    /// <summary>Added, but its node has not been active yet.</summary>
    Created,
    /// <summary>Awake has run.</summary>
    Awoken,
    /// <summary>Start has run; it updates while active and enabled.</summary>
    Started,
    /// <summary>Torn down at an end of frame (OnDisable and, when awoken, OnDestroy have run).</summary>
    Destroyed,
}

/// <summary>A component that runs in the frame's Update phase.</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>A component that runs in the frame's LateUpdate phase, after routines and tweens.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
