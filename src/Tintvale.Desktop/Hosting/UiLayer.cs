using Raylib_cs;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>
/// The UI layer's place in the frame: after the 3D scene and the world labels, the UI toolkit's painter
/// draws the scene's UI tree into the game's 9 : 16 area (it offsets, scales and clips to the area itself).
/// </summary>
public static class UiLayer
{
    public static void Draw(Scene scene, Letterbox area, FontSet fonts) =>
        UiPainter.Draw(scene, new Rectangle(area.X, area.Y, area.Width, area.Height), fonts.Font);
}
