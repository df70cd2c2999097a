using System.Numerics;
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
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.12f, 0.72f);
    public static readonly Color CardFace = Color.FromHex(0xFFF7EAFF);
    public static readonly Color CardEdge = Color.FromHex(0xE3C9A0FF);
    public static readonly Color Ink = Color.FromHex(0x4A3B5CFF);
    public static readonly Color SoftInk = Color.FromHex(0x8A7A99FF);
    public static readonly Color Ribbon = Color.FromHex(0x8E5BE8FF);
    public static readonly Color Green = Color.FromHex(0x46C15AFF);
    public static readonly Color Blue = Color.FromHex(0x3C9BF0FF);
    public static readonly Color Orange = Color.FromHex(0xFF9A2EFF);
    public static readonly Color Red = Color.FromHex(0xF0475AFF);
    public static readonly Color Well = Color.FromHex(0xF1E3CCFF);

    public const float CardWidth = 900f;

    /// <summary>
    /// A popup's root: a full-screen node with its fade group and the component, a backdrop, and the card
    /// (returned) that the popup scales. Built inactive-safe: nothing here wakes a component.
    /// </summary>
    public static T Create<T>(Node parent, string name, float cardHeight, string title, out RectTransform card, out Text titleText)
        where T : BasePopup, new()
    {
        var group = Ui.Group(parent, name);
        group.Set(0f, false, false);
        var popup = group.Node.AddComponent<T>();
        popup.canvasGroup = group;

        var dim = Ui.Image(group.Node, "Backdrop", Backdrop);
        dim.RectTransform!.Stretch(-400, -400, -400, -400);

        var face = Ui.Image(group.Node, "Card", CardFace, radius: 64f);
        face.OutlineColor = CardEdge;
        face.OutlineWidth = 8f;
        face.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        face.ShadowOffset = new Vector2(0, 22);
        card = face.RectTransform!.Anchor(UiAnchor.Center).Size(CardWidth, cardHeight);
        popup.rootContent = card;

        var ribbon = Ui.Image(face.Node, "Ribbon", Ribbon, radius: 48f);
        ribbon.ShadowColor = Ribbon.Scaled(0.6f);
        ribbon.ShadowOffset = new Vector2(0, 12);
        ribbon.Sheen = 0.14f;
        ribbon.RectTransform!.Anchor(UiAnchor.Top).Size(CardWidth - 160f, 150f).Position(0, -50);
        titleText = Ui.Text(ribbon.Node, "Title", title, 76f, Color.White);
        titleText.OutlineColor = Ribbon.Scaled(0.45f);
        titleText.OutlineWidth = 5f;
        titleText.Bold = true;
        titleText.RectTransform!.Stretch(40, 0, 40, 8);
        return popup;
    }

    /// <summary>The round red close button sitting on the card's top-right corner.</summary>
    public static Button CloseButton(RectTransform card)
    {
        var close = Ui.Button(card.Node, "CloseButton", Red, radius: 60f, icon: UiIcon.Close);
        close.RectTransform!.Anchor(UiAnchor.TopRight).Size(120, 120).Position(30, -40);
        var icon = close.Node.FindChild("Icon");
        icon?.GetComponent<RectTransform>()?.Stretch(30, 28, 30, 32);
        return close;
    }

    /// <summary>A wide button with an icon on the left and a label, anchored at the card's bottom by default.</summary>
    public static Button ActionButton(Node parent, string name, Color color, string label, UiIcon icon, float width = 640f, float height = 160f)
    {
        var button = Ui.Button(parent, name, color, radius: 48f);
        button.RectTransform!.Size(width, height);
        bool hasIcon = icon != UiIcon.None;
        if (hasIcon)
        {
            var ic = Ui.Icon(button.Node, "Icon", icon);
            ic.RectTransform!.Anchor(UiAnchor.Left).Size(height * 0.62f, height * 0.62f).Position(height * 0.45f, -4);
        }
        var text = Ui.Text(button.Node, "Label", label, 64f, Color.White);
        text.OutlineColor = color.Scaled(0.5f);
        text.OutlineWidth = 4f;
        text.Bold = true;
        text.RectTransform!.Stretch(hasIcon ? height * 0.8f : 30f, 0, 30f, 10f);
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
        text.OutlineColor = UiIcons.NaturalColor(icon).Scaled(0.5f);
        text.OutlineWidth = 5f;
        text.Bold = true;
        text.RectTransform!.Stretch(0, 0, 0, size * 0.08f);
        return text;
    }
}
