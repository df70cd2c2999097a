/*
 * Builds the framework's five screens under one "Framework" layer of the canvas and hands them to
 * the host's framework. For each, FrameworkScreen makes a hidden popup shell and puts the screen
 * component on the shell's node; ComposeFramework then fills the shell's card and stores the
 * buttons and texts in the screen's fields. Nothing is opened and no click is handled here. The
 * bridge component comes last, on a node of its own, and is kept on the context.
 */
using Kestrel;
using Tintvale.Engine;

namespace Tintvale;

// The maker's framework's screens (tip, rate-us, payment, quit, the developer test screen), drawn over
// everything in the game's popup look, and the bridge's registration and the Esc key.
public static partial class GameScene
{
    /// <summary>
    /// Reads Scene, Host and Root from the context, so all three must be set before the call.
    /// Creation order is the draw order, so moving one of the blocks below changes which screen
    /// covers which.
    /// </summary>
    private static void ComposeFramework(GameSceneContext ctx, Canvas canvas)
    {
        var scene = ctx.Scene;
        var framework = ctx.Host.Framework;
        var layer = Ui.Rect(canvas.Node, "Framework").Node;

        // Back to front: the developer screen under everything, the tip over everything.
        var test = FrameworkScreen<KestrelTest>(layer, "KestrelTest", 840f, "Kestrel Test", out var card);
        // The one card variable serves all the screens: each FrameworkScreen call overwrites it. A
        // screen's widgets must therefore be added before the next screen is created, or they land
        // on the wrong card.
        test.StatusText = PopupLayout.Body(card.Node, "Keys", "P: payment   A: account   T: tip", 46f, 150f, 70f);
        test.StatusText.Color = PopupLayout.SoftInk;
        test.PayButton = PopupLayout.ActionButton(card.Node, "PayButton", PopupLayout.Green, "Pay", GameIcons.Cart);
        test.PayButton.RectTransform!.Anchor(UiAnchor.Top).Position(0, 280);
        test.ExitButton = PopupLayout.ActionButton(card.Node, "ExitButton", PopupLayout.Red, "Exit", GameIcons.Close);
        test.ExitButton.RectTransform!.Anchor(UiAnchor.Top).Position(0, 480);
        test.BackButton = PopupLayout.ActionButton(card.Node, "BackButton", PopupLayout.Blue, "Back to the Game", GameIcons.Home);
        test.BackButton.RectTransform!.Anchor(UiAnchor.Top).Position(0, 680);

        var rate = FrameworkScreen<RateUsPrompt>(layer, "RateUsPrompt", 900f, "Enjoying Tintvale?", out card);
        var stars = Ui.Rect(card, "Stars").Anchor(UiAnchor.Top).Size(700, 140).Position(0, 140);
        for (int i = 0; i < 5; i++)
        {
            var star = Ui.Icon(stars, "Star", GameIcons.Star);
            // Stars stand 136 apart around the middle one, at x -272, -136, 0, 136 and 272.
            // Positive y is downwards, so the outer stars sit 16 lower and the next pair 4 lower,
            // which makes a shallow arch.
            star.RectTransform!.Anchor(UiAnchor.Center).Size(124, 124).Position((i - 2) * 136, i is 0 or 4 ? 16 : i is 1 or 3 ? 4 : 0);
        }
        PopupLayout.Body(card.Node, "Question", "Would you give it five stars?", 54f, 310f, 80f);
        rate.RateButton = PopupLayout.ActionButton(card.Node, "RateButton", PopupLayout.Green, "Rate 5 Stars", GameIcons.Star);
        rate.RateButton.RectTransform!.Anchor(UiAnchor.Top).Position(0, 430);
        rate.LaterButton = PopupLayout.ActionButton(card.Node, "LaterButton", PopupLayout.Blue, "Later", GameIcons.Restart, 370f, 140f);
        // The paired buttons are 370 wide with centres 400 apart, which leaves 30 between them.
        // Widening one means moving both.
        rate.LaterButton.RectTransform!.Anchor(UiAnchor.Top).Position(-200, 640);
        rate.NeverButton = PopupLayout.ActionButton(card.Node, "NeverButton", PopupLayout.Red, "Never", GameIcons.Close, 370f, 140f);
        rate.NeverButton.RectTransform!.Anchor(UiAnchor.Top).Position(200, 640);
        rate.CloseButton = PopupLayout.CloseButton(card);

        var pay = FrameworkScreen<PaymentScreen>(layer, "PaymentScreen", 980f, "Confirm Purchase", out card);
        var cart = Ui.Image(card, "CartWell", PopupLayout.Well, 90f);
        cart.RectTransform!.Anchor(UiAnchor.Top).Size(200, 200).Position(0, 130);
        Ui.Icon(cart, "Cart", GameIcons.Cart, PopupLayout.Blue).RectTransform!.Stretch(40, 40, 40, 40);
        // Item, price and note start empty; the screen holds the text objects in its fields so
        // that they can be filled for each purchase. The item may wrap within its height of 150.
        pay.TitleText = PopupLayout.Body(card.Node, "Item", "", 58f, 350f, 150f);
        pay.TitleText.WordWrap = true;
        pay.TitleText.Bold = true;
        pay.PriceText = PopupLayout.Body(card.Node, "Price", "", 84f, 500f, 100f);
        pay.PriceText.Color = PopupLayout.Orange;
        pay.PriceText.Bold = true;
        pay.NoteText = PopupLayout.Body(card.Node, "Note", "", 44f, 610f, 70f);
        pay.NoteText.Color = PopupLayout.SoftInk;
        pay.BuyButton = PopupLayout.ActionButton(card.Node, "BuyButton", PopupLayout.Green, "Buy", GameIcons.Cart, 370f, 150f);
        pay.BuyButton.RectTransform!.Anchor(UiAnchor.Top).Position(200, 740);
        pay.CancelButton = PopupLayout.ActionButton(card.Node, "CancelButton", PopupLayout.Red, "Cancel", GameIcons.Close, 370f, 150f);
        pay.CancelButton.RectTransform!.Anchor(UiAnchor.Top).Position(-200, 740);
        pay.CloseButton = PopupLayout.CloseButton(card);

        var exit = FrameworkScreen<ExitPrompt>(layer, "ExitPrompt", 720f, "Quit?", out card);
        PopupLayout.Body(card.Node, "Question", "Leave Tintvale for now?", 58f, 150f, 80f);
        // This line is fixed, so it stays a local and no screen field points to it.
        var saved = PopupLayout.Body(card.Node, "Saved", "Your progress is saved.", 46f, 240f, 64f);
        saved.Color = PopupLayout.SoftInk;
        exit.StayButton = PopupLayout.ActionButton(card.Node, "StayButton", PopupLayout.Green, "Stay", GameIcons.Play, 370f, 150f);
        exit.StayButton.RectTransform!.Anchor(UiAnchor.Top).Position(-200, 420);
        exit.QuitButton = PopupLayout.ActionButton(card.Node, "QuitButton", PopupLayout.Red, "Quit", GameIcons.Close, 370f, 150f);
        exit.QuitButton.RectTransform!.Anchor(UiAnchor.Top).Position(200, 420);
        exit.CloseButton = PopupLayout.CloseButton(card);

        var tip = FrameworkScreen<TipPopup>(layer, "TipPopup", 620f, "Notice", out card);
        tip.MessageText = PopupLayout.Body(card.Node, "Message", "", 56f, 150f, 230f);
        tip.MessageText.WordWrap = true;
        tip.OkButton = PopupLayout.ActionButton(card.Node, "OkButton", PopupLayout.Green, "OK", UiIcon.None, 480f, 150f);
        // Measured up from the card's bottom edge, unlike the other screens' action buttons, so a
        // change of card height keeps the 60 margin.
        tip.OkButton.RectTransform!.Anchor(UiAnchor.Bottom).Position(0, -60);

        // A new screen must be added to this list as well, or the framework's Ui is not given it.
        // The order here is not the draw order, which creation has already fixed.
        foreach (KestrelScreen screen in new KestrelScreen[] { tip, rate, pay, exit, test }) framework.Ui.Add(screen);

        ctx.FrameworkBridge = scene.CreateNode("FrameworkBridge", ctx.Root).AddComponent<FrameworkBridge>();
    }

    /// <summary>A framework screen in a game popup shell: backdrop, card with its title ribbon, hidden until opened.</summary>
    private static T FrameworkScreen<T>(Node layer, string name, float height, string title, out RectTransform card) where T : KestrelScreen, new()
    {
        // The shell is hidden before the screen component joins it, and Shell is set in the
        // initializer, so the component already has its shell when AddComponent receives it.
        var shell = PopupLayout.Create<FrameworkPopup>(layer, name, height, title, out card, out _);
        shell.SetHiddenImmediate();
        return shell.Node.AddComponent(new T { Shell = shell });
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>Registers the bridge and routes the Esc key.</summary>
    public FrameworkBridge FrameworkBridge { get; internal set; } = null!;
}
