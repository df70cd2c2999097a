/*
 * Offers one booster of the type passed to Show, paid for with coins or earned through a rewarded
 * advert. Show stores that type and clears the lock before the popup appears, and the buy handlers
 * later hand the stored type to the controller, which decides whether the booster is granted. Both
 * buy handlers take the shared interactionLocked flag before calling the controller, so a second
 * press on any button is ignored meanwhile. Link supplies the booster definitions and the tip
 * display, and the code tolerates either being absent.
 */
using Tintvale.Engine;

namespace Tintvale;

/// <summary>One more booster of a type, for coins or for a rewarded advert, over a paused game.</summary>
public class MoreBoosterPopup : BasePopup
{
    internal const string NotEnoughCoinsMessage = "Not enough coins!";

    // The picture and the name come from the booster's definition.
    internal Image? iconImage;
    internal Button? buyByCoinsButton;
    internal Button? buyByAdsButton;
    internal Button? closeButton;
    /// <summary>Optional labels refreshed on show: the booster's name and the coin price.</summary>
    internal Text? titleText;
    internal Text? priceText;

    /// <summary>Extra listeners, run after the built-in handling.</summary>
    internal readonly UiEvent onBuyByCoinsClicked = new();
    internal readonly UiEvent onBuyByAdsClicked = new();
    internal readonly UiEvent onCloseClicked = new();

    internal BoosterType currentBoosterType;
    private bool interactionLocked;
    private AppFaceMgr? face;
    private BoosterManager? boosters;

    public BoosterType CurrentBoosterType => currentBoosterType;
    public bool IsInteractionLocked => interactionLocked;

    public override void Link(GameLinks links)
    {
        base.Link(links);
        face = links.Face;
        boosters = links.Boosters;
    }

    protected override void OnEnable()
    {
        Register(buyByCoinsButton, HandleBuyByCoinsClicked);
        Register(buyByAdsButton, HandleBuyByAdsClicked);
        Register(closeButton, HandleCloseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(buyByCoinsButton, HandleBuyByCoinsClicked);
        Unregister(buyByAdsButton, HandleBuyByAdsClicked);
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    /// <summary>
    /// The type is set first because both refresh methods read it to look up the definition and the
    /// price.
    /// </summary>
    public void Show(BoosterType boosterType)
    {
        currentBoosterType = boosterType;
        interactionLocked = false;
        SetButtonsInteractable(true);
        RefreshIcon();
        RefreshLabels();
        base.Show();
    }

    public void RefreshIcon()
    {
        // With no definition for the type, the picture already on the image stays.
        if (iconImage != null && boosters?.Definition(currentBoosterType) is { } booster) iconImage.Icon = booster.Icon;
    }

    private void RefreshLabels()
    {
        if (titleText != null && boosters?.Definition(currentBoosterType) is { } booster) titleText.Value = booster.Name;
        var game = Controller;
        if (priceText != null && game != null) priceText.SetNumber(game.GetBoosterCoinPrice(currentBoosterType));
    }

    public void SetButtonsInteractable(bool value)
    {
        SetInteractable(buyByCoinsButton, value);
        SetInteractable(closeButton, value);
        // The advert button also needs RewardedAdvertsOn, read again at each call, so re-enabling
        // the buttons cannot switch it on while adverts are off.
        SetInteractable(buyByAdsButton, RewardedAdvertsOn && value);
    }

    private void HandleBuyByCoinsClicked()
    {
        if (interactionLocked) return;
        // Nothing in this handler releases the lock: after a coin press, bought or not, it holds
        // until the next Show.
        interactionLocked = true;
        Sound?.PlayButtonClickSound();
        SetButtonsInteractable(false);
        var game = Controller;
        bool bought = game != null && game.TryBuyOneBoosterByCoins(currentBoosterType);
        // Runs for a refused purchase too, so a listener cannot take it as proof of a sale.
        onBuyByCoinsClicked.Invoke(Scene.Log);
        // Closed either way; a failed purchase is hidden before the tip so nothing is left half-open.
        game?.HideMoreBoosterPopup();
        if (!bought) ShowTip(NotEnoughCoinsMessage);
    }

    private void HandleBuyByAdsClicked()
    {
        if (interactionLocked) return;
        interactionLocked = true;
        Sound?.PlayButtonClickSound();
        SetButtonsInteractable(false);
        var game = Controller;
        bool granted = game != null && game.TryBuyOneBoosterByAds(currentBoosterType);
        onBuyByAdsClicked.Invoke(Scene.Log);
        if (granted)
        {
            // The controller cannot be null here, since granted is true only when it exists.
            game!.HideMoreBoosterPopup();
            interactionLocked = false;
        }
        else ResetBoosterAdsClickUiState();
    }

    /// <summary>
    /// Without a grant the popup stays open, so the player can try again, pay with coins or close.
    /// </summary>
    private void ResetBoosterAdsClickUiState()
    {
        interactionLocked = false;
        SetButtonsInteractable(true);
    }

    private void HandleCloseClicked()
    {
        // Close respects the lock but does not take it.
        if (interactionLocked) return;
        Sound?.PlayButtonClickSound();
        Controller?.HideMoreBoosterPopup();
        onCloseClicked.Invoke(Scene.Log);
        RequestFrameworkSave();
    }

    private void ShowTip(string message)
    {
        // With no framework object linked, the message goes only to the log.
        if (face != null) face.OpenUITip(message);
        else Scene.Log.Info($"tip: {message}");
    }
}
