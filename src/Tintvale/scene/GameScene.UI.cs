using Tintvale.Engine;

namespace Tintvale;

public static partial class GameScene
{
    static partial void ComposeUI(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        var canvas = Ui.Canvas(scene, ctx.Root, "UICanvas");
        var layers = new UiLayers(
            canvas,
            Ui.Rect(canvas.Node, "Screens").Node,
            Ui.Rect(canvas.Node, "Popups").Node,
            Ui.Rect(canvas.Node, "Top").Node);

        var ui = scene.CreateNode("UIManager", ctx.Root).AddComponent<UIManager>();

        ComposePopups(ctx, layers, ui);

        ctx.UIManager = ui;
        ctx.Canvas = canvas;
        if (ctx.GameManager != null) ctx.GameManager.uiManager = ui;
    }

    /// <summary>
    /// The life, settings and booster screens, composed by their own step: build them under
    /// <see cref="UiLayers.Popups"/> (overlays) or <see cref="UiLayers.Screens"/> (the booster row over the
    /// game HUD), start each hidden with <see cref="BasePanel.SetHiddenImmediate"/>, and set them on the manager.
    /// </summary>
    static partial void ComposePopups(GameSceneContext ctx, UiLayers layers, UIManager uiManager);
}

/// <summary>
/// The canvas and its three drawing layers, back to front: full screens (home, game HUD, booster row,
/// level complete), popups over them, and the resource bar on top of everything.
/// </summary>
public sealed record UiLayers(Canvas Canvas, Node Screens, Node Popups, Node Top);

public sealed partial class GameSceneContext
{
    public UIManager UIManager { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
}
