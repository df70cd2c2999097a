using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>A gentle up-and-down float for decorations, on unscaled time.</summary>
public class UiBob : Component, IUpdatable
{
    internal float amplitude = 12f;
    internal float period = 3f;
    internal float phase;
    private Vector3 _rest;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _rest = Node.LocalPosition;
    }

    void IUpdatable.Update()
    {
        if (_rect == null) return;
        float t = (Time.UnscaledTime / MathF.Max(0.1f, period) + phase) * MathF.Tau;
        Node.LocalPosition = _rest + new Vector3(0f, MathF.Sin(t) * amplitude, 0f);
    }
}

/// <summary>A slow breathing scale that draws the eye to the main action, on unscaled time.</summary>
public class UiPulse : Component, IUpdatable
{
    internal float amount = 0.035f;
    internal float period = 1.6f;

    void IUpdatable.Update()
    {
        float s = 1f + amount * (0.5f - 0.5f * MathF.Cos(Time.UnscaledTime / MathF.Max(0.1f, period) * MathF.Tau));
        Node.LocalScale = new Vector3(s, s, 1f);
    }
}
