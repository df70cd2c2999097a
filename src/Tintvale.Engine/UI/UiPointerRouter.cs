using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// A component that takes taps on the world: a press that begins on no UI element is cast once as a ray from
/// the main camera, and the component at or above the collider struck hears of it.
/// </summary>
public interface ITapTarget
{
    void OnTap(in RaycastHit hit);
}

/// <summary>
/// The pointer's way through one frame: a press that begins (a touch, or the left mouse button when there is
/// no touch) lands on the top-most UI graphic under it that catches presses, whose nearest interactable
/// <see cref="Selectable"/> takes it (otherwise it is swallowed); a release over the same selectable is a click.
/// A press that lands on no UI graphic at all goes to the world: one ray from the main camera against
/// <see cref="WorldTapMask"/>, handed to the <see cref="ITapTarget"/> at or above the collider it strikes.
/// </summary>
internal sealed class UiPointerRouter
{
    private readonly List<Selectable> _easing = new();
    private Selectable? _pressed;
    private int _pressFinger = -1;

    public Selectable? Pressed => _pressed;

    public int WorldTapMask;
    public float WorldTapDistance = 1000f;

    /// <summary>Eases the pressed look of the held element and of those just let go.</summary>
    public void Ease(float unscaledDelta, float pressInSeconds, float pressOutSeconds)
    {
        if (unscaledDelta <= 0f) return;
        for (int i = _easing.Count - 1; i >= 0; i--)
        {
            var sel = _easing[i];
            float target = sel.IsPressed ? 1f : 0f;
            float speed = unscaledDelta / MathF.Max(1e-4f, target > sel.PressAmount ? pressInSeconds : pressOutSeconds);
            sel.PressAmount = target > sel.PressAmount ? MathF.Min(target, sel.PressAmount + speed) : MathF.Max(target, sel.PressAmount - speed);
            if (sel.PressAmount <= 0f && !sel.IsPressed) _easing.RemoveAt(i);
        }
    }

    public void Route(Scene scene, EventSystem events)
    {
        if (!ReadPointer(scene.Input, out var phase, out var pos, out int finger)) return;
        var layout = events.CurrentLayout;

        switch (phase)
        {
            case TouchPhase.Began:
                ReleasePress();
                int hit = layout.HitTest(pos);
                if (hit < 0)
                {
                    TapWorld(scene, pos);
                    return;
                }
                var owner = layout[hit].Owner;
                if (owner == null || !owner.IsInteractable) return;   // swallowed
                _pressed = owner;
                _pressFinger = finger;
                owner.IsPressed = true;
                if (!_easing.Contains(owner)) _easing.Add(owner);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_pressed != null) _pressed.IsPressed = layout.OwnerAt(pos) == _pressed;
                break;
            case TouchPhase.Ended:
                if (_pressed == null) return;
                var target = _pressed;
                ReleasePress();
                if (layout.OwnerAt(pos) == target && target.IsInteractable) target.Click();
                break;
            case TouchPhase.Canceled:
                ReleasePress();
                break;
        }
    }

    private void TapWorld(Scene scene, Vector2 screenPoint)
    {
        var camera = scene.MainCamera;
        if (WorldTapMask == 0 || camera == null || !camera.IsActiveAndEnabled) return;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!scene.Physics.Raycast(ray, WorldTapDistance, WorldTapMask, out var hit, ignoreTriggers: false)) return;
        var target = hit.Collider.GetComponentInParent<ITapTarget>();
        if (target is Component { IsActiveAndEnabled: false }) return;
        try { target?.OnTap(hit); }
        catch (Exception e) { scene.Log.Error($"{target!.GetType().Name}.OnTap threw: {e}"); }
    }

    /// <summary>The pointer this frame; finger is -1 for the mouse.</summary>
    private bool ReadPointer(IInputSource input, out TouchPhase phase, out Vector2 pos, out int finger)
    {
        // Touches first; the mouse stands in when there are none (hosts may report a mouse as both).
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            bool mine = _pressed != null && _pressFinger >= 0 ? t.FingerId == _pressFinger : t.Phase == TouchPhase.Began || i == 0;
            if (!mine) continue;
            phase = t.Phase;
            pos = t.Position;
            finger = t.FingerId;
            return true;
        }
        pos = input.PointerPosition;
        finger = -1;
        if (input.GetMouseButtonDown(0)) { phase = TouchPhase.Began; return true; }
        if (input.GetMouseButtonUp(0)) { phase = TouchPhase.Ended; return true; }
        if (input.GetMouseButton(0)) { phase = TouchPhase.Moved; return true; }
        phase = TouchPhase.Canceled;
        // A press whose pointer vanished without a release is dropped.
        return _pressed != null;
    }

    private void ReleasePress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _pressFinger = -1;
    }
}
