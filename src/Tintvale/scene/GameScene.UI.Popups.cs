/*
 * Builds the booster row, the life popups, the settings popup and the level-load-failure popup in
 * code, and hands them to the UI manager and the scene context. Control enters at ComposePopups,
 * which ComposeUI calls once the drawing layers exist. The popup composers share one pattern:
 * PopupLayout.Create makes the card, pieces are placed on it by their distance from its top, and
 * the ones that change or take presses are stored in the popup's fields. Which look, mode or
 * button shows is mostly left to those components, so several alternatives are built on top of
 * each other here.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public static partial class GameScene
{
    static partial void ComposePopups(GameSceneContext ctx, UiLayers layers, UIManager uiManager)
    {
        // ctx.BoosterManager must be set before the UI is composed, because the row is built from
        // its definitions, one button for each. The row goes on the Screens layer after the game
        // HUD, so it is drawn over it.
        var boosterPanel = ComposeBoosterPanel(layers.Screens, ctx.BoosterManager.Definitions);
        var refill = ComposeRefillLifePopup(layers.Popups);
        var lostLife = ComposeLostLifePopup(layers.Popups);
        var onlyLife = ComposeOnlyLifePopup(layers.Popups);
        var settings = ComposeSettingPopup(layers.Popups);
        var loadFailed = ComposeLevelLoadFailedPopup(layers.Popups);

        // Hides the finished screens at once, with no fade. A screen added to this method has to
        // be entered by hand in four places: the composing calls, this list, the manager and the
        // context.
        foreach (BasePanel screen in new BasePanel[] { boosterPanel, refill, lostLife, onlyLife, settings, loadFailed })
            screen.SetHiddenImmediate();

        uiManager.boosterPanel = boosterPanel;
        uiManager.refillLifePopup = refill;
        uiManager.lostLifePopup = lostLife;
        uiManager.onlyLifePopup = onlyLife;
        uiManager.settingPopup = settings;
        uiManager.levelLoadFailedPopup = loadFailed;

        // These are the same instances the manager holds, not copies, so a change made through
        // either side is seen by both.
        ctx.BoosterPanel = boosterPanel;
        ctx.RefillLifePopup = refill;
        ctx.LostLifePopup = lostLife;
        ctx.OnlyLifePopup = onlyLife;
        ctx.SettingPopup = settings;
        ctx.LevelLoadFailedPopup = loadFailed;

        // Development aid for screenshots: TINTVALE_PREVIEW=settings-game and the like.
        if (PopupPreview.Requested() is { } preview)
            ctx.Scene.CreateNode("PopupPreview", ctx.Root).AddComponent<PopupPreview>().screen = preview;
    }

    // ---- booster row ----

    private const float BoosterButtonSize = 190f;
    /// <summary>
    /// Must stay wider than the captions' overhang. A caption is 60 wider than its button, so with
    /// a pitch of 290 and captions 250 wide, 40 is left between neighbours.
    /// </summary>
    private const float BoosterButtonGap = 100f;
    /// <summary>
    /// The part of the dock that shows above the view's bottom edge. The dock itself is 80 taller,
    /// and that extra part is pushed out of view.
    /// </summary>
    internal const float BoosterDockHeight = 350f;

    /// <summary>
    /// Builds the row from the list's order: the index of a definition is its column, so reordering
    /// the definitions reorders the buttons.
    /// </summary>
    private static BoosterPanel ComposeBoosterPanel(Node parent, IReadOnlyList<BoosterDefinition> boosters)
    {
        var group = Ui.Group(parent, "BoosterPanel");
        var panel = group.Node.AddComponent<BoosterPanel>();
        panel.canvasGroup = group;

        // A dock behind the row: the follower columns run on below the view's bottom, and it cuts them
        // off cleanly (it also takes the taps there, so a shooter hidden under it cannot be sent).
        var dock = Ui.Image(group.Node, "Dock", UiStyle.Night, radius: 70f);
        dock.OutlineColor = UiStyle.White.WithAlpha(0.12f);
        dock.OutlineWidth = 4f;
        dock.ShadowColor = Color.FromHex(0x00000040);
        // Negative y casts the shadow upward, onto the game, because the dock's lower edge is out
        // of view.
        dock.ShadowOffset = new Vector2(0, -14);
        // The dock is 430 tall and moved down by 80, so 350 shows and the lower rounded corners,
        // with their radius of 70, fall below the view.
        dock.RectTransform!.Anchor(UiAnchor.Bottom).Size(1240f, BoosterDockHeight + 80f).Position(0, 80f);

        var row = Ui.Rect(group.Node, "Row");
        // Buttons plus the gaps between them, one gap fewer than buttons. Three boosters give 3 *
        // 190 + 2 * 100 = 770, and the third button, starting at 580, ends exactly there.
        float width = boosters.Count * BoosterButtonSize + (boosters.Count - 1) * BoosterButtonGap;
        // The row is 260 tall and raised by 50, so its top is 310 above the view's bottom, 40
        // inside the dock.
        row.Anchor(UiAnchor.Bottom).Size(width, BoosterButtonSize + 70f).Position(0, -50);

        for (int i = 0; i < boosters.Count; i++) ComposeBoosterButton(row.Node, boosters[i], i);
        return panel;
    }

    /// <summary>
    /// Builds the amount badge, the plus sign and the lock cover together and chooses none of them;
    /// BoosterButton receives their nodes to switch between. The definition supplies the type, the
    /// icon and the name, and that name also becomes part of the node's name.
    /// </summary>
    private static BoosterButton ComposeBoosterButton(Node row, BoosterDefinition definition, int column)
    {
        var caption = definition.Name;
        var face = PopupLayout.CardFace;
        var control = Ui.Button(row, caption + "Button", face, radius: 56f);
        control.Node.GetComponent<Image>()!.ShadowColor = PopupLayout.CardEdge.Scaled(0.8f);
        // Columns start at 0, 290, 580 and so on. The pitch must match the width worked out in
        // ComposeBoosterPanel, or the row is no longer centred.
        control.RectTransform!.Anchor(UiAnchor.TopLeft).Size(BoosterButtonSize, BoosterButtonSize)
            .Position(column * (BoosterButtonSize + BoosterButtonGap), 0);

        var booster = control.Node.AddComponent<BoosterButton>();
        booster.boosterType = definition.Type;
        booster.button = control;

        var picture = Ui.Icon(control.Node, "Icon", definition.Icon);
        // Insets run left, top, right, bottom. On a 190 button they leave a 118 by 118 square, 4
        // above the centre.
        picture.RectTransform!.Stretch(36, 32, 36, 40);
        booster.boosterIconObject = picture.Node;

        var name = Ui.Text(control.Node, "Caption", caption, 44f, Color.White);
        name.OutlineColor = PopupLayout.Ink;
        name.OutlineWidth = 5f;
        name.Bold = true;
        // The second anchor is the caption's own pivot: its top hangs 18 below the button's bottom
        // edge, so the text lies outside the button.
        name.RectTransform!.Anchor(UiAnchor.Bottom, UiAnchor.Top).Size(BoosterButtonSize + 60f, 60f).Position(0, 18);

        // Amount badge (Show).
        var badge = Ui.Image(control.Node, "Value", PopupLayout.Red, radius: 46f);
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 6f;
        badge.RectTransform!.Anchor(UiAnchor.TopRight).Size(92, 92).Position(26, -26);
        var amount = Ui.Text(badge.Node, "Amount", "0", 54f, Color.White);
        amount.Bold = true;
        amount.RectTransform!.Stretch(6, 0, 6, 4);
        booster.valueObject = badge.Node;
        booster.valueText = amount;

        // Plus sign (MoreBooster).
        var plus = Ui.Image(control.Node, "Plus", PopupLayout.Green, radius: 46f);
        plus.OutlineColor = Color.White;
        plus.OutlineWidth = 6f;
        // The same size and place as the amount badge, so swapping one for the other does not move
        // the corner mark.
        plus.RectTransform!.Anchor(UiAnchor.TopRight).Size(92, 92).Position(26, -26);
        var plusIcon = Ui.Icon(plus.Node, "Icon", GameIcons.Plus, Color.White);
        plusIcon.RectTransform!.Stretch(20, 20, 20, 20);
        booster.plusObject = plus.Node;

        // Lock with the unlock level (Lock).
        var lockCover = Ui.Image(control.Node, "Lock", new Color(0.16f, 0.18f, 0.3f, 0.82f), radius: 56f);
        // The cover lies over the whole button but lets presses through, so a locked booster's
        // button still receives its taps.
        lockCover.RaycastTarget = false;
        // Over the button's lip too (its shadow, 12 below the face): a light lip under a dark face read as a rim.
        const float lip = 12f;
        lockCover.RectTransform!.Stretch(0, 0, 0, -lip);
        var lockIcon = Ui.Icon(lockCover.Node, "Icon", GameIcons.Lock);
        lockIcon.RectTransform!.Anchor(UiAnchor.Top).Size(100, 100).Position(0, 28);
        var level = Ui.Text(lockCover.Node, "Level", "Lv. 1", 46f, Color.White);
        level.Bold = true;
        // The cover reaches 12 below the button's face, so the lip is added to the offset to keep
        // the text 22 above the face's own edge.
        level.RectTransform!.Anchor(UiAnchor.Bottom).Size(BoosterButtonSize - 20f, 60f).Position(0, -22 - lip);
        booster.lockObject = lockCover.Node;
        booster.levelLockText = level;
        return booster;
    }

    // ---- life popups ----

    private const float RefillHeight = 1110f;
    /// <summary>
    /// Card height without the refill buttons: the timer ends at 530 + 80 = 610, which leaves 70
    /// below it. The buttons start at 650 and need the taller card.
    /// </summary>
    private const float RefillFullHeight = 680f;

    /// <summary>
    /// Builds the card at its taller height and gives the popup both heights to change between. The
    /// pieces hang from the card's top, so a new height leaves their distances from it unchanged.
    /// </summary>
    private static RefillLifePopup ComposeRefillLifePopup(Node parent)
    {
        var popup = PopupLayout.Create<RefillLifePopup>(parent, "RefillLifePopup", RefillHeight, RefillLifePopup.NoLivesTitle, out var card, out var title);
        popup.titleText = title;
        popup.refillCardHeight = RefillHeight;
        popup.fullCardHeight = RefillFullHeight;
        popup.closeButton = PopupLayout.CloseButton(card);
        // BadgeIcon returns the text on the heart, which is kept so the popup can write the
        // current number of lives.
        popup.lifeCountText = PopupLayout.BadgeIcon(card.Node, "Lives", GameIcons.Heart, 250f, 150f, "0");
        popup.timerCaptionText = PopupLayout.Body(card.Node, "TimerCaption", RefillLifePopup.TimerCaption, 44f, 470f, 60f);
        popup.timerCaptionText.Color = PopupLayout.SoftInk;
        popup.timerText = PopupLayout.Body(card.Node, "Timer", RefillLifePopup.FullTimerText, 64f, 530f, 80f);

        var coins = PopupLayout.ActionButton(card.Node, "MoreLifeByCoinsButton", PopupLayout.Green, "120", GameIcons.Coin);
        coins.RectTransform!.Anchor(UiAnchor.Top).Position(0, 650);
        // The price is found by the child name "Label"; if the button's label were renamed, this
        // would throw while the scene is being built.
        popup.coinCostText = coins.Node.FindChild("Label")!.GetComponent<Text>();
        popup.moreLifeByCoinsButton = coins;

        var ads = PopupLayout.ActionButton(card.Node, "MoreLifeByAdsButton", PopupLayout.Ribbon, "Free Life", GameIcons.Video);
        ads.RectTransform!.Anchor(UiAnchor.Top).Position(0, 860);
        popup.moreLifeByAdsButton = ads;
        // Comes after the buttons are complete, since the sticker moves their existing labels
        // aside.
        AddOneLifeSticker(coins);
        AddOneLifeSticker(ads);
        return popup;
    }

    /// <summary>A small "+1" heart at a refill button's right end: what the price buys.</summary>
    private static void AddOneLifeSticker(Button button)
    {
        // Makes room on both sides of the label. The heart takes 116 + 28 = 144 at the right end,
        // so an inset of 150 leaves 6 between them. A button without a label skips this step and
        // still gets its heart.
        button.Node.FindChild("Label")?.GetComponent<RectTransform>()?.Stretch(140, 0, 150, 10);
        var heart = Ui.Icon(button.Node, "OneLife", GameIcons.Heart);
        heart.RectTransform!.Anchor(UiAnchor.Right).Size(116, 116).Position(-28, -4);
        var plus = Ui.Text(heart.Node, "Amount", "+1", 44f, Color.White);
        plus.Bold = true;
        plus.OutlineColor = GameIcons.NaturalColor(GameIcons.Heart).Scaled(0.45f);
        plus.OutlineWidth = 4f;
        plus.RectTransform!.Stretch(0, 0, 0, 12);
    }

    /// <summary>
    /// One popup for two uses, restarting and going home. The title is kept because it differs by
    /// use, while the heart's "-1" and the warning are fixed, so their texts are not stored.
    /// </summary>
    private static LostLifePopup ComposeLostLifePopup(Node parent)
    {
        var popup = PopupLayout.Create<LostLifePopup>(parent, "LostLifePopup", 900f, LostLifePopup.RestartTitle, out var card, out var title);
        popup.titleText = title;
        popup.closeButton = PopupLayout.CloseButton(card);
        PopupLayout.BadgeIcon(card.Node, "Heart", GameIcons.Heart, 250f, 150f, "-1");
        PopupLayout.Body(card.Node, "Warning", "You will lose a life!", 58f, 490f, 80f);

        var restart = PopupLayout.ActionButton(card.Node, "RestartButton", PopupLayout.Orange, "Restart", GameIcons.Restart);
        restart.RectTransform!.Anchor(UiAnchor.Top).Position(0, 640);
        popup.restartButton = restart;

        var home = PopupLayout.ActionButton(card.Node, "HomeButton", PopupLayout.Blue, "Home", GameIcons.Home);
        // Exactly the place of the restart button, so only one of the two may be active at a time;
        // with both active, home would cover restart.
        home.RectTransform!.Anchor(UiAnchor.Top).Position(0, 640);
        popup.homeButton = home;
        return popup;
    }

    /// <summary>
    /// A notice with nothing to choose: the large button at the bottom is stored as the popup's
    /// close button, and no corner cross is built.
    /// </summary>
    private static OnlyLifePopup ComposeOnlyLifePopup(Node parent)
    {
        var popup = PopupLayout.Create<OnlyLifePopup>(parent, "OnlyLifePopup", 900f, "Last Life!", out var card, out _);
        PopupLayout.BadgeIcon(card.Node, "Heart", GameIcons.Heart, 250f, 150f, "1");
        PopupLayout.Body(card.Node, "Notice", "You have one life left.", 58f, 470f, 76f);
        var hint = PopupLayout.Body(card.Node, "Hint", "Finish the level to keep it!", 46f, 548f, 64f);
        hint.Color = PopupLayout.SoftInk;

        var close = PopupLayout.ActionButton(card.Node, "CloseButton", PopupLayout.Green, "Keep Playing", GameIcons.Play, 720f);
        close.RectTransform!.Anchor(UiAnchor.Top).Position(0, 660);
        popup.closeButton = close;
        return popup;
    }

    private static LevelLoadFailedPopup ComposeLevelLoadFailedPopup(Node parent)
    {
        var popup = PopupLayout.Create<LevelLoadFailedPopup>(parent, "LevelLoadFailedPopup", 1000f, "Oops!", out var card, out _);
        // Starts empty and is kept in messageText, so the reason has to be written there before
        // the popup opens.
        popup.messageText = PopupLayout.Body(card.Node, "Message", "", 56f, 200f, 80f);
        var hint = PopupLayout.Body(card.Node, "Hint", "No life is lost.", 46f, 290f, 64f);
        hint.Color = PopupLayout.SoftInk;

        // The popup gets no close button, so Next Level and Home are the two ways out that are
        // built here.
        var next = PopupLayout.ActionButton(card.Node, "NextButton", PopupLayout.Green, "Next Level", GameIcons.Play);
        next.RectTransform!.Anchor(UiAnchor.Top).Position(0, 500);
        popup.nextButton = next;

        var home = PopupLayout.ActionButton(card.Node, "HomeButton", PopupLayout.Blue, "Home", GameIcons.Home);
        home.RectTransform!.Anchor(UiAnchor.Top).Position(0, 720);
        popup.homeButton = home;
        return popup;
    }

    // ---- settings ----

    private const float SettingsHomeHeight = 1140f;
    /// <summary>
    /// Room for both button rows: the lower one ends at 1110 + 150 = 1260, leaving 80. The Home
    /// height is measured from the upper row instead, which ends at 1040 and leaves 100.
    /// </summary>
    private const float SettingsGameHeight = 1340f;

    private static SettingPopup ComposeSettingPopup(Node parent)
    {
        var popup = PopupLayout.Create<SettingPopup>(parent, "SettingPopup", SettingsGameHeight, "Settings", out var card, out _);
        popup.homeModeCardHeight = SettingsHomeHeight;
        popup.gameModeCardHeight = SettingsGameHeight;
        popup.closeButton = PopupLayout.CloseButton(card);

        // Rows are 150 tall and start 180 apart, so 30 lies between them, and the last ends at
        // 860, 50 above the buttons. A new row means moving everything below it and raising both
        // card heights.
        popup.soundToggle = ComposeToggleRow(card.Node, "Sound", "Sound", GameIcons.SoundOn, GameIcons.SoundOff, 170f);
        popup.musicToggle = ComposeToggleRow(card.Node, "Music", "Music", GameIcons.Music, GameIcons.Music, 350f);
        popup.vibrationToggle = ComposeToggleRow(card.Node, "Vibration", "Vibration", GameIcons.Vibration, GameIcons.Vibration, 530f);
        popup.colourBlindToggle = ComposeToggleRow(card.Node, "ColourBlind", "Colour-blind", GameIcons.SymbolTriangle, GameIcons.SymbolTriangle, 710f);

        // Policy and restore show in both modes; the game-mode actions sit below them, so Home mode
        // simply ends the card above that row.
        var policy = PopupLayout.ActionButton(card.Node, "PolicyButton", PopupLayout.Blue, "Privacy", GameIcons.Info, 370f, 130f);
        // Centres at -200 and 200 with a width of 370 leave 30 between the pair.
        policy.RectTransform!.Anchor(UiAnchor.Top).Position(-200, 910);
        popup.policyButton = policy;
        var restore = PopupLayout.ActionButton(card.Node, "RestoreButton", PopupLayout.Blue, "Restore", GameIcons.Cart, 370f, 130f);
        restore.RectTransform!.Anchor(UiAnchor.Top).Position(200, 910);
        popup.restoreButton = restore;

        var restart = PopupLayout.ActionButton(card.Node, "RestartButton", PopupLayout.Orange, "Restart", GameIcons.Restart, 370f, 150f);
        restart.RectTransform!.Anchor(UiAnchor.Top).Position(-200, 1110);
        popup.restartButton = restart;
        var home = PopupLayout.ActionButton(card.Node, "HomeButton", PopupLayout.Green, "Home", GameIcons.Home, 370f, 150f);
        home.RectTransform!.Anchor(UiAnchor.Top).Position(200, 1110);
        popup.homeButton = home;
        return popup;
    }

    private const float SettingRowWidth = PopupLayout.CardWidth - 80f;
    private const float SettingLabelSize = 58f;
    private static readonly Color SwitchOffColor = Color.FromHex(0xB4A9BFFF);

    /// <summary>
    /// A row with an icon, a name and an on/off switch. The whole row is the pair's button (a big target);
    /// the "on" and "off" looks each hold their own icon badge and switch, so the sound row can show a muted speaker.
    /// </summary>
    private static SettingPopup.ToggleVisualPair ComposeToggleRow(Node card, string name, string label, UiIcon icon, UiIcon offIcon, float y)
    {
        // The row's image and its button share one node. The badge, track and knob inside have
        // their raycasts off, so a press on them counts as a press on the row.
        var row = Ui.Image(card, name + "Toggle", PopupLayout.Well, radius: 44f);
        row.RectTransform!.Anchor(UiAnchor.Top).Size(SettingRowWidth, 150f).Position(0, y);
        var button = row.Node.AddComponent<Button>();
        button.PressedScale = 0.97f;

        // One type size for every row, the one at which the longest name fits, so no row's name shrinks alone.
        var text = Ui.Text(row.Node, "Label", label, SettingLabelSize, PopupLayout.Ink, TextAlign.Left);
        text.Bold = true;
        // Keeps the name clear of both ends: the icon badge ends at 140 from the left, and the
        // switch begins 260 from the right.
        text.RectTransform!.Stretch(160, 0, 270, 6);

        var on = ComposeToggleLook(row.Node, "On", icon, PopupLayout.Ribbon, PopupLayout.Green, "ON", knobRight: true);
        var off = ComposeToggleLook(row.Node, "Off", offIcon, SwitchOffColor, SwitchOffColor, "OFF", knobRight: false);
        // The two looks occupy the same place, so one must be off whenever the other is on. A row
        // starts out as ON until the popup applies the real setting.
        off.SetActive(false);
        return new SettingPopup.ToggleVisualPair { button = button, onObject = on, offObject = off };
    }

    private static Node ComposeToggleLook(Node row, string name, UiIcon icon, Color badgeColor, Color switchColor, string label, bool knobRight)
    {
        var look = Ui.Rect(row, name);
        var badge = Ui.Image(look.Node, "IconBadge", badgeColor, radius: 40f);
        badge.RaycastTarget = false;
        badge.RectTransform!.Anchor(UiAnchor.Left).Size(110, 110).Position(30, 0);
        var ic = Ui.Icon(badge.Node, "Icon", icon, Color.White);
        ic.RectTransform!.Stretch(18, 18, 18, 18);

        var track = ComposeSwitchLook(look.Node, "Switch", switchColor, label, knobRight);
        // The switch is sized here, but ComposeSwitchLook's radius, knob and label insets are
        // worked out for this 230 by 110, so they have to change together.
        track.GetComponent<RectTransform>()!.Anchor(UiAnchor.Right).Size(230, 110).Position(-30, 0);
        return look.Node;
    }

    private static Node ComposeSwitchLook(Node parent, string name, Color color, string label, bool knobRight)
    {
        var track = Ui.Image(parent, name, color, radius: 55f);
        track.RaycastTarget = false;
        track.ShadowColor = color.Scaled(0.7f);
        track.ShadowOffset = new Vector2(0, 8);
        var knob = Ui.Image(track.Node, "Knob", Color.White, radius: 42f);
        knob.RaycastTarget = false;
        knob.ShadowColor = new Color(0, 0, 0, 0.2f);
        knob.ShadowOffset = new Vector2(0, 5);
        // An 84 knob in a 110 track leaves 26, so 13 at the end matches the space above and below,
        // apart from the lift of 2.
        knob.RectTransform!.Anchor(knobRight ? UiAnchor.Right : UiAnchor.Left).Size(84, 84).Position(knobRight ? -13 : 13, -2);
        var text = Ui.Text(track.Node, "Label", label, 42f, Color.White);
        text.Bold = true;
        text.OutlineColor = color.Scaled(0.55f);
        text.OutlineWidth = 3f;
        // The wider inset goes on the knob's side: 13 + 84 = 97, so 108 leaves 11 between knob and
        // text. Either way the label gets 100 of the 230.
        text.RectTransform!.Stretch(knobRight ? 22 : 108, 0, knobRight ? 108 : 22, 4);
        return track.Node;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>
    /// Null until ComposePopups assigns it, although the type says otherwise, so code that runs
    /// earlier in composing must not read it. The same holds for the five properties below.
    /// </summary>
    public BoosterPanel BoosterPanel { get; internal set; } = null!;
    public RefillLifePopup RefillLifePopup { get; internal set; } = null!;
    public LostLifePopup LostLifePopup { get; internal set; } = null!;
    public OnlyLifePopup OnlyLifePopup { get; internal set; } = null!;
    public SettingPopup SettingPopup { get; internal set; } = null!;
    public LevelLoadFailedPopup LevelLoadFailedPopup { get; internal set; } = null!;
}
