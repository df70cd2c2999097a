using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The pieces every popup of this folder is built from, so they read as one family: a dimmed backdrop
/// that swallows presses, a rounded card that grows in, a title ribbon, a round close button in the
/// card's corner, wide action buttons with an icon, and a big icon with a number on it.
/// Sizes are canvas units of the 1080 × 1920 reference.
/// </summary>
internal static class PopupLayout
{
    public static readonly Color CardFace = UiStyle.Paper;
    public static readonly Color CardEdge = UiStyle.PaperShade;
    public static readonly Color Ink = UiStyle.Ink;
    public static readonly Color SoftInk = UiStyle.InkSoft;
    public static readonly Color Ribbon = UiStyle.Purple;
    public static readonly Color Green = UiStyle.Green;
    public static readonly Color Blue = UiStyle.Blue;
    public static readonly Color Orange = UiStyle.Orange;
    public static readonly Color Red = UiStyle.Red;
    public static readonly Color Well = UiStyle.PaperShade;

    public const float CardWidth = UiStyle.PopupWidth;

    /// <summary>
    /// A popup's root: a full-screen node with its fade group and the component, a backdrop, and the card
    /// (returned) that the popup scales, with its title ribbon. Nothing here wakes a component.
    /// </summary>
    public static T Create<T>(Node parent, string name, float cardHeight, string title, out RectTransform card, out Text titleText)
        where T : BasePopup, new()
    {
        var popup = UiStyle.PopupShell<T>(parent, name, CardWidth, cardHeight, out var cardImage);
        card = cardImage.RectTransform!;
        titleText = UiStyle.Ribbon(card.Node, title, Ribbon);
        return popup;
    }

    /// <summary>The round red close button sitting on the card's top-right corner.</summary>
    public static Button CloseButton(RectTransform card)
    {
        var close = UiStyle.IconButton(card.Node, "CloseButton", GameIcons.Close, Red, 120f);
        close.RectTransform!.Anchor(UiAnchor.TopRight).Position(30, -40);
        return close;
    }

    /// <summary>A wide button with an icon on the left and a label.</summary>
    public static Button ActionButton(Node parent, string name, Color color, string label, UiIcon icon, float width = 640f, float height = 160f)
    {
        var button = UiStyle.ActionButton(parent, name, label, color, width, height, icon);
        // Half-width buttons sit in pairs: one type size for both, so neither label shrinks alone.
        if (width < 420f && button.Node.FindChild("Label")?.GetComponent<Text>() is { } small) small.FontSize = 54f;
        return button;
    }

    /// <summary>A line of body text.</summary>
    public static Text Body(Node parent, string name, string value, float size, float y, float height)
    {
        var text = Ui.Text(parent, name, value, size, Ink);
        text.RectTransform!.Anchor(UiAnchor.Top).Size(CardWidth - 120f, height).Position(0, y);
        return text;
    }

    /// <summary>A big icon with a number written on it (the heart with the life count).</summary>
    public static Text BadgeIcon(Node parent, string name, UiIcon icon, float size, float y, string value)
    {
        var well = Ui.Image(parent, name, Well, radius: size * 0.5f + 30f);
        well.RectTransform!.Anchor(UiAnchor.Top).Size(size + 60f, size + 60f).Position(0, y);
        var ic = Ui.Icon(well.Node, "Icon", icon);
        ic.RectTransform!.Stretch(30, 30, 30, 30);
        var text = Ui.Text(ic.Node, "Value", value, size * 0.36f, Color.White);
        text.OutlineColor = GameIcons.NaturalColor(icon).Scaled(0.5f);
        text.OutlineWidth = 5f;
        text.Bold = true;
        text.RectTransform!.Stretch(0, 0, 0, size * 0.08f);
        return text;
    }
}
