using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>What a UI painter is given each frame.</summary>
/// <param name="Area">The game's 9 : 16 area in window pixels; the painter draws in the game's screen
/// pixels (origin at the area's top-left, the size of <c>scene.Screen</c>): the host has already offset
/// and clipped the 2D drawing to the area.</param>
public readonly record struct UiPaintContext(Letterbox Area, FontSet Fonts, TextCache Texts, LabelPainter Text);

/// <summary>Paints the engine's UI tree over the 3D scene and the world labels.</summary>
public interface IUiPainter : IDisposable
{
    void Paint(Scene scene, in UiPaintContext context);
}

/// <summary>
/// Where the UI painter plugs into the host. The painter (in Ui/) implements <see cref="CreatePainter"/>
/// in its own file of this partial class; without it the host draws no UI layer.
/// </summary>
public static partial class UiLayer
{
    static partial void CreatePainter(Scene scene, FontSet fonts, ref IUiPainter? painter);

    public static IUiPainter? Create(Scene scene, FontSet fonts)
    {
        IUiPainter? painter = null;
        CreatePainter(scene, fonts, ref painter);
        return painter;
    }
}
