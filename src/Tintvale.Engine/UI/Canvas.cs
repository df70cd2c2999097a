using System.Numerics;

namespace Tintvale.Engine;

/// <summary>How a canvas turns its reference resolution into a scale factor for the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="Canvas.Match"/>, logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits: the smaller of the two ratios.</summary>
    Expand,

    /// <summary>The reference area always covers the screen: the larger of the two ratios.</summary>
    Shrink,
}

/// <summary>
/// Root of a UI tree in screen space. Its rectangle is the whole screen, measured in canvas units:
/// screen pixels divided by <see cref="ScaleFactor"/>, so a layout written for the 1080 × 1920
/// reference looks the same on every window. Children lay out with <see cref="RectTransform"/>s;
/// canvases draw in <see cref="SortingOrder"/>, then creation order. A canvas under another canvas
/// is just a node of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    private EventSystem? _eventSystem;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float Match { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The canvas's rectangle (the whole screen); added when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    internal int Registration;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        _eventSystem = EventSystem.Of(Scene);
        _eventSystem.Register(this);
    }

    protected override void OnDisable() => _eventSystem?.Unregister(this);

    /// <summary>The scale factor for a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1080f;
        float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1920f;
        float sx = MathF.Max(1f, screenWidth) / rw, sy = MathF.Max(1f, screenHeight) / rh;
        return ScaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(Match))),
        };
    }

    internal void ApplyScreen(float screenWidth, float screenHeight)
    {
        ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        Size = new Vector2(screenWidth / ScaleFactor, screenHeight / ScaleFactor);
    }

    /// <summary>A screen point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>The screen's safe area in canvas units.</summary>
    public Rect SafeAreaInCanvas()
    {
        var s = Scene.Screen.SafeArea;
        float k = ScaleFactor;
        return new Rect(s.X / k, s.Y / k, s.Width / k, s.Height / k);
    }
}
