using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The look shared by every screen: one palette, one type scale, one set of radii, and the few
/// building blocks (backdrop, card, ribbon title, buttons) the screens are composed from.
/// Sizes are canvas units of the 1080 × 1920 reference.
/// </summary>
public static class UiStyle
{
    // ---- palette ----
    public static readonly Color Ink = Color.FromHex(0x2B2F4EFF);           // dark text on light cards
    public static readonly Color InkSoft = Color.FromHex(0x6B7096FF);       // secondary text
    public static readonly Color Paper = Color.FromHex(0xFFF8EEFF);         // card fill
    public static readonly Color PaperShade = Color.FromHex(0xF1E3CCFF);    // wells and the card's lip
    public static readonly Color Night = Color.FromHex(0x1C2347FF);         // bars and HUD chips
    public static readonly Color NightSoft = Color.FromHex(0x2E3868FF);
    public static readonly Color Backdrop = Color.FromHex(0x0B1024B8);      // dim behind popups
    public static readonly Color Green = Color.FromHex(0x3CC85AFF);         // go: Play, Next, Retry
    public static readonly Color Blue = Color.FromHex(0x3A96F5FF);          // secondary actions
    public static readonly Color Purple = Color.FromHex(0x8A5CF0FF);        // advert actions, ribbons
    public static readonly Color Orange = Color.FromHex(0xFF9A2EFF);        // rewards
    public static readonly Color Red = Color.FromHex(0xF0525CFF);           // close, lose
    public static readonly Color Gold = Color.FromHex(0xFFC62BFF);
    public static readonly Color White = Color.White;
    public static readonly Color Outline = Color.FromHex(0x1A1D33FF);       // outline of white labels

    // ---- type scale ----
    public const float TextDisplay = 128f;
    public const float TextTitle = 92f;
    public const float TextHeading = 68f;
    public const float TextBody = 52f;
    public const float TextCaption = 38f;

    // ---- shapes ----
    public const float CardRadius = 64f;
    public const float ButtonRadius = 48f;
    public const float ChipRadius = 40f;
    public const float PopupWidth = 880f;

    /// <summary>A full-screen dim that swallows presses behind a popup.</summary>
    public static Image FullScreenBackdrop(Node parent, Color? color = null)
    {
        var dim = Ui.Image(parent, "Backdrop", color ?? Backdrop);
        dim.RectTransform!.Stretch();
        return dim;
    }

    /// <summary>A rounded card with a soft lip below; its node is the popup's content box.</summary>
    public static Image Card(Node parent, string name, float width, float height, Color? fill = null)
    {
        var card = Ui.Image(parent, name, fill ?? Paper, CardRadius);
        card.ShadowColor = Color.FromHex(0x00000055);
        card.ShadowOffset = new Vector2(0, 18);
        card.OutlineColor = Color.FromHex(0xFFFFFFFF);
        card.OutlineWidth = 6f;
        card.RectTransform!.Anchor(UiAnchor.Center).Size(width, height);
        return card;
    }

    /// <summary>
    /// A popup's shell: a full-screen node with its fade group and the popup component, the backdrop, and
    /// the card the popup scales. Wakes nothing; the caller sets the rest.
    /// </summary>
    public static T PopupShell<T>(Node parent, string name, float width, float height, out Image card) where T : BasePopup, new()
    {
        var group = Ui.Group(parent, name);
        FullScreenBackdrop(group.Node);
        card = Card(group.Node, "Card", width, height);
        return group.Node.AddComponent(new T { canvasGroup = group, rootContent = card.RectTransform });
    }

    /// <summary>A coloured ribbon across the top of a card carrying the card's title.</summary>
    public static Text Ribbon(Node card, string title, Color color, float width = 720f)
    {
        var ribbon = Ui.Image(card, "Ribbon", color, 44f);
        ribbon.ShadowColor = color.Scaled(0.6f);
        ribbon.ShadowOffset = new Vector2(0, 10);
        ribbon.Sheen = 0.14f;
        ribbon.RectTransform!.Anchor(UiAnchor.Top).Size(width, 150).Position(0, -60);
        var text = Ui.Text(ribbon, "Title", title, TextHeading + 8, White);
        text.RectTransform!.Stretch(24, 0, 24, 8);
        OutlineLabel(text, color.Scaled(0.45f));
        return text;
    }

    /// <summary>A big rounded action button with a white outlined label and an optional leading icon.</summary>
    public static Button ActionButton(Node parent, string name, string label, Color color, float width = 560f, float height = 170f, UiIcon icon = default)
    {
        var button = Ui.Button(parent, name, color, ButtonRadius);
        button.RectTransform!.Size(width, height);
        var text = Ui.Text(button.Node, "Label", label, TextHeading, White);
        OutlineLabel(text, color.Scaled(0.45f));
        if (icon != UiIcon.None)
        {
            var ic = Ui.Icon(button.Node, "Icon", icon);
            ic.RectTransform!.Anchor(UiAnchor.Left, UiAnchor.Center).Size(height * 0.6f, height * 0.6f).Position(height * 0.55f, -4);
            text.RectTransform!.Stretch(height * 0.85f, 0, height * 0.25f, 10);
        }
        else text.RectTransform!.Stretch(24, 0, 24, 10);
        return button;
    }

    /// <summary>A round icon button (pause, settings, close).</summary>
    public static Button IconButton(Node parent, string name, UiIcon icon, Color color, float size = 150f, Color? iconColor = null)
    {
        var button = Ui.Button(parent, name, color, size * 0.32f);
        button.RectTransform!.Size(size, size);
        var ic = Ui.Icon(button.Node, "Icon", icon, iconColor ?? White);
        ic.RectTransform!.Stretch(size * 0.22f, size * 0.2f, size * 0.22f, size * 0.24f);
        return button;
    }

    /// <summary>White label with a dark outline and a drop shadow, readable on any background.</summary>
    public static void OutlineLabel(Text text, Color? outline = null)
    {
        text.OutlineColor = outline ?? Outline;
        text.OutlineWidth = 5f;
        text.ShadowColor = Color.FromHex(0x00000040);
        text.ShadowOffset = new Vector2(0, 6);
    }
}
