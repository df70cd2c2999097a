namespace Tintvale.Engine;

/// <summary>
/// Opacity and touch rules for everything under a node. Inherited down the tree: alphas multiply,
/// and one group that is not interactable (or does not block touches) switches that off for all below.
/// A group that does not block touches lets presses through to whatever lies under it.
/// Fade it with <c>scene.Tweens.Fade(group, to, duration)</c>.
/// </summary>
public sealed class FadeGroup : Component, IFadeTarget
{
    private float _alpha = 1f;

    /// <summary>0 (transparent) to 1 (opaque).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Whether buttons and toggles below take presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below catch presses at all (and count as "pointer over UI").</summary>
    public bool BlocksTouches { get; set; } = true;

    /// <summary>Sets all three at once.</summary>
    public FadeGroup Set(float alpha, bool interactable, bool blocksTouches)
    {
        Alpha = alpha;
        Interactable = interactable;
        BlocksTouches = blocksTouches;
        return this;
    }
}
