using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// The UI of one scene, in three parts: the layout (<see cref="UiLayout"/>: every canvas flattened into
/// laid-out graphics), the pointer's routing (<see cref="UiPointerRouter"/>: presses to UI elements, or as one
/// world tap ray to an <see cref="ITapTarget"/>) and the draw list for the host. It answers
/// <see cref="Scene.IsPointerOverUI"/>. One per scene; <see cref="Of"/> finds it or creates it (canvases do
/// that when enabled).
///
/// The UI is laid out once per frame: the host's draw list after a frame lays it out, and the next frame's
/// routing and every query in it use that layout (what the player saw); without a draw list (headless) the
/// first query of a frame lays it out. Each frame (in its Update) the pressed looks ease, then the pointer is
/// routed: a touch that begins (or a left mouse press) lands on the last-drawn graphic under it that catches
/// presses (<see cref="Graphic.RaycastTarget"/>, active, under fade groups that block touches). The nearest
/// <see cref="Selectable"/> at or above that graphic takes the press when it is interactable; otherwise the
/// press is swallowed. A release over the same selectable is a click. A group that does not block touches is
/// transparent to presses.
/// </summary>
public sealed class EventSystem : Component, IUpdatable
{
    private readonly UiLayout _layout = new();
    private readonly UiPointerRouter _router = new();
    private readonly UiDrawListBuilder _drawList = new();
    private readonly Func<Vector2, bool> _pointerOverUi;
    private int _layoutFrame = -1;
    private bool _layoutAfterFrame;
    private int _layoutWidth, _layoutHeight;

    public EventSystem() => _pointerOverUi = IsPointerOverUI;

    /// <summary>Seconds the pressed look takes to settle in and out.</summary>
    public float PressInSeconds { get; set; } = 0.05f;
    public float PressOutSeconds { get; set; } = 0.12f;

    /// <summary>The element holding the current press, if any.</summary>
    public Selectable? Pressed => _router.Pressed;

    /// <summary>Canvases taking part, in drawing order after the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _layout.Canvases;

    /// <summary>Graphics laid out by the last layout (drawing order).</summary>
    public int ElementCount => _layout.Count;

    /// <summary>Layers a press on no UI element is cast against (from the main camera) for an <see cref="ITapTarget"/>;
    /// 0 (the default) sends no world taps. <see cref="AcceptWorldTaps"/> adds layers.</summary>
    public int WorldTapMask
    {
        get => _router.WorldTapMask;
        set => _router.WorldTapMask = value;
    }

    /// <summary>How far the world tap ray reaches.</summary>
    public float WorldTapDistance
    {
        get => _router.WorldTapDistance;
        set => _router.WorldTapDistance = value;
    }

    /// <summary>Adds layers to <see cref="WorldTapMask"/> (tap targets call it for their own).</summary>
    public void AcceptWorldTaps(int layerMask) => _router.WorldTapMask |= layerMask;

    /// <summary>Whether each frame lays the UI out even when nothing asks (on by default: components that place
    /// UI on screen in LateUpdate read the frame's layout). Headless tools that draw nothing turn it off.</summary>
    public bool LayoutEveryFrame { get; set; } = true;

    /// <summary>How many times the UI has been laid out (for tests and benchmarks).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The scene's event system, created on a root node of its own when there is none.</summary>
    public static EventSystem Of(Scene scene)
    {
        // The scene's pointer-over-UI hook points at the live event system; that saves a scene walk per call.
        if (scene.PointerOverUI?.Target is EventSystem cached && !cached.IsDestroyRequested && cached.Node.Scene == scene)
            return cached;
        var es = scene.FindFirst<EventSystem>(includeInactive: true) ?? scene.CreateNode("EventSystem").AddComponent<EventSystem>();
        es.Attach();
        return es;
    }

    /// <summary>The scene's event system if one is running, without searching or creating (hosts call it each frame).</summary>
    public static EventSystem? Find(Scene scene) =>
        scene.PointerOverUI?.Target is EventSystem es && !es.IsDestroyed ? es : null;

    private void Attach() => Scene.PointerOverUI = _pointerOverUi;

    protected override void Awake()
    {
        if (Scene.PointerOverUI?.Target is EventSystem other && other != this && !other.IsDestroyRequested)
        {
            Scene.Log.Warning($"a second EventSystem on '{Node.Name}' stays idle; the scene already has one on '{other.Node.Name}'");
            return;
        }
        Attach();
    }

    protected override void OnDestroy()
    {
        if (Scene.PointerOverUI == _pointerOverUi) Scene.PointerOverUI = null;
    }

    internal void Register(Canvas canvas) => _layout.Register(canvas);

    internal void Unregister(Canvas canvas) => _layout.Unregister(canvas);

    // ---- queries ----

    /// <summary>Whether a screen point is over a UI graphic that catches presses (on this frame's layout).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        EnsureLayout();
        return _layout.HitTest(screenPoint) >= 0;
    }

    /// <summary>The top-most graphic catching presses at a screen point, or null (on this frame's layout).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        EnsureLayout();
        int i = _layout.HitTest(screenPoint);
        return i >= 0 ? _layout[i].Graphic : null;
    }

    /// <summary>The selectable a press at a screen point would go to, or null (on this frame's layout).</summary>
    public Selectable? SelectableAt(Vector2 screenPoint)
    {
        EnsureLayout();
        return _layout.OwnerAt(screenPoint);
    }

    /// <summary>Lays out every canvas for the current screen now; rectangles read after it are current.</summary>
    public void UpdateLayout()
    {
        _layout.LayOut(Scene);
        LayoutCount++;
        _layoutFrame = Time.FrameCount;
        _layoutAfterFrame = !Scene.InFrame;
        _layoutWidth = Scene.Screen.Width;
        _layoutHeight = Scene.Screen.Height;
    }

    /// <summary>Lays out, then flattens the UI into primitives for drawing (the host calls it after the frame).</summary>
    public UiDrawList BuildDrawList()
    {
        UpdateLayout();
        return _drawList.Build(_layout, Scene.Icons);
    }

    /// <summary>
    /// Lays out unless this frame already has a layout: one made earlier in it, or the one the host drew after
    /// the frame before (nothing but the host runs between the two, and the host only changes the screen).
    /// Outside a frame it always lays out, since anything may have changed since.
    /// </summary>
    internal UiLayout CurrentLayout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    private void EnsureLayout()
    {
        if (Scene.InFrame)
        {
            int frame = Time.FrameCount;
            bool sameScreen = _layoutWidth == Scene.Screen.Width && _layoutHeight == Scene.Screen.Height;
            if (sameScreen && (_layoutFrame == frame && !_layoutAfterFrame || _layoutFrame == frame - 1 && _layoutAfterFrame)) return;
        }
        UpdateLayout();
    }

    // ---- frame ----

    void IUpdatable.Update()
    {
        _router.Ease(Time.UnscaledDeltaTime, PressInSeconds, PressOutSeconds);
        // Laid out every frame, pointer or not: screen positions set during the frame (SetScreenPosition) read it.
        if (LayoutEveryFrame) EnsureLayout();
        _router.Route(Scene, this);
    }
}
