using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The first level's tutorial hand: follows the front follower of the first column on screen (through the
/// camera) and taps at it. With nothing to point at it stays out of sight.
/// </summary>
public class TutorialHand : Component, ILateUpdatable
{
    internal RectTransform? hand;
    /// <summary>Holds the hand, its tap ring and its caption; faded out while there is nothing to point at.</summary>
    internal FadeGroup? pointer;
    internal Image? ring;
    internal FollowerQueue? queue;
    /// <summary>When set, points at <see cref="pinned"/> (the hint's shooter) instead of the first column's front.</summary>
    internal bool pinnedMode;
    internal Follower? pinned;
    internal Camera? tapCamera;
    /// <summary>Where the fingertip sits relative to the follower's feet, in world units (up is +Y).</summary>
    internal Vector3 worldOffset = new(0f, 0.7f, -0.1f); // on the shooter's number, the part of it the next row never hides
    /// <summary>The tap's travel in canvas units and its period in seconds.</summary>
    internal float tapTravel = 46f;
    internal float tapPeriod = 1.1f;

    private Canvas? _canvas;

    /// <summary>The follower pointed at this frame, if any.</summary>
    public Follower? Target { get; private set; }

    void ILateUpdatable.LateUpdate()
    {
        if (hand == null) return;
        queue ??= Scene.FindFirst<FollowerQueue>();
        var camera = tapCamera ?? Scene.MainCamera;
        Target = FindTarget();
        bool show = Target != null && camera != null;
        Vector3 screen = default;
        if (show)
        {
            screen = camera!.WorldToScreenPoint(Target!.Node.Position + worldOffset);
            show = !float.IsNaN(screen.X) && screen.Z > 0f;
        }
        SetVisible(show);
        if (!show) return;

        // A tap: the hand pushes in quickly, then eases back, on unscaled time so a pause does not freeze it.
        float phase = Time.UnscaledTime / MathF.Max(0.1f, tapPeriod) % 1f;
        float push = phase < 0.3f ? Easing.Evaluate(Ease.OutQuad, phase / 0.3f) : 1f - Easing.Evaluate(Ease.InOutSine, (phase - 0.3f) / 0.7f);
        _canvas ??= hand.GetComponentInParent<Canvas>();
        float k = _canvas != null ? _canvas.ScaleFactor : 1f;
        var target = new Vector2(screen.X, screen.Y);
        PlaceHand(target, push, k);
        if (ring != null)
        {
            ring.RectTransform?.SetScreenPosition(target);
            ring.Color = ring.Color.WithAlpha(0.3f * push);
            ring.Node.LocalScale = new Vector3(0.7f + 0.35f * push, 0.7f + 0.35f * push, 1f);
        }
    }

    /// <summary>Where the fingertip is this frame, in screen pixels.</summary>
    public Vector2 Fingertip { get; private set; }

    /// <summary>The hand's turn from upright, clockwise degrees (it leans away from the column it points into).</summary>
    internal float tilt = 55f;
    /// <summary>Where the fingertip touches, from the number's centre toward the hand's side and down, in canvas units.</summary>
    internal Vector2 touch = new(40f, 14f);

    // The fingertip in the hand icon's own grid (−1 … 1, y down): the round end of the index finger.
    private static readonly Vector2 TipOnIcon = new(0.05f, -0.95f);

    /// <summary>
    /// Puts the hand beside the number rather than under it: it comes in from below on the outer side, turned
    /// so the finger points up at the number's lower corner. Hanging straight down, the fist covered the
    /// number of the shooter behind in the same column.
    /// </summary>
    private void PlaceHand(Vector2 target, float push, float k)
    {
        // Left of the middle the hand comes from the left (the first column has no neighbour there), else from the right.
        float side = target.X < Scene.Screen.Width * 0.5f ? -1f : 1f;
        float degrees = -side * tilt;
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var pointing = new Vector2(sin, -cos);
        var tip = target + new Vector2(side * touch.X, touch.Y) * k - pointing * ((1f - push) * tapTravel * k);

        var image = hand!.GetComponent<Image>();
        if (image != null) image.IconRotation = degrees;
        var box = hand.ScreenRect;   // pixels, from its last layout
        float half = MathF.Min(box.Width, box.Height) * 0.5f * (1f - 2f * Math.Clamp(image?.IconPadding ?? 0f, 0f, 0.45f));
        var fromCentre = new Vector2(TipOnIcon.X * cos - TipOnIcon.Y * sin, TipOnIcon.X * sin + TipOnIcon.Y * cos) * half;
        var centre = tip - fromCentre;
        // The pivot, from the rectangle's centre.
        var pivot = centre + new Vector2((hand.Pivot.X - 0.5f) * box.Width, (hand.Pivot.Y - 0.5f) * box.Height);
        hand.SetScreenPosition(pivot);
        Fingertip = tip;
    }

    private Follower? FindTarget()
    {
        if (pinnedMode)
            return pinned is { IsDestroyed: false, State: FollowerState.IN_QUEUE or FollowerState.IN_WAITING } p ? p : null;
        var q = queue;
        if (q == null || q.IsDestroyed) return null;
        var list = q.Followers;
        int columns = Math.Max(1, q.columnLimit);
        for (int i = 0; i < list.Count; i += columns)
        {
            var f = list[i];
            if (f != null && !f.IsDestroyed && f.State == FollowerState.IN_QUEUE) return f;
        }
        return null;
    }

    private void SetVisible(bool visible)
    {
        if (pointer != null) pointer.Set(visible ? 1f : 0f, interactable: false, blocksTouches: false);
    }
}
