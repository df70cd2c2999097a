using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>A gentle up-and-down float for decorations, on unscaled time.</summary>
/// <remarks>
/// PERF: the float moves in whole screen pixels. A move of a fraction of a pixel each frame would change the
/// UI's draw list every frame, and the desktop repaints what changed; whole steps change it about one frame in
/// seven, and look the same (the edges are drawn on the pixel grid either way).
/// </remarks>
public class UiBob : Component, IUpdatable
{
    internal float amplitude = 12f;
    internal float period = 3f;
    internal float phase;
    private Vector3 _rest;
    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _rest = Node.LocalPosition;
    }

    void IUpdatable.Update()
    {
        if (_rect == null) return;
        float t = (Time.UnscaledTime / MathF.Max(0.1f, period) + phase) * MathF.Tau;
        float k = UiPixels.PerUnit(ref _canvas, Node);
        Node.LocalPosition = _rest + new Vector3(0f, MathF.Round(MathF.Sin(t) * amplitude * k) / k, 0f);
    }
}

/// <summary>A slow breathing scale that draws the eye to the main action, on unscaled time.</summary>
/// <remarks>PERF: the scale steps so the longer side grows two screen pixels at a time (one on each side), for the reason <see cref="UiBob"/> gives.</remarks>
public class UiPulse : Component, IUpdatable
{
    internal float amount = 0.035f;
    internal float period = 1.6f;
    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    void IUpdatable.Update()
    {
        float s = 1f + amount * (0.5f - 0.5f * MathF.Cos(Time.UnscaledTime / MathF.Max(0.1f, period) * MathF.Tau));
        float side = _rect != null ? MathF.Max(_rect.Rect.Width, _rect.Rect.Height) * UiPixels.PerUnit(ref _canvas, Node) : 0f;
        if (side > 2f)
        {
            float step = 2f / side;
            s = 1f + MathF.Round((s - 1f) / step) * step;
        }
        Node.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The screen's pixel grid as the UI's animations see it.</summary>
internal static class UiPixels
{
    /// <summary>Screen pixels per canvas unit of the canvas over the node (1 with none, or before its first layout).</summary>
    public static float PerUnit(ref Canvas? canvas, Node node)
    {
        canvas ??= node.GetComponentInParent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        return k > 0f && float.IsFinite(k) ? k : 1f;
    }
}
