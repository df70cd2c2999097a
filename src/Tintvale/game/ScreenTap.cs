using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>The one reading of a tap that the board and the followers share.</summary>
internal static class ScreenTap
{
    /// <summary>This frame's tap: a touch that began now, else a left-button press; none when it lands on UI.</summary>
    public static bool TryGetThisFrame(Scene scene, out Vector2 position)
    {
        position = default;
        var input = scene.Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                if (scene.IsPointerOverUI(touch.Position)) return false;
                position = touch.Position;
                return true;
            }
        }
        if (input.GetMouseButtonDown(0))
        {
            if (scene.IsPointerOverUI(input.PointerPosition)) return false;
            position = input.PointerPosition;
            return true;
        }
        return false;
    }
}
