using System.Numerics;

namespace Tintvale.Engine;

/// <summary>
/// Short-hands for composing screens in code: each makes a child node with a <see cref="RectTransform"/>
/// and the element, and returns the element; chain the rectangle through <c>.RectTransform!</c>.
/// <code>
/// var play = Ui.Button(card, "Play", Palette.Green, radius: 60, label: "Play");
/// play.RectTransform!.Anchor(UiAnchor.Bottom).Size(640, 180).Position(0, -80);
/// play.OnClick.AddListener(OnPlay);
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A screen-space canvas (1080 × 1920 reference) on a new node.</summary>
    public static Canvas Canvas(Scene scene, Node? parent = null, string name = "Canvas")
    {
        var node = scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();   // a root canvas is the screen; a nested one fills its parent
        return node.AddComponent<Canvas>();
    }

    /// <summary>An empty rectangle (a group), filling its parent unless re-anchored.</summary>
    public static RectTransform Rect(Node parent, string name)
    {
        var node = parent.Scene.CreateNode(name, parent);
        return node.AddComponent<RectTransform>().Stretch();
    }

    public static RectTransform Rect(Component parent, string name) => Rect(parent.Node, name);

    /// <summary>A group with a fade group on it (screens, bars).</summary>
    public static FadeGroup Group(Node parent, string name)
    {
        var rt = Rect(parent, name);
        return rt.Node.AddComponent<FadeGroup>();
    }

    public static Image Image(Node parent, string name, Color color, float radius = 0f)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>();
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Image Image(Component parent, string name, Color color, float radius = 0f) => Image(parent.Node, name, color, radius);

    /// <summary>An icon alone (no background), which does not catch presses.</summary>
    public static Image Icon(Node parent, string name, UiIcon icon, Color? color = null)
    {
        var img = Image(parent, name, Engine.Color.Clear);
        img.Icon = icon;
        img.IconColor = color;
        img.IconPadding = 0f;
        img.RaycastTarget = false;
        return img;
    }

    public static Image Icon(Component parent, string name, UiIcon icon, Color? color = null) => Icon(parent.Node, name, icon, color);

    /// <summary>A label filling its parent unless re-anchored.</summary>
    public static Text Text(Node parent, string name, string value, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        var t = node.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    public static Text Text(Component parent, string name, string value, float size, Color color, TextAlign align = TextAlign.Center)
        => Text(parent.Node, name, value, size, color, align);

    /// <summary>
    /// A button with a rounded background (a darker lip below it) and, optionally, a label or an icon;
    /// the background image is on the button's node.
    /// </summary>
    public static Button Button(Node parent, string name, Color color, float radius = 40f, string? label = null, UiIcon icon = default, float labelSize = 64f)
    {
        var bg = Image(parent, name, color, radius);
        bg.ShadowColor = color.Scaled(0.62f);
        bg.ShadowOffset = new Vector2(0, 12);
        bg.Sheen = 0.16f;
        var button = bg.Node.AddComponent<Button>();
        if (!icon.IsNone)
        {
            var ic = Icon(bg.Node, "Icon", icon);
            ic.RectTransform!.Stretch(18, 18, 18, 18);
        }
        if (label != null)
        {
            var t = Text(bg.Node, "Label", label, labelSize, Engine.Color.White);
            t.OutlineColor = color.Scaled(0.5f);
            t.OutlineWidth = 4f;
        }
        return button;
    }

    public static Button Button(Component parent, string name, Color color, float radius = 40f, string? label = null, UiIcon icon = default, float labelSize = 64f)
        => Button(parent.Node, name, color, radius, label, icon, labelSize);

    /// <summary>A toggle on a rounded background; give it on/off looks with <see cref="Toggle.OnNode"/> and <see cref="Toggle.OffNode"/>.</summary>
    public static Toggle Toggle(Node parent, string name, Color color, float radius = 40f, bool isOn = true)
    {
        var bg = Image(parent, name, color, radius);
        var toggle = bg.Node.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>The first text among a node's descendants (a button's label).</summary>
    public static Text? LabelOf(Component c) => c.Node.GetComponentInChildren<Text>(includeInactive: true);
}
