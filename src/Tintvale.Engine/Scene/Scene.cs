using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Owns root nodes and every per-scene service (time, tweens, routines, physics, input, storage, content, log).
/// One frame (<see cref="Step"/>), in this order:
///   1. read input (the host has filled <see cref="Input"/>)
///   2. Start for components that became active and enabled since the last frame
///   3. Update (scaled game time); a component enabled earlier in this pass starts just before its Update,
///      one created or enabled after its turn waits for the next frame (no LateUpdate without Update)
///   4. timed routines
///   5. tweens: scaled, then unscaled
///   6. LateUpdate
///   7. deferred destroys (OnDisable, OnDestroy, detach)
///   8. the host renders
/// Within one phase (Start, Update, LateUpdate) components run in the order they woke: the order they were
/// added to an active node, or, for a tree built inactive, depth first (a node's components in the order
/// added, then its children in order) when it first becomes active. Only components implementing
/// <see cref="IUpdatable"/> / <see cref="ILateUpdatable"/> take part in Update / LateUpdate.
/// An exception from a lifecycle method, routine or tween callback is logged as an error naming the component
/// and the frame goes on. A destroyed object keeps answering until step 7 of the frame it was destroyed in.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _needStart = new();
    private readonly List<Component> _frameBuffer = new();
    private readonly List<Node> _pendingNodeDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<TextLabel> _labels = new();
    private bool _inFrame;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    internal bool InFrame => _inFrame;
    private int _deadUpdaters;
    private int _deadRenderers;

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Log = services.Log ?? new Log();
        Prefs = services.Prefs ?? new PreferenceStore(new MemoryPreferenceBackend(), Log);
        Content = services.Content ?? new ContentStore(ContentStore.DefaultRoot(), Log);
        Input = services.Input ?? new ScriptedInput();
        Clock = services.Clock ?? new SystemClock();
        Urls = services.Urls ?? new NullUrlOpener();
        Audio = services.Audio ?? new NullAudioBackend();
        Rng = new Rng(services.Seed);
        Time = new GameClock();
        Tweens = new TweenManager(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(services.Layers ?? LayerTable.Default);
        Icons = services.Icons ?? new IconTable();
        Screen = new ScreenInfo();
        Debug = new DebugDraw();
    }

    public GameClock Time { get; }
    public TweenManager Tweens { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public IInputSource Input { get; set; }
    public PreferenceStore Prefs { get; }
    public ContentStore Content { get; }
    public Log Log { get; }
    public Rng Rng { get; }
    public IWallClock Clock { get; set; }
    public IUrlOpener Urls { get; set; }
    public IAudioBackend Audio { get; set; }
    public ScreenInfo Screen { get; }
    public DebugDraw Debug { get; }

    /// <summary>What each UI icon id looks like; the game defines its icons here.</summary>
    public IconTable Icons { get; }

    /// <summary>The camera the game renders and picks with.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Answers whether a screen point is over an interactive UI element; the UI toolkit sets it.</summary>
    public Func<Vector2, bool>? PointerOverUI { get; set; }

    public bool IsPointerOverUI(Vector2 screenPoint) => PointerOverUI?.Invoke(screenPoint) ?? false;

    public ListView<Node> Roots => new(_roots);
    internal List<Node> RootList => _roots;

    /// <summary>Renderers in registration order. Destroyed ones linger until enough have gone to compact the
    /// list: skip those that are not <see cref="Component.IsActiveAndEnabled"/> (the host does).</summary>
    public ListView<MeshRenderer> Renderers => new(_renderers);
    public ListView<TextLabel> Labels => new(_labels);

    /// <summary>Raised after deferred destroys, once per frame.</summary>
    public event Action? FrameEnded;

    // ---- nodes ----

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        if (parent != null)
        {
            // Attach quietly first, then compute the hierarchy flag.
            node.SetParentInitial(parent);
        }
        else _roots.Add(node);
        node.ActiveInHierarchy = parent == null || parent.ActiveInHierarchy;
        return node;
    }

    public T Instantiate<T>(Template<T> template, Node? parent = null) where T : Component => template.Build(this, parent);

    internal void AddRoot(Node node) => _roots.Add(node);
    internal void RemoveRoot(Node node) => _roots.Remove(node);
    internal int RootIndex(Node node) => _roots.IndexOf(node);

    /// <summary>Destroys the node and its subtree at the end of this frame (outside a frame: the end of the next one).</summary>
    public void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyRequested) return;
        node.DestroyPending = true;
        _pendingNodeDestroys.Add(node);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyRequested) return;
        component.LcDestroyPending = true;
        _pendingComponentDestroys.Add(component);
    }

    /// <summary>Destroys at once; for teardown and tests.</summary>
    public void DestroyImmediate(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        node.DestroyPending = true;
        DestroyNodeNow(node);
        if (!_inFrame) CompactRegistries();
    }

    /// <summary>Runs pending destroys now (teardown, tools).</summary>
    public void FlushPendingDestroys()
    {
        FlushDestroys();
        // Inside a frame the update lists are being walked by index: they are compacted at its end.
        if (!_inFrame) CompactRegistries();
    }

    /// <summary>Destroys every root node at once.</summary>
    public void Clear()
    {
        while (_roots.Count > 0) DestroyImmediate(_roots[^1]);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public Node? FindNode(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---- frame ----

    /// <summary>Runs one frame with the given real (unscaled) delta in seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (_inFrame) throw new InvalidOperationException("Scene.Step called from inside a frame");
        _inFrame = true;
        try
        {
            Time.Advance(unscaledDelta);
            Debug.BeginFrame();

            // PERF: the buffers are reused; copying lets components add or destroy others mid-loop.
            _frameBuffer.Clear();
            _frameBuffer.AddRange(_needStart);
            _needStart.Clear();
            foreach (var c in _frameBuffer)
            {
                if (c.LcStarted || c.LcDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
                RunStart(c);
            }

            RunPhase(_updaters, late: false);
            Routines.Tick();
            Tweens.Tick();
            RunPhase(_lateUpdaters, late: true);
            FlushDestroys();
            CompactRegistries();
        }
        finally
        {
            _inFrame = false;
        }
        FrameEnded?.Invoke();
    }

    private void RunPhase(List<Component> list, bool late)
    {
        // PERF: no copy. Removal only marks (the lists are compacted at the end of the frame), so indices
        // hold during the pass; components added during it are past the count taken here and wait a frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.LcDestroyed || !c.IsActiveAndEnabled) continue;
            if (!c.LcStarted)
            {
                // Created or enabled after this frame's updates began: it starts with the next frame, so
                // it never sees a LateUpdate without the Update before it.
                if (late) continue;
                // Enabled earlier in this Update pass: start it now so Update never precedes Start.
                RunStart(c);
                if (c.LcDestroyed || !c.IsActiveAndEnabled) continue;
            }
            // One faulty component is logged and skipped; it must not stop the frame for the rest.
            try
            {
                if (late) ((ILateUpdatable)c).LateUpdate(); else ((IUpdatable)c).Update();
            }
            catch (Exception e)
            {
                LogThrow(c, late ? "LateUpdate" : "Update", e);
            }
        }
    }

    private void RunStart(Component c)
    {
        c.LcStage = LifeStage.Started;
        try { c.RunStart(); }
        catch (Exception e) { LogThrow(c, "Start", e); }
    }

    private void LogThrow(Component c, string method, Exception e) =>
        Log.Error($"{c.GetType().Name}.{method} on '{c.Node.Name}' threw: {e}");

    private void FlushDestroys()
    {
        // Destroying may destroy more (OnDestroy handlers); loop until quiet.
        while (_pendingNodeDestroys.Count > 0 || _pendingComponentDestroys.Count > 0)
        {
            for (int i = 0; i < _pendingComponentDestroys.Count; i++)
            {
                var c = _pendingComponentDestroys[i];
                if (!c.LcDestroyed) DestroyComponentNow(c, detach: true);
            }
            _pendingComponentDestroys.Clear();
            for (int i = 0; i < _pendingNodeDestroys.Count; i++)
            {
                var n = _pendingNodeDestroys[i];
                if (!n.IsDestroyed) DestroyNodeNow(n);
            }
            _pendingNodeDestroys.Clear();
        }
    }

    private void DestroyNodeNow(Node node)
    {
        // Disable the whole subtree first (OnDisable), then OnDestroy, children before parents.
        DisableSubtree(node);
        DestroySubtree(node);
        node.DetachForDestroy();
    }

    private void DisableSubtree(Node node)
    {
        // Indexed: an OnDisable handler may add components.
        for (int i = 0; i < node.Components.Count; i++)
        {
            var c = node.Components[i];
            if (c.LcEnabled) { c.LcEnabled = false; SafeCall(c, static x => x.RunOnDisable()); }
        }
        for (int i = 0; i < node.ChildCount; i++) DisableSubtree(node.GetChild(i));
    }

    private void DestroySubtree(Node node)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--) DestroySubtree(node.GetChild(i));
        for (int i = node.Components.Count - 1; i >= 0; i--)
        {
            var c = node.Components[i];
            if (!c.LcDestroyed) DestroyComponentNow(c, detach: false);
        }
        node.IsDestroyed = true;
        node.ActiveInHierarchy = false;
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.LcEnabled) { c.LcEnabled = false; SafeCall(c, static x => x.RunOnDisable()); }
        bool awoken = c.LcAwoken;
        c.LcStage = LifeStage.Destroyed;
        Unregister(c);
        Routines.StopAll(c);
        if (awoken) SafeCall(c, static x => x.RunOnDestroy());
        if (detach) c.Node.Components.Remove(c);
    }

    private void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Node.Name}' threw: {e}"); }
    }

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        if (c is MeshRenderer mr) _renderers.Add(mr);
        if (c is TextLabel tl) _labels.Add(tl);
        if (c.Node.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.LcAwoken) return;
        c.LcStage = LifeStage.Awoken;
        if (c is IUpdatable) { c.LcUpdateSlot = 0; _updaters.Add(c); }
        if (c is ILateUpdatable) { c.LcLateUpdateSlot = 0; _lateUpdaters.Add(c); }
        SafeCall(c, static x => x.RunAwake());
        if (c.LcDestroyed) return;
        RefreshEnabled(c);
    }

    // PERF: removal only marks; a list is compacted (in order) at an end of frame once a quarter of it is
    // dead, so a removal costs O(1) amortised and tearing down a 2,500-cube board stays linear. Readers
    // skip the dead (destroyed components are never active and enabled).
    private void Unregister(Component c)
    {
        if (c.LcUpdateSlot >= 0) { c.LcUpdateSlot = -1; _deadUpdaters++; }
        if (c.LcLateUpdateSlot >= 0) { c.LcLateUpdateSlot = -1; _deadUpdaters++; }
        if (c is MeshRenderer || c is TextLabel) _deadRenderers++;
    }

    private const int CompactFloor = 16;

    private void CompactRegistries()
    {
        if (_deadUpdaters > CompactFloor && _deadUpdaters * 4 > _updaters.Count + _lateUpdaters.Count)
        {
            _updaters.RemoveAll(static c => c.LcUpdateSlot < 0);
            _lateUpdaters.RemoveAll(static c => c.LcLateUpdateSlot < 0);
            _deadUpdaters = 0;
        }
        if (_deadRenderers > CompactFloor && _deadRenderers * 4 > _renderers.Count + _labels.Count)
        {
            _renderers.RemoveAll(static r => r.LcDestroyed);
            _labels.RemoveAll(static l => l.LcDestroyed);
            _deadRenderers = 0;
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.LcAwoken || c.LcDestroyed) return;
        bool want = c.IsActiveAndEnabled;
        if (want == c.LcEnabled) return;
        c.LcEnabled = want;
        if (want)
        {
            SafeCall(c, static x => x.RunOnEnable());
            if (!c.LcStarted && !c.LcDestroyed) _needStart.Add(c);
        }
        else
        {
            Routines.StopAll(c);
            SafeCall(c, static x => x.RunOnDisable());
        }
    }

    internal void RefreshActive(Node node)
    {
        bool newActive = node.ActiveSelf && (node.Parent == null || node.Parent.ActiveInHierarchy);
        if (newActive == node.ActiveInHierarchy && !node.IsDestroyed) { return; }
        if (node.IsDestroyed) return;
        node.ActiveInHierarchy = newActive;
        // Copy: handlers may add components.
        for (int i = 0; i < node.Components.Count; i++)
        {
            // A handler switched the node back (SetActive in Awake/OnEnable/OnDisable): that call has done the rest.
            if (node.ActiveInHierarchy != newActive || node.IsDestroyed) return;
            var c = node.Components[i];
            if (newActive && !c.LcAwoken) Wake(c);
            else RefreshEnabled(c);
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (node.ActiveInHierarchy != newActive || node.IsDestroyed) return;
            RefreshActiveFromParent(node.GetChild(i));
        }
    }

    private void RefreshActiveFromParent(Node child)
    {
        bool want = child.ActiveSelf && child.Parent!.ActiveInHierarchy;
        if (want == child.ActiveInHierarchy) return;
        RefreshActive(child);
    }
}

/// <summary>What a scene is built with; anything left null gets a default.</summary>
public sealed record SceneServices
{
    public Log? Log { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public ContentStore? Content { get; init; }
    public IInputSource? Input { get; init; }
    public IWallClock? Clock { get; init; }
    public IUrlOpener? Urls { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// <summary>Layer names; the engine's own (Default, TransparentFX, Ignore Raycast, UI) when null.</summary>
    public LayerTable? Layers { get; init; }
    /// <summary>The UI icons; none when null.</summary>
    public IconTable? Icons { get; init; }
    public int Seed { get; init; } = 12345;
}
