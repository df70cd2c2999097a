using Tintvale.Engine;
using static Tintvale.UiStyle;

namespace Tintvale;

// The first-time tips: over every screen and popup, under the framework's own screens.
public static partial class GameScene
{
    private static FirstTimeTips ComposeTips(Node layer)
    {
        // The tips' logic runs on an always-active node; the overlay under it is shown only with a tip.
        var root = Ui.Rect(layer, "FirstTimeTips");
        root.Stretch();
        var overlay = Ui.Group(root.Node, "Overlay");
        overlay.Node.GetComponent<RectTransform>()!.Stretch();

        // Tap anywhere: the dimmed backdrop is the dismiss button, and it takes every press while a tip shows.
        var dim = Ui.Image(overlay.Node, "Dim", Night.WithAlpha(0.45f));
        dim.RectTransform!.Stretch();
        var dismiss = dim.Node.AddComponent<Button>();
        dismiss.PressedScale = 1f;
        dismiss.PressedBrightness = 1f;

        var ring = Ui.Image(overlay.Node, "Ring", White.WithAlpha(0.18f), 90f);
        ring.RaycastTarget = false;
        ring.OutlineColor = Gold;
        ring.OutlineWidth = 8f;
        ring.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(180, 180);

        var arrow = Ui.Icon(overlay.Node, "Arrow", GameIcons.Arrow, Gold);
        arrow.RaycastTarget = false;
        arrow.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(120, 120);

        var card = Ui.Image(overlay.Node, "Card", Night.WithAlpha(0.95f), 50f);
        card.RaycastTarget = false;
        card.OutlineColor = White.WithAlpha(0.35f);
        card.OutlineWidth = 5f;
        card.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(920, 330);
        var text = Ui.Text(card, "Text", "", TextBody, White);
        text.WordWrap = true;
        text.RectTransform!.Stretch(56, 36, 56, 96);
        var hint = Ui.Text(card, "TapHint", "Tap to continue", TextCaption, Gold);
        hint.RectTransform!.Anchor(UiAnchor.Bottom).Size(820, 70).Position(0, -36);

        overlay.Set(0f, interactable: false, blocksTouches: false);
        overlay.Node.SetActive(false);
        return root.Node.AddComponent(new FirstTimeTips
        {
            overlay = overlay,
            dismissButton = dismiss,
            card = card.RectTransform,
            text = text,
            arrow = arrow,
            ring = ring,
        });
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>The first-time tips (parking, a full belt, each booster's unlock).</summary>
    public FirstTimeTips Tips { get; internal set; } = null!;
}
