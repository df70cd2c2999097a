/*
 * Builds two UI screens, a sample home screen and an icon reference sheet, and can save a picture
 * of either. Build lays out the home screen and hands its repeated pieces to ResourceBar, RoadMap
 * and Booster, which add nodes under the parent they are given and return nothing. Both builders
 * only fill the scene passed in; drawing starts in RunScreenshot, which opens a window, builds one
 * screen, steps the scene and passes it to UiPainter. Positions are offsets from the chosen anchor
 * with x to the right and y down, so negative values move an element up or left.
 */
using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;
using Color = Tintvale.Engine.Color;
using Image = Tintvale.Engine.Image;

namespace Tintvale.Desktop;

/// <summary>
/// A sample screen composed only with the UI toolkit: a level card with a road map, a coin bar, a heart bar,
/// a big Play button and a row of booster buttons. It shows how screens are put together (groups, anchors,
/// a palette, buttons with labels and icons, badges) and gives a picture to check the painter against.
/// </summary>
public static class UiDemo
{
    /// <summary>The palette of the sample, one role per colour.</summary>
    public static class Palette
    {
        public static readonly Color Sky = Color.FromHex(0x5AB0F6FF);
        public static readonly Color SkyDeep = Color.FromHex(0x3F8FE0FF);
        public static readonly Color Card = Color.FromHex(0xFFF8EEFF);
        public static readonly Color CardEdge = Color.FromHex(0xE9D9C3FF);
        public static readonly Color Ink = Color.FromHex(0x3B2A55FF);
        public static readonly Color InkSoft = Color.FromHex(0x8A7CA3FF);
        public static readonly Color Orange = Color.FromHex(0xFF8A3DFF);
        public static readonly Color Green = Color.FromHex(0x45C956FF);
        public static readonly Color Red = Color.FromHex(0xFF4D6AFF);
        /// <summary>
        /// The last byte is alpha: B0 is 176 of 255, about 0.69, so the bar lets the backdrop show
        /// through. The other hex colours here end in FF and are opaque.
        /// </summary>
        public static readonly Color Bar = Color.FromHex(0x1E2D5AB0);
        public static readonly Color White = Color.White;
        public static readonly Color Locked = Color.FromHex(0xC9CFDBFF);
    }

    /// <summary>Builds the sample UI in a scene; returns its canvas.</summary>
    public static Canvas Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, name: "DemoCanvas");
        var root = canvas.Node;

        // Backdrop with two soft bands, standing in for the 3D board behind a real screen.
        Ui.Image(root, "Backdrop", Palette.Sky).RectTransform!.Stretch();
        // At 0.45 alpha the band tints the sky instead of covering it. Since y grows downward, the
        // offset of 380 pushes it past the bottom edge and only its upper part shows.
        var band = Ui.Image(root, "Band", Palette.SkyDeep.WithAlpha(0.45f), 400);
        band.RaycastTarget = false;
        band.RectTransform!.Anchor(UiAnchor.Bottom).Size(1700, 900).Position(0, 380);

        var screen = Ui.Group(root, "HomeScreen");

        // Top bar, in the safe area.
        var top = Ui.Rect(screen.Node, "TopBar").StretchHorizontally(150, bottom: false, left: 36, right: 36).Position(0, 48);
        ResourceBar(top, "CoinBar", GameIcons.Coin, "1,250", UiAnchor.Left);
        ResourceBar(top, "HeartBar", GameIcons.Heart, "Full", UiAnchor.Right, badge: "5");

        // The level card.
        var card = Ui.Image(screen.Node, "Card", Palette.Card, 64);
        card.ShadowColor = new Color(0.05f, 0.1f, 0.3f, 0.28f);
        card.ShadowOffset = new Vector2(0, 22);
        card.OutlineColor = Palette.CardEdge;
        card.OutlineWidth = 6;
        card.RectTransform!.Anchor(UiAnchor.Center).Size(900, 880).Position(0, -60);

        var ribbon = Ui.Image(card, "Ribbon", Palette.Orange, 44);
        // The ribbon's shadow and the title's outline are scaled from the same Orange as its fill,
        // so a change to that palette entry carries through to all three.
        ribbon.ShadowColor = Palette.Orange.Scaled(0.7f);
        ribbon.ShadowOffset = new Vector2(0, 12);
        ribbon.Sheen = 0.18f;
        // The negative y lifts the ribbon 60 units, so it sticks out over the card's top edge.
        ribbon.RectTransform!.Anchor(UiAnchor.Top).Size(620, 150).Position(0, -60);
        var title = Ui.Text(ribbon, "Title", "Level 12", 96, Palette.White);
        title.OutlineColor = Palette.Orange.Scaled(0.55f);
        title.OutlineWidth = 7;

        var hint = Ui.Text(card, "Hint", "Tap a shooter to send it around the board", 46, Palette.InkSoft);
        hint.WordWrap = true;
        hint.RectTransform!.Anchor(UiAnchor.Top).Size(640, 120).Position(0, 130);

        // This 12 and the "Level 12" title above are separate literals; change both together or
        // the card and its map will disagree.
        RoadMap(card.Node, 12);


        var play = Ui.Button(card, "PlayButton", Palette.Green, radius: 70, label: "Play", labelSize: 104);
        play.RectTransform!.Anchor(UiAnchor.Bottom).Size(640, 190).Position(0, -80);
        // The ! relies on the button having been built with a label; drop the label argument above
        // and the outline line below has nothing to work on.
        var playLabel = Ui.LabelOf(play)!;
        playLabel.OutlineWidth = 8;

        // Booster row under the card.
        var row = Ui.Rect(screen.Node, "Boosters").Anchor(UiAnchor.Bottom).Size(900, 240).Position(0, -230);
        // Centres 300 apart with buttons 210 wide leave gaps of 90, and the outer edges at ±405
        // stay inside the row's ±450. The sign of count picks the look: 2 shows a number, 0 a
        // plus, −1 a lock.
        Booster(row, "Magnet", GameIcons.Magnet, -300, count: 2);
        Booster(row, "Shuffle", GameIcons.Shuffle, 0, count: 0);
        Booster(row, "Fever", GameIcons.Fever, 300, count: -1, unlockLevel: 8);

        // Settings in the bottom corner.
        var gear = Ui.Button(screen, "Settings", Palette.SkyDeep, radius: 50, icon: GameIcons.Gear);
        gear.RectTransform!.Anchor(UiAnchor.BottomRight).Size(130, 130).Position(-40, -50);

        // A tutorial hand pointing at Play, as the first level shows it.
        var hand = Ui.Icon(card, "Hand", GameIcons.Hand);
        hand.RectTransform!.Anchor(UiAnchor.Bottom).Size(150, 150).Position(210, 40);
        // Degrees; with y pointing down, the painter turns a negative angle anticlockwise on
        // screen.
        hand.IconRotation = -20;

        return canvas;
    }

    /// <summary>Every icon on a tile, in its natural colour, with its name (a reference sheet).</summary>
    public static Canvas BuildIconSheet(Scene scene)
    {
        var canvas = Ui.Canvas(scene, name: "IconSheet");
        Ui.Image(canvas.Node, "Backdrop", Palette.Sky).RectTransform!.Stretch();
        int i = 0;
        foreach (var icon in scene.Icons.Icons)
        {
            // An icon without a name is labelled with its id, formatted the same under any system
            // language. The label also serves as the tile's node name.
            string label = scene.Icons.Name(icon) ?? icon.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tile = Ui.Image(canvas.Node, label, Palette.SkyDeep, 36);
            // Four tiles a row, filled left to right: 250 across and 290 down per step leave gaps
            // of 20 and 30 around a 230 by 260 tile. Icon 5 is in column 1, row 1, so it sits at
            // (300, 350).
            tile.RectTransform!.Anchor(UiAnchor.TopLeft).Size(230, 260).Position(50 + (i % 4) * 250, 60 + (i / 4) * 290);
            var ic = Ui.Icon(tile, "Icon", icon);
            ic.RectTransform!.Anchor(UiAnchor.Top).Size(150, 150).Position(0, 25);
            var name = Ui.Text(tile, "Name", label, 40, Palette.White, TextAlign.Bottom);
            name.RectTransform!.Stretch(10, 0, 10, 20);
            i++;
        }
        return canvas;
    }

    private static void ResourceBar(RectTransform parent, string name, UiIcon icon, string amount, UiAnchor side, string? badge = null)
    {
        var bar = Ui.Image(parent, name, Palette.Bar, 50);
        // The offset points inward from the chosen side. Any side other than Left gets −40, so the
        // method suits only Left and Right.
        bar.RectTransform!.Anchor(side).Size(420, 100).Position(side == UiAnchor.Left ? 40 : -40, 0);
        var ic = Ui.Icon(bar, "Icon", icon);
        ic.RectTransform!.Anchor(UiAnchor.Left).Size(130, 130).Position(-40, 0);
        if (badge != null)
        {
            // The count is a child of the icon, not of the bar, so it stays on the icon wherever
            // that is placed.
            var b = Ui.Text(ic, "Count", badge, 58, Palette.White);
            b.RectTransform!.Position(0, -6);
            b.OutlineColor = Palette.Red.Scaled(0.55f);
            b.OutlineWidth = 5;
        }
        var text = Ui.Text(bar, "Amount", amount, 60, Palette.White);
        // The insets keep the amount clear of the icon at one end and the More button at the
        // other; 420 − 80 − 90 leaves 250 units for the text.
        text.RectTransform!.Stretch(80, 0, 90, 0);
        text.OutlineColor = new Color(0.08f, 0.1f, 0.25f, 0.8f);
        text.OutlineWidth = 4;
        var plus = Ui.Button(bar, "More", Palette.Green, radius: 30, icon: GameIcons.Plus);
        plus.RectTransform!.Anchor(UiAnchor.Right).Size(84, 84).Position(-10, -2);
        // Relies on the button's Image being on the same node as the button itself, as Booster
        // does too.
        plus.GetComponent<Image>()!.ShadowOffset = new Vector2(0, 7);
    }

    private static void RoadMap(Node card, int level)
    {
        var map = Ui.Rect(card, "RoadMap").Anchor(UiAnchor.Center).Size(760, 220).Position(0, 0);
        var path = Ui.Image(map, "Path", Palette.CardEdge, 14);
        // The path is 560 long because the outer steps are centred at −280 and 280: it runs from
        // the middle of the first to the middle of the last.
        path.RectTransform!.Anchor(UiAnchor.Center).Size(560, 28);
        for (int i = 0; i < 3; i++)
        {
            bool current = i == 0;
            // The radius is half the step's size (90 of 180, 70 of 140), which makes each step a
            // circle. Change the two together.
            var step = Ui.Image(map, $"Step{i + 1}", current ? Palette.Orange : Palette.White, current ? 90 : 70);
            step.OutlineColor = current ? Palette.Orange.Scaled(0.75f) : Palette.CardEdge;
            step.OutlineWidth = 8;
            step.ShadowColor = new Color(0.2f, 0.15f, 0.3f, 0.18f);
            step.ShadowOffset = new Vector2(0, 10);
            float size = current ? 180 : 140;
            step.RectTransform!.Anchor(UiAnchor.Center).Size(size, size).Position(-280 + i * 280, 0);
            // Steps count up from the given level, so 12 gives 12, 13 and 14, with the first one
            // highlighted.
            var label = Ui.Text(step, "Level", (level + i).ToString(System.Globalization.CultureInfo.InvariantCulture), current ? 76 : 60, current ? Palette.White : Palette.Ink);
            if (current)
            {
                label.OutlineColor = Palette.Orange.Scaled(0.55f);
                label.OutlineWidth = 5;
            }
        }
    }

    private static void Booster(RectTransform row, string name, UiIcon icon, float x, int count, int unlockLevel = 1)
    {
        // A negative count means locked; unlockLevel is read only in that case. Zero means
        // unlocked but with none left, which gives the green plus badge further down.
        bool locked = count < 0;
        var b = Ui.Button(row, name, locked ? Palette.Locked : Palette.White, radius: 48, icon: locked ? UiIcon.None : icon);
        b.RectTransform!.Anchor(UiAnchor.Center).Size(210, 210).Position(x, 0);
        var bg = b.GetComponent<Image>()!;
        bg.ShadowColor = new Color(0.1f, 0.2f, 0.45f, 0.45f);
        bg.Sheen = 0f;
        if (locked)
        {
            // Locked: the button keeps its own grey look instead of the generic dimming.
            b.Interactable = false;
            b.DisabledBrightness = 1f;
            var lockIcon = Ui.Icon(b, "Lock", GameIcons.Lock, Color.FromHex(0x8A93A8FF));
            lockIcon.RectTransform!.Anchor(UiAnchor.Center).Size(110, 110).Position(0, -22);
            var lv = Ui.Text(b, "Unlock", $"Lv {unlockLevel}", 44, Palette.White);
            lv.RectTransform!.Anchor(UiAnchor.Bottom).Size(180, 60).Position(0, -14);
            lv.OutlineColor = Color.FromHex(0x6F7890FF);
            lv.OutlineWidth = 5;
            return;
        }
        // Finds the icon by its child name "Icon", so it depends on how Ui.Button names that node.
        // Locked buttons are built with UiIcon.None and have returned before this.
        b.Node.FindChild("Icon")!.GetComponent<RectTransform>()!.Stretch(34, 30, 34, 38);
        var badge = Ui.Image(b, "Badge", count > 0 ? Palette.Red : Palette.Green, 36);
        badge.OutlineColor = Palette.White;
        badge.OutlineWidth = 6;
        badge.RectTransform!.Anchor(UiAnchor.TopRight).Size(76, 76).Position(18, -18);
        if (count > 0)
        {
            var n = Ui.Text(badge, "Count", count.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, Palette.White);
            n.RectTransform!.Position(0, -2);
        }
        else
        {
            var plus = Ui.Icon(badge, "Plus", GameIcons.Plus);
            plus.RectTransform!.Stretch(20, 20, 20, 20);
        }
    }

    /// <summary>
    /// Opens a window, draws the sample for a few frames and saves a picture of it (a look at the painter
    /// under Xvfb). Returns false with a message when there is no display.
    /// </summary>
    public static bool RunScreenshot(string path, int width = 540, int height = 960, string? fontPath = null, int frames = 10, bool iconSheet = false, Action<Scene>? afterBuild = null)
    {
        // Checked before any Raylib call, so a machine without a display gets a message and false.
        // An empty variable counts as unset, and either one is enough.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display: set DISPLAY (for example run under xvfb-run)");
            return false;
        }
        // Must come before InitWindow, since multisampling is chosen when the window is created.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tintvale UI sample");
        // Needs the open window, because the glyph atlas becomes a GPU texture. Null and 0 ask for
        // Raylib's default character set, so other characters have no glyph of their own in this
        // font.
        var font = Raylib.LoadFontEx(fontPath ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 96, null, 0);
        if (!Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();

        var scene = new Scene(GameTables.Fill(null));
        // The same size as the window, so the painter's scale from screen to viewport comes out as
        // 1.
        scene.Screen.SetSize(width, height);
        if (iconSheet) BuildIconSheet(scene); else Build(scene);
        // Runs once, after the nodes exist and before the first step, so a caller can change the
        // screen before it is drawn.
        afterBuild?.Invoke(scene);
        for (int i = 0; i < frames; i++)
        {
            // A fixed step keeps the picture independent of the machine's speed: the default 10
            // frames advance the scene by a sixth of a second.
            scene.Step(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)24, (byte)40, (byte)255));
            // This overload passes no SdfText or UiBatch, so the picture shows the painter's plain
            // Raylib shapes and text. It draws nothing when the scene has no event system.
            UiPainter.Draw(scene, new Rectangle(0, 0, width, height), font);
            Raylib.EndDrawing();
        }
        var image = Raylib.LoadImageFromScreen();
        // The result is kept until the end so that the image, font and window are released even
        // when the export fails. The font goes before CloseWindow, as its texture belongs to the
        // window's graphics context.
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return ok;
    }
}
