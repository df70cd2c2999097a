/*
 * Builds the UI canvas with its screens and popups in code and wires them to the UIManager, which
 * it then leaves on the scene context. ComposeUI drives everything: it makes the canvas and three
 * layers, calls one composer per screen, and publishes the manager and canvas at the end. A
 * composer creates nodes, then stores the texts, buttons and groups its component needs in that
 * component's fields. Creation order is drawing order, so both the calls in ComposeUI and the
 * steps inside a composer matter. MarkTryOut adjusts the finished UI and so has to run after
 * ComposeUI.
 */
using System.Numerics;
using Tintvale.Engine;
using static Tintvale.UiStyle;

namespace Tintvale;

// The UI canvas and every screen, wired to the switchboard; the switchboard handed to the game flow.
public static partial class GameScene
{
    // Designer values of the screens.
    internal const float ScreenFadeSeconds = BasePanel.DefaultFadeDuration;
    internal const float PopupScaleSeconds = BasePopup.DefaultScaleDuration;
    /// <summary>
    /// Sets both the size of the coin pool and the angle between coins, so the ring stays evenly
    /// spread when it changes.
    /// </summary>
    internal const int FlyCoinCount = 8;
    internal const float FlyCoinSize = 96f;
    /// <summary>
    /// The bar starts 40 below the safe area's top and so ends at 152, which leaves 28 above the
    /// HUD's row at 180.
    /// </summary>
    internal const float TopBarHeight = 112f;
    internal const float TopBarMargin = 36f;
    // The HUD's row sits under the resource bar's band, so the bar can come in over a paused game.
    internal const float HudTop = 180f;

    /// <summary>
    /// Needs the world to be in place under ctx.Root, with the belt, the follower queue, the
    /// waiting slots, the effects and the booster manager, because the composers look these up as
    /// they run. ctx.UIManager and ctx.Canvas are set only at the end, so nothing called from here
    /// may read them.
    /// </summary>
    static partial void ComposeUI(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        var canvas = Ui.Canvas(scene, ctx.Root, "UICanvas");
        // The three layer nodes are created back to front; swapping them would put the popups
        // behind the screens.
        var layers = new UiLayers(
            canvas,
            Ui.Rect(canvas.Node, "Screens").Node,
            Ui.Rect(canvas.Node, "Popups").Node,
            Ui.Rect(canvas.Node, "Top").Node);

        // The manager hangs from the scene's root rather than the canvas, so it is not part of any
        // layer that is drawn or hidden.
        var ui = scene.CreateNode("UIManager", ctx.Root).AddComponent<UIManager>();

        ui.homePanel = ComposeHomePanel(layers.Screens);
        ui.gamePanel = ComposeGamePanel(layers.Screens, ctx);
        ui.levelCompletePanel = ComposeLevelCompletePanel(layers.Screens);
        // The slots may be absent; the popup then keeps the fixed colours it is built with.
        ui.outOfSpacePopup = ComposeOutOfSpacePopup(layers.Popups, ctx.WaitingSlots);
        ui.moreBoosterPopup = ComposeMoreBoosterPopup(layers.Popups);

        ComposePopups(ctx, layers, ui);
        // Shop and level map are composed after the popups on the same layer, so they are drawn
        // over them, for example when the shop opens from a popup.
        ui.shopPanel = ctx.ShopPanel = ComposeShopPanel(layers.Popups);
        ui.levelMapPanel = ComposeLevelMap(layers.Popups, ctx);

        // Last, so the coin bar and its flying coins are drawn over every screen and popup.
        ui.resourcePanel = ComposeResourcePanel(layers.Top);
        // Added to the Top layer after the resource bar, so the tips' dimmed backdrop covers the
        // bar as well and takes its presses while a tip shows.
        ctx.Tips = ComposeTips(layers.Top);
        // Only the framework's own screens (tip, payment, quit) come over the coin bar.
        ComposeFramework(ctx, canvas);

        // Works on labels in the world, not on the canvas, and replaces the queue's follower
        // template, so it has to run before the followers that should carry an outline are built.
        AddWorldLabelOutlines(ctx);

        ctx.UIManager = ui;
        ctx.Canvas = canvas;
    }

    /// <summary>
    /// The life, settings and booster screens, composed by their own step: build them under
    /// <see cref="UiLayers.Popups"/> (overlays) or <see cref="UiLayers.Screens"/> (the booster row over the
    /// game HUD), start each hidden with <see cref="BasePanel.SetHiddenImmediate"/>, and set them on the manager.
    /// <see cref="UiStyle"/> has the palette, type scale and building blocks (card, ribbon, buttons).
    /// </summary>
    static partial void ComposePopups(GameSceneContext ctx, UiLayers layers, UIManager uiManager);

    // ---- shared pieces ----

    /// <summary>A full-screen screen node with its fade group, hidden until the switchboard shows it.</summary>
    private static T Screen<T>(Node layer, string name) where T : BasePanel, new()
    {
        // The group and fade time are set in the initialiser, so they are there when the node
        // receives the component and when it is hidden. The caller gets a hidden screen and goes
        // on filling it.
        var group = Ui.Group(layer, name);
        var screen = group.Node.AddComponent(new T { canvasGroup = group, fadeDuration = ScreenFadeSeconds });
        screen.SetHiddenImmediate();
        return screen;
    }

    /// <summary>A rectangle that follows the screen's safe area (the HUD stays clear of notches).</summary>
    private static RectTransform SafeRect(Node parent)
    {
        // Controls belong on this rectangle, while backdrops go straight on the screen's node, so
        // that they still reach the edges of the display.
        var rect = Ui.Rect(parent, "SafeArea");
        rect.Node.AddComponent<SafeArea>();
        return rect;
    }

    /// <summary>
    /// The popup counterpart of Screen: PopupShell makes the nodes, and this sets the timing and
    /// the hidden starting state. The card comes back through the out parameter because the callers
    /// put their content on it.
    /// </summary>
    private static T Popup<T>(Node layer, string name, float width, float height, out Image card) where T : BasePopup, new()
    {
        var popup = PopupShell<T>(layer, name, width, height, out card);
        popup.fadeDuration = ScreenFadeSeconds;
        popup.scaleDuration = PopupScaleSeconds;
        // OutBack runs slightly past its end value before settling, so the card pops a little over
        // full size.
        popup.scaleEase = Ease.OutBack;
        popup.SetHiddenImmediate();
        // The card starts from nothing, so its first opening can grow like the later ones instead
        // of appearing at full size.
        card.Node.LocalScale = Vector3.Zero;
        return popup;
    }

    private static Button CloseButton(Node card)
    {
        var close = IconButton(card, "CloseButton", GameIcons.Close, Red, 120f);
        // Sits 24 outside the card's top right corner on both axes.
        close.RectTransform!.Anchor(UiAnchor.TopRight).Position(24, -24);
        return close;
    }

    // ---- home ----

    private static HomePanel ComposeHomePanel(Node layer)
    {
        // The panel comes back hidden. Scenery goes on its full-screen node first and the controls
        // on the safe rectangle after it, so the controls are drawn in front.
        var home = Screen<HomePanel>(layer, "HomePanel");
        var root = home.Node;

        // A sky with soft bands and a few floating cubes in the game's colours.
        var sky = Ui.Image(root, "Sky", Color.FromHex(0x55AEF7FF));
        sky.RectTransform!.Stretch();
        var glow = Ui.Image(root, "Glow", Color.FromHex(0x8FD0FFFF).WithAlpha(0.5f), 700);
        glow.RaycastTarget = false;
        glow.RectTransform!.Anchor(UiAnchor.Top).Size(1500, 1400).Position(0, -300);
        var hill = Ui.Image(root, "Hill", Color.FromHex(0x3E90E3FF), 600);
        hill.RaycastTarget = false;
        // 1000 tall and pushed down by 560, so only the top 440 shows, as a rounded hill.
        hill.RectTransform!.Anchor(UiAnchor.Bottom).Size(1900, 1000).Position(0, 560);
        // The last number is the phase of the bobbing; the cubes have different ones so they do
        // not rise and fall together.
        FloatingCube(root, Color.FromHex(0xFF6B6BFF), -390, 360, 110, 0f);
        FloatingCube(root, Color.FromHex(0xFFD23FFF), 420, 300, 90, 0.8f);
        FloatingCube(root, Color.FromHex(0x5BD45BFF), -400, 1660, 90, 1.6f);
        FloatingCube(root, Color.FromHex(0xB57BFFFF), -90, 1790, 70, 2.3f);
        FloatingCube(root, Color.FromHex(0xFF9A2EFF), 230, 1640, 110, 3.1f);

        var safe = SafeRect(root);

        // The name of the game.
        var logo = Ui.Text(safe.Node, "Logo", "Tintvale", TextDisplay + 20, White);
        logo.RectTransform!.Anchor(UiAnchor.Top).Size(960, 200).Position(0, 230);
        logo.OutlineColor = Color.FromHex(0x2B4FA8FF);
        logo.OutlineWidth = 12f;
        logo.ShadowColor = Color.FromHex(0x1B2F7066);
        logo.ShadowOffset = new Vector2(0, 14);
        var tagline = Ui.Text(safe.Node, "Tagline", "Match the colours, clear the board", TextCaption + 4, White);
        tagline.RectTransform!.Anchor(UiAnchor.Top).Size(900, 70).Position(0, 420);
        tagline.ShadowColor = Color.FromHex(0x1B2F7055);

        // The level card with the road map and Play.
        var card = Card(safe.Node, "LevelCard", 900, 860);
        card.RectTransform!.Position(0, 130);
        // Ribbon returns its text, which is kept so the panel can write the current level into it.
        var levelText = Ribbon(card.Node, "Level 1", Orange, 640);

        var caption = Ui.Text(card, "Caption", "Next levels", TextCaption, InkSoft);
        caption.RectTransform!.Anchor(UiAnchor.Top).Size(700, 70).Position(0, 140);

        var map = Ui.Rect(card, "RoadMap").Anchor(UiAnchor.Top).Size(780, 260).Position(0, 220);
        // Created before the steps, so it runs behind them. It spans -280 to 280 and the outer
        // discs are centred at -270 and 270, so its ends stay hidden under them.
        var path = Ui.Image(map, "Path", PaperShade, 16);
        path.RaycastTarget = false;
        path.RectTransform!.Anchor(UiAnchor.Center).Size(560, 30);
        var step1 = RoadMapStep(map.Node, "Step1", -270, current: true);
        var step2 = RoadMapStep(map.Node, "Step2", 0, current: false);
        var step3 = RoadMapStep(map.Node, "Step3", 270, current: false);

        var play = ActionButton(card.Node, "PlayButton", "Play", Green, 620, 200, GameIcons.Play);
        play.RectTransform!.Anchor(UiAnchor.Bottom).Position(0, -90);
        // Relies on ActionButton having made a label; without one this would throw while the scene
        // is built.
        Ui.LabelOf(play)!.FontSize = TextTitle;
        play.Node.AddComponent<UiPulse>();

        var settings = IconButton(safe.Node, "SettingButton", GameIcons.Gear, Blue, 140f);
        settings.RectTransform!.Anchor(UiAnchor.BottomRight).Position(-50, -60);
        var levels = IconButton(safe.Node, "LevelMapButton", GameIcons.LevelMap, Orange, 140f);
        levels.RectTransform!.Anchor(UiAnchor.BottomLeft).Position(50, -60);
        home.levelMapButton = levels;

        // Said on the home screen too, not only in the log: the player is the one who can free the disk.
        var saveLine = Ui.Image(safe.Node, "SaveProblem", Color.FromHex(0x1B2F70E6), 40);
        saveLine.RaycastTarget = false;
        // Takes the band from 250 to 330 above the bottom, 50 clear of the corner buttons, which
        // end at 200. It lets presses through and stays off until the panel has a problem to
        // report.
        saveLine.RectTransform!.Anchor(UiAnchor.Bottom).Size(900, 80).Position(0, -250);
        var saveText = Ui.Text(saveLine, "Text", "", TextCaption, White);
        saveText.RectTransform!.Stretch();
        saveLine.Node.SetActive(false);
        home.saveProblemLine = saveLine.Node;
        home.saveProblemText = saveText;

        home.currentLevelText = levelText;
        home.playButton = play;
        home.settingButton = settings;
        // The steps go in from left to right: the current level first, then the two locked ones.
        home.object1 = step1;
        home.object2 = step2;
        home.object3 = step3;
        return home;
    }

    /// <summary>
    /// x is measured from the middle of a 1080-wide canvas and y from its top, both to the cube's
    /// centre: -390 becomes 150 from the left. Corner radius and shadow follow the size, so a cube
    /// of 100 has a radius of 22 and a shadow of 14.
    /// </summary>
    private static void FloatingCube(Node parent, Color color, float x, float y, float size, float phase)
    {
        var cube = Ui.Image(parent, "Cube", color, size * 0.22f);
        cube.RaycastTarget = false;
        cube.ShadowColor = color.Scaled(0.6f);
        cube.ShadowOffset = new Vector2(0, size * 0.14f);
        cube.Sheen = 0.22f;
        cube.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(size, size).Position(540 + x, y);
        cube.Node.AddComponent(new UiBob { amplitude = 14f, period = 3.2f, phase = phase });
    }

    /// <summary>
    /// Builds one disc of the road map. The current step is larger, orange and outlined in its
    /// text; the others are white with a fixed lock badge, so a step cannot change roles after it
    /// is built.
    /// </summary>
    private static HomePanel.RoadMapItem RoadMapStep(Node map, string name, float x, bool current)
    {
        float size = current ? 200 : 150;
        // A radius of half the size turns the square into a disc.
        var step = Ui.Image(map, name, current ? Orange : White, size / 2);
        step.RaycastTarget = false;
        step.OutlineColor = current ? Orange.Scaled(0.78f) : PaperShade;
        step.OutlineWidth = 9f;
        step.ShadowColor = Color.FromHex(0x3B2A5530);
        step.ShadowOffset = new Vector2(0, 12);
        step.Sheen = current ? 0.18f : 0f;
        step.RectTransform!.Anchor(UiAnchor.Center).Size(size, size).Position(x, 0);
        var label = Ui.Text(step, "Level", "1", current ? TextTitle : TextHeading, current ? White : Ink);
        // Inside the disc: a three- or four-digit level shrinks instead of running over the rim.
        float inset = size * 0.16f;
        // Text width by size: 200 loses 32 on each side and keeps 136, while 150 loses 24 on each
        // side and keeps 102.
        label.RectTransform!.Stretch(inset, 0, inset, 4);
        if (current) OutlineLabel(label, Orange.Scaled(0.5f));
        if (!current)
        {
            var badge = Ui.Image(step, "LockBadge", Night, 30);
            badge.RaycastTarget = false;
            badge.OutlineColor = White;
            badge.OutlineWidth = 5f;
            badge.RectTransform!.Anchor(UiAnchor.BottomRight).Size(64, 64).Position(6, 6);
            var lockIcon = Ui.Icon(badge, "Lock", GameIcons.Lock, White);
            lockIcon.RectTransform!.Stretch(13, 11, 13, 13);
        }
        return new HomePanel.RoadMapItem { container = step.Node, levelText = label };
    }

    // ---- game HUD ----

    private static GamePanel ComposeGamePanel(Node layer, GameSceneContext ctx)
    {
        // The HUD's chip, buttons and banner go on the safe rectangle, while the tutorial and the
        // hint's pointer go on the full-screen node, since they point at things in the game and
        // should not shift with the safe area.
        var panel = Screen<GamePanel>(layer, "GamePanel");
        var safe = SafeRect(panel.Node);

        var chip = Ui.Image(safe, "LevelChip", Night.WithAlpha(0.82f), ChipRadius + 14);
        chip.RaycastTarget = false;
        chip.OutlineColor = White.WithAlpha(0.25f);
        chip.OutlineWidth = 4f;
        chip.RectTransform!.Anchor(UiAnchor.Top).Size(420, 120).Position(0, HudTop);
        var levelText = Ui.Text(chip, "LevelText", "Level 1", TextHeading, White);
        levelText.RectTransform!.Stretch(20, 0, 20, 6);
        OutlineLabel(levelText, Night);

        var pause = IconButton(safe.Node, "PauseButton", GameIcons.Pause, Blue, 130f);
        // Centred on the level chip: the chip runs from 180 to 300 and the button from 175 to 305,
        // so both have their middle at 240.
        pause.RectTransform!.Anchor(UiAnchor.TopLeft).Position(TopBarMargin + 10, HudTop - 5);

        // The first level's hint: a hand tapping at the first column's front shooter, and a caption.
        var tutorialGroup = Ui.Group(panel.Node, "Tutorial");
        // A group inside the tutorial's own, so the hand and ring can fade or disappear while the
        // caption stays.
        var pointer = Ui.Group(tutorialGroup.Node, "Pointer");
        var ring = Ui.Image(pointer.Node, "TapRing", White.WithAlpha(0.25f), 60);
        ring.RaycastTarget = false;
        ring.OutlineColor = White;
        ring.OutlineWidth = 6f;
        ring.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(120, 120);
        var hand = Ui.Icon(pointer.Node, "Hand", GameIcons.Hand);
        // The hand's pivot is its top middle and the ring's is its centre. Given the same point,
        // the ring surrounds it and the hand hangs below with its fingertip on it.
        hand.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Top).Size(130, 130);
        // The caption stays put under the HUD: the shooters sit low, and a caption beside them would run off screen.
        var tip = Ui.Image(tutorialGroup.Node, "TipBubble", Night.WithAlpha(0.9f), 50);
        tip.RaycastTarget = false;
        tip.OutlineColor = White.WithAlpha(0.3f);
        tip.OutlineWidth = 4f;
        tip.RectTransform!.Anchor(UiAnchor.Top).Size(700, 86).Position(0, HudTop + 126); // narrow enough to miss the hint's pill
        var tipText = Ui.Text(tip, "Text", "Tap a shooter to send it round!", TextBody - 6, White);
        tipText.RectTransform!.Stretch(30, 0, 30, 6);
        OutlineLabel(tipText, Night);
        // Inactive nodes are searched too, so the queue is found even if its part of the scene is
        // switched off while the UI is being built.
        tutorialGroup.Node.AddComponent(new TutorialHand
        {
            hand = hand.RectTransform,
            pointer = pointer,
            ring = ring,
            queue = ctx.Root.GetComponentInChildren<FollowerQueue>(includeInactive: true),
        });
        // Must not block touches even when shown, because the player has to tap the shooter
        // underneath.
        tutorialGroup.Set(0f, interactable: false, blocksTouches: false);
        tutorialGroup.Node.SetActive(false);

        // Composed after the tutorial, so the hint's pointer is drawn over it.
        ComposeHint(panel.Node, safe.Node, ctx);
        ComposeBoosterBanner(safe.Node, ctx);

        panel.currentText = levelText;
        panel.pauseButton = pause;
        panel.tutorialCanvasGroup = tutorialGroup;
        return panel;
    }

    /// <summary>Top of the booster banner: under the HUD row and the hint's pill, in canvas units.</summary>
    internal const float BoosterBannerTop = HudTop + 170f;

    // While Fever or Magnet is on, a band under the HUD says so: clear of the top buttons, with margins
    // at both sides (the effects switch it on and off and write its line).
    private static void ComposeBoosterBanner(Node safe, GameSceneContext ctx)
    {
        var band = Ui.Image(safe, "BoosterBanner", Night.WithAlpha(0.9f), 38);
        band.RaycastTarget = false;
        band.OutlineColor = White.WithAlpha(0.3f);
        band.OutlineWidth = 4f;
        // 860 on a 1080-wide canvas leaves 110 on each side.
        band.RectTransform!.Anchor(UiAnchor.Top).Size(860, 76).Position(0, BoosterBannerTop);
        var line = Ui.Text(band, "Text", "", TextBody - 8, White);
        line.Bold = true;
        line.RectTransform!.Stretch(28, 0, 28, 4);
        OutlineLabel(line, Night);
        band.Node.SetActive(false);
        // The effects own the banner from here on: they get its node and its text. In a scene
        // without effects nobody is given the band, and it stays off.
        if (ctx.Effects is { } effects)
        {
            effects.banner = band.Node;
            effects.bannerText = line;
        }
    }

    // The hint: a lightbulb opposite the pause button, its free count or price on a pill below, and a hand and
    // ring of its own (the tutorial's stay with the first level).
    private static void ComposeHint(Node panel, Node safe, GameSceneContext ctx)
    {
        var bulb = IconButton(safe, "HintButton", GameIcons.Lightbulb, Orange, 130f);
        // Mirrors the pause button: the same height and the same distance from the opposite edge.
        bulb.RectTransform!.Anchor(UiAnchor.TopRight).Position(-(TopBarMargin + 10), HudTop - 5);
        var pill = Ui.Image(bulb.Node, "PricePill", Night.WithAlpha(0.9f), 24);
        pill.RaycastTarget = false;
        pill.OutlineColor = White.WithAlpha(0.35f);
        pill.OutlineWidth = 3f;
        // Hangs from the button's bottom, overlapping it by 16 and reaching 34 below. It is a
        // child of the button, so it moves and hides with it.
        pill.RectTransform!.Anchor(UiAnchor.Bottom).Size(150, 50).Position(0, 34);
        var price = Ui.Text(pill, "Price", "3 free", TextBody - 14, White);
        price.RectTransform!.Stretch(8, 0, 8, 3);

        var group = Ui.Group(panel, "HintPointer");
        var pointer = Ui.Group(group.Node, "Pointer");
        var ring = Ui.Image(pointer.Node, "TapRing", Orange.WithAlpha(0.3f), 70);
        ring.RaycastTarget = false;
        ring.OutlineColor = Color.FromHex(0xFFD23FFF);
        ring.OutlineWidth = 8f;
        ring.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Center).Size(140, 140);
        var hand = Ui.Icon(pointer.Node, "Hand", GameIcons.Hand);
        hand.RectTransform!.Anchor(UiAnchor.TopLeft, UiAnchor.Top).Size(130, 130);
        // Uses the tutorial's component in pinned mode and without a follower queue, so this hand
        // does not depend on the first column.
        var pointing = group.Node.AddComponent(new TutorialHand { hand = hand.RectTransform, pointer = pointer, ring = ring, pinnedMode = true });
        // Opaque from the start, unlike the tutorial's group, so the inactive node alone hides it
        // and switching the node on shows it at once. Touches pass through to the shooter being
        // pointed at.
        group.Set(1f, interactable: false, blocksTouches: false);
        group.Node.SetActive(false);

        // The whole context is handed over, but its UIManager and Canvas are still unset at this
        // moment, so the button may read those only later, when it is used.
        bulb.Node.AddComponent(new HintButton { button = bulb, priceText = price, hand = pointing, context = ctx });
    }

    // ---- level complete ----

    private static LevelCompletePanel ComposeLevelCompletePanel(Node layer)
    {
        var panel = Screen<LevelCompletePanel>(layer, "LevelCompletePanel");
        var root = panel.Node;
        FullScreenBackdrop(root, Color.FromHex(0x0B1024CC));

        // Sun rays behind the title.
        var glow = Ui.Image(root, "Glow", Color.FromHex(0x6FA8FF30), 450);
        glow.RaycastTarget = false;
        glow.RectTransform!.Anchor(UiAnchor.Center).Size(900, 900).Position(0, -370);
        // A child of the glow, so the brighter core stays centred in it and moves with it.
        var core = Ui.Image(glow, "Core", Color.FromHex(0x9CC4FF30), 300);
        core.RaycastTarget = false;
        core.RectTransform!.Anchor(UiAnchor.Center).Size(600, 600);

        var title = Ui.Rect(root, "TitleBlock").Anchor(UiAnchor.Center).Size(900, 420).Position(0, -400);
        // Left, middle, right, which is also the order the celebration receives them in. The
        // middle star is larger and 40 higher, and the outer two lean outward by 14.
        var stars = new[] { Star(title.Node, -230, 40, 150, -14), Star(title.Node, 0, 0, 200, 0), Star(title.Node, 230, 40, 150, 14) };
        var titleText = Ui.Text(title, "Title", "Level Complete!", TextTitle + 8, White);
        titleText.RectTransform!.Anchor(UiAnchor.Bottom).Size(1000, 150).Position(0, -30);
        titleText.OutlineColor = Orange.Scaled(0.55f);
        titleText.OutlineWidth = 10f;
        titleText.ShadowColor = Color.FromHex(0x00000055);
        titleText.ShadowOffset = new Vector2(0, 10);

        var card = Card(root, "RewardCard", 820, 700);
        card.RectTransform!.Position(0, 280);
        var rewardCaption = Ui.Text(card, "Caption", "Reward", TextHeading, InkSoft);
        rewardCaption.RectTransform!.Anchor(UiAnchor.Top).Size(600, 90).Position(0, 50);
        var well = Ui.Image(card, "RewardWell", PaperShade, 60);
        well.RaycastTarget = false;
        well.RectTransform!.Anchor(UiAnchor.Top).Size(520, 150).Position(0, 150);
        var coin = Ui.Icon(well, "Coin", GameIcons.Coin);
        coin.RectTransform!.Anchor(UiAnchor.Center).Size(130, 130).Position(-100, -2);
        var reward = Ui.Text(well, "RewardText", "0", TextTitle, Orange);
        // The pivot is the text's left edge, so a longer amount grows to the right. The coin ends
        // at -35 and the text starts at -15, so the 20 between them holds for any number.
        reward.RectTransform!.Anchor(UiAnchor.Center, UiAnchor.Left).Size(250, 150).Position(-15, 0);
        reward.Alignment = TextAlign.Left;
        reward.OutlineColor = White;
        reward.OutlineWidth = 6f;

        var x2 = ActionButton(card.Node, "X2CoinButton", "x2 Coins", Purple, 560, 150, GameIcons.Video);
        x2.RectTransform!.Anchor(UiAnchor.Top).Position(0, 360);
        var next = ActionButton(card.Node, "NextLevelButton", "Next", Green, 560, 150);
        next.RectTransform!.Anchor(UiAnchor.Bottom).Position(0, -40);
        Ui.LabelOf(next)!.FontSize = TextTitle - 8;
        // Pop from their centres.
        x2.RectTransform.PivotAt(0.5f, 0.5f).Position(0, 405);
        // These positions replace the ones above, since they now refer to the button's centre. In
        // the 700-tall card the reward well ends at 300, x2 runs from 330 to 480 and Next from 510
        // to 660, which leaves 30 between them and 40 below.
        next.RectTransform.PivotAt(0.5f, 0.5f).Position(0, -115);

        // Confetti over everything, then the stars land one by one.
        var confetti = new RectTransform?[LevelCompleteConfetti];
        Color[] confettiColours = [Red, Orange, Green, Purple, Color.FromHex(0x49B8FFFF), Color.FromHex(0xFFD23FFF)];
        // Every third piece is a rounded square and the rest are strips: 14 and 26 out of 40. The
        // six colours repeat in step with this, so the squares come out only red or purple. The
        // pieces are created last and lie over the buttons, so their raycasts must stay off or
        // they would catch the presses.
        for (int i = 0; i < confetti.Length; i++)
        {
            var piece = Ui.Image(root, "Confetti", confettiColours[i % confettiColours.Length], i % 3 == 0 ? 14f : 4f);
            piece.RaycastTarget = false;
            confetti[i] = piece.RectTransform!.Anchor(UiAnchor.Top).Size(i % 3 == 0 ? 36 : 30, i % 3 == 0 ? 36 : 54);
        }
        panel.celebration = root.AddComponent(new LevelCompleteCelebration { stars = stars, confetti = confetti });

        panel.levelCompleteTextRoot = title;
        panel.rewardText = reward;
        panel.x2CoinButton = x2;
        panel.nextLevelButton = next;
        return panel;
    }

    internal const int LevelCompleteConfetti = 40;

    /// <summary>
    /// Adds 30 to y, so the outer stars sit at 70 and the middle one at 30. The tilt is set on the
    /// icon rather than the rectangle, which leaves the returned rectangle's own rotation untouched
    /// for the celebration.
    /// </summary>
    private static RectTransform Star(Node parent, float x, float y, float size, float rotation)
    {
        var star = Ui.Icon(parent, "Star", GameIcons.Star);
        star.IconRotation = rotation;
        return star.RectTransform!.Anchor(UiAnchor.Top).Size(size, size).Position(x, y + 30);
    }

    // ---- out of space ----

    private static OutOfSpacePopup ComposeOutOfSpacePopup(Node layer, WaitingSlotsManager? waitingSlots)
    {
        var popup = Popup<OutOfSpacePopup>(layer, "OutOfSpacePopup", PopupWidth, 900, out var card);
        Ribbon(card.Node, "Out of Space!", Red, 620);

        var message = Ui.Text(card, "Message", "No free slot left to park!", TextBody, Ink);
        message.RectTransform!.Anchor(UiAnchor.Top).Size(780, 90).Position(0, 140);

        // The full waiting slots, the picture of the problem: each shows the colour of the shooter parked
        // there when the popup opens (the colours here stand in where no slot row is wired).
        var slots = Ui.Rect(card, "FullSlots").Anchor(UiAnchor.Top).Size(760, 170).Position(0, 250);
        Color[] riders = [Color.FromHex(0xFF6B6BFF), Color.FromHex(0x49B8FFFF), Color.FromHex(0xFFD23FFF), Color.FromHex(0x5BD45BFF), Color.FromHex(0xB57BFFFF)];
        // One entry per slot drawn, so the length follows the colour list. A different number of
        // slots needs another colour there and a new pitch and start below.
        popup.parkedRiders = new Image?[riders.Length];
        popup.waitingSlots = waitingSlots;
        for (int i = 0; i < riders.Length; i++)
        {
            var pad = Ui.Image(slots, "Slot", PaperShade, 28);
            pad.RaycastTarget = false;
            // Pads of 132 at a pitch of 152 leave 20 between them. Five run from -304 through 0 to
            // 304, so the row is centred and its ends at -370 and 370 stay inside the 760.
            pad.RectTransform!.Anchor(UiAnchor.Center).Size(132, 132).Position(-304 + i * 152, 0);
            var rider = Ui.Image(pad, "Rider", riders[i], 44);
            rider.RaycastTarget = false;
            rider.ShadowColor = riders[i].Scaled(0.6f);
            rider.ShadowOffset = new Vector2(0, 8);
            rider.Sheen = 0.2f;
            rider.RectTransform!.Anchor(UiAnchor.Center).Size(88, 88).Position(0, -4);
            popup.parkedRiders[i] = rider;
        }

        // What leaving costs.
        var cost = Ui.Image(card, "LifeCost", Red.WithAlpha(0.12f), 44);
        cost.RaycastTarget = false;
        cost.RectTransform!.Anchor(UiAnchor.Top).Size(420, 120).Position(0, 460);
        var heart = Ui.Icon(cost, "Heart", GameIcons.Heart);
        heart.RectTransform!.Anchor(UiAnchor.Left, UiAnchor.Center).Size(96, 96).Position(90, 0);
        var costText = Ui.Text(cost, "Text", "-1 life", TextHeading, Red);
        // The heart, centred at 90 and 96 wide, ends at 138, so the text begins 12 after it.
        costText.RectTransform!.Stretch(150, 0, 40, 6);
        // Kept so MarkTryOut can replace the line in a run where leaving costs no life.
        popup.lifeCostText = costText;

        var retry = ActionButton(card.Node, "RetryButton", "Retry", Green, 560, 170, GameIcons.Restart);
        retry.RectTransform!.Anchor(UiAnchor.Bottom).Position(0, -70);
        var close = CloseButton(card.Node);

        popup.retryButton = retry;
        popup.closeButton = close;
        return popup;
    }

    // ---- one more booster ----

    private static MoreBoosterPopup ComposeMoreBoosterPopup(Node layer)
    {
        // One popup serves whichever booster has run out, so the title, icon and price are stored
        // for rewriting, while the "+1" badge and the message are fixed.
        var popup = Popup<MoreBoosterPopup>(layer, "MoreBoosterPopup", PopupWidth, 860, out var card);
        var title = Ribbon(card.Node, "Magnet", Blue, 620);

        var well = Ui.Image(card, "IconWell", PaperShade, 90);
        well.RaycastTarget = false;
        well.RectTransform!.Anchor(UiAnchor.Top).Size(280, 280).Position(0, 140);
        var icon = Ui.Icon(well, "BoosterIcon", GameIcons.Magnet);
        icon.RectTransform!.Stretch(40, 40, 40, 40);
        var plusBadge = Ui.Image(well, "PlusOne", Green, 40);
        plusBadge.RaycastTarget = false;
        plusBadge.OutlineColor = White;
        plusBadge.OutlineWidth = 6f;
        plusBadge.RectTransform!.Anchor(UiAnchor.TopRight).Size(110, 90).Position(20, -10);
        var plusText = Ui.Text(plusBadge, "Text", "+1", TextBody, White);
        OutlineLabel(plusText, Green.Scaled(0.5f));

        var message = Ui.Text(card, "Message", "Get one more!", TextBody, Ink);
        message.RectTransform!.Anchor(UiAnchor.Top).Size(760, 80).Position(0, 450);

        // Put together by hand instead of with ActionButton, because the coin and the price text
        // are placed separately and the text is needed for priceText.
        var byCoins = Ui.Button(card, "BuyByCoinsButton", Orange, ButtonRadius);
        // The two ways to pay are 360 wide with centres at -195 and 195, so 30 lies between them.
        byCoins.RectTransform!.Anchor(UiAnchor.Bottom).Size(360, 170).Position(-195, -70);
        var coin = Ui.Icon(byCoins, "Coin", GameIcons.Coin);
        coin.RectTransform!.Anchor(UiAnchor.Left, UiAnchor.Center).Size(100, 100).Position(85, -4);
        var price = Ui.Text(byCoins, "Price", "150", TextHeading, White);
        price.RectTransform!.Stretch(140, 0, 36, 10);
        OutlineLabel(price, Orange.Scaled(0.45f));

        var byAds = ActionButton(card.Node, "BuyByAdsButton", "Free", Purple, 360, 170, GameIcons.Video);
        byAds.RectTransform!.Anchor(UiAnchor.Bottom).Position(195, -70);
        var close = CloseButton(card.Node);

        popup.iconImage = icon;
        popup.titleText = title;
        popup.priceText = price;
        popup.buyByCoinsButton = byCoins;
        popup.buyByAdsButton = byAds;
        popup.closeButton = close;
        return popup;
    }

    // ---- resource bar ----

    private static ResourcePanel ComposeResourcePanel(Node layer)
    {
        // Not made with Screen, because the panel is filled in a single initialiser after its
        // parts exist. Coins and lives each have a group of their own, so the display mode can
        // show one without the other.
        var group = Ui.Group(layer, "ResourcePanel");
        var safe = SafeRect(group.Node);
        var row = Ui.Rect(safe, "Bars").StretchHorizontally(TopBarHeight, bottom: false, left: TopBarMargin, right: TopBarMargin).Position(0, 40);

        var coinBar = Ui.Group(row.Node, "CoinBar");
        // The chip starts 70 in because the coin sticks out 50 to its left. On a 1080-wide canvas
        // it ends at 506, and the heart of the life chip begins at 574, so the two stay 68 apart.
        var coinChip = Chip(coinBar.Node, "Chip", UiAnchor.Left, 70);
        var coinIcon = Ui.Icon(coinChip, "CoinIcon", GameIcons.Coin);
        coinIcon.RectTransform!.Anchor(UiAnchor.Left).Size(136, 136).Position(-50, -2);
        var coinText = Ui.Text(coinChip, "CoinText", "0", TextHeading - 4, White);
        coinText.RectTransform!.Stretch(96, 0, 96, 6);
        OutlineLabel(coinText, Night);
        var moreCoins = PlusButton(coinChip.Node, "MoreCoinsButton");

        var lifeBar = Ui.Group(row.Node, "LifeBar");
        var lifeChip = Chip(lifeBar.Node, "Chip", UiAnchor.Right, -20);
        var heart = Ui.Icon(lifeChip, "Heart", GameIcons.Heart);
        heart.RectTransform!.Anchor(UiAnchor.Left).Size(140, 140).Position(-50, -2);
        // The number of lives is a child of the heart and the countdown is a child of the chip, so
        // the two texts never share a line.
        var lifeText = Ui.Text(heart, "LifeText", "5", TextBody, White);
        lifeText.RectTransform!.Stretch(0, 0, 0, 14);
        OutlineLabel(lifeText, Red.Scaled(0.5f));
        var timer = Ui.Text(lifeChip, "LifeTimerText", LifeTimerFormat.FullMarker, TextHeading - 8, White);
        timer.RectTransform!.Stretch(96, 0, 96, 6);
        OutlineLabel(timer, Night);
        var moreLife = PlusButton(lifeChip.Node, "MoreLifeButton");

        // coinTarget is the coin icon in the bar, the point the flying coins head for, so it has
        // to be the icon actually shown there.
        var panel = group.Node.AddComponent(new ResourcePanel
        {
            canvasGroup = group,
            fadeDuration = ScreenFadeSeconds,
            coinBar = coinBar,
            coinText = coinText,
            moreCoinsButton = moreCoins,
            coinTarget = coinIcon.RectTransform,
            lifeBar = lifeBar,
            lifeText = lifeText,
            lifeTimerText = timer,
            moreLifeButton = moreLife,
            defaultDisplayMode = ResourcePanelDisplayMode.Both,
        });

        // The coin pool: resting in a loose cluster where the level reward is shown, hidden until they fly.
        var pool = Ui.Rect(group.Node, "FlyCoins");
        // Spreads the coins evenly around a flattened ring, alternating between radius 90 and 150.
        // With eight coins the step is 45 degrees: coin 0 rests at (90, 155) and coin 1 at about
        // (106, 219).
        for (int i = 0; i < FlyCoinCount; i++)
        {
            float a = i * MathF.Tau / FlyCoinCount;
            float radius = i % 2 == 0 ? 90f : 150f;
            var coin = Ui.Icon(pool, "FlyCoin", GameIcons.Coin);
            // 155 is the middle of the reward well on the level-complete card: the card's top is
            // at 280 - 350 = -70, and the well's middle lies 225 below that. Moving the card or
            // the well means changing this too.
            coin.RectTransform!.Anchor(UiAnchor.Center).Size(FlyCoinSize, FlyCoinSize).Position(MathF.Cos(a) * radius, 155 + MathF.Sin(a) * radius * 0.6f);
            coin.Node.SetActive(false);
            panel.flyCoinObjects.Add(coin.RectTransform);
        }

        // Comes last, when the bars and the coin pool are complete, because this panel does not
        // get its hidden start from Screen.
        panel.SetHiddenImmediate();
        return panel;
    }

    private static Image Chip(Node bar, string name, UiAnchor side, float x)
    {
        // A radius of half the height gives the chip fully round ends, whatever height the bar is
        // given.
        var chip = Ui.Image(bar, name, Night.WithAlpha(0.88f), TopBarHeight / 2);
        chip.OutlineColor = White.WithAlpha(0.22f);
        chip.OutlineWidth = 4f;
        chip.RectTransform!.Anchor(side).Size(400, TopBarHeight).Position(x, 0);
        return chip;
    }

    private static Button PlusButton(Node chip, string name)
    {
        var plus = Ui.Button(chip, name, Green, 34f, icon: GameIcons.Plus);
        plus.RectTransform!.Anchor(UiAnchor.Right).Size(90, 90).Position(-12, -3);
        plus.GetComponent<Image>()!.ShadowOffset = new Vector2(0, 7);
        // Finds the icon by the child name "Icon" that Ui.Button gives it and shrinks it to 50 by
        // 50. If that name changed, this would throw.
        plus.Node.FindChild("Icon")!.GetComponent<RectTransform>()!.Stretch(20, 20, 20, 20);
        return plus;
    }

    // ---- outlines on world labels ----

    /// <summary>Outlines on the followers' ammunition numbers and the belt's slot counter.</summary>
    private static void AddWorldLabelOutlines(GameSceneContext ctx)
    {
        // A scene without a belt, or a belt without a counter, just skips this outline.
        var belt = ctx.Root.GetComponentInChildren<ConveyorPolylinePath>(includeInactive: true);
        if (belt?.slotsTextMesh != null) AddOutline(belt.slotsTextMesh, 0.06f);

        var queue = ctx.Root.GetComponentInChildren<FollowerQueue>(includeInactive: true);
        var template = queue?.followerPrefab;
        if (queue == null || template == null) return;
        // Followers are built later, so the outline is added by wrapping the template: the new one
        // builds through the old one and then outlines the result. Followers built before this are
        // not touched. The lambda has to use the local variable, since reading
        // queue.followerPrefab inside it would find the wrapper itself and recurse without end.
        queue.followerPrefab = new Template<Follower>(template.Name, (scene, parent) =>
        {
            var follower = template.Build(scene, parent);
            if (follower.ammoTextMesh != null) AddOutline(follower.ammoTextMesh, 0.05f);
            return follower;
        });
    }

    private static void AddOutline(TextLabel label, float thickness)
    {
        // A label that already has an outline is left alone, so a second call does not stack
        // another one or change the thickness.
        if (label.GetComponent<TextMeshOutline>() != null) return;
        label.Node.AddComponent(new TextMeshOutline { sourceText = label, thickness = thickness });
    }
}

/// <summary>
/// The canvas and its three drawing layers, back to front: full screens (home, game HUD, booster row,
/// level complete), popups over them, and the resource bar on top of everything.
/// </summary>
public sealed record UiLayers(Canvas Canvas, Node Screens, Node Popups, Node Top);

public sealed partial class GameSceneContext
{
    /// <summary>
    /// Null until ComposeUI has finished, because it is assigned there as one of the last steps.
    /// </summary>
    public UIManager UIManager { get; internal set; } = null!;

    /// <summary>
    /// A run that saves nothing (a level picked on the command line, a level file, the autoplayer): losing
    /// costs no stored life, so the out-of-space popup does not claim one; a level file is named in the HUD
    /// instead of the level number it borrows, without that level's tutorial, and Next plays the file again.
    /// </summary>
    public void MarkTryOut(string? levelFile)
    {
        // Applies to any try-out, with or without a file; the lines after it need one. Call this
        // only after ComposeUI, since UIManager is read without a check.
        if (UIManager.OutOfSpacePopup?.lifeCostText is { } cost) cost.Value = OutOfSpacePopup.TryOutCostLine;
        if (levelFile != null && GameManager is { } flow) flow.keepLevelOnNext = true;
        if (levelFile == null || UIManager.GamePanel is not { } panel) return;
        string name = Path.GetFileNameWithoutExtension(levelFile);
        // Keeps the title short enough for the HUD: a name of 30 characters is cut to its first
        // 24, with no ellipsis. A path whose name is only an extension, such as ".json", leaves
        // nothing and gives the plain title.
        panel.tryOutTitle = name.Length == 0 ? "Try-out" : "Try-out: " + (name.Length > 24 ? name[..24] : name);
        // The title must be set before this, so that the refresh can pick it up.
        panel.RefreshUI();
        panel.ApplyTutorialVisibilityByLevel();
    }
    public Canvas Canvas { get; internal set; } = null!;
}
