/*
 * Turns clicks on the shop's buttons into requests to the purchase front and the controller, and
 * writes what they report into the labels. Link supplies the front, OnEnable wires the buttons and
 * listens for the store becoming ready, Show refreshes the texts, and OnDisable undoes the wiring.
 * A buy handler passes its prepared start delegate to StartConfiguredBuy, which takes the busy
 * flag; the front's answer comes back through OnPurchaseAnswered, which releases the flag and
 * reports a success to the controller. Prices come from the front by product id, with fallback
 * texts and a marker behind them.
 */
using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The shop over the home screen: five coin packs, remove-ads, the remove-ads bundle, free coins for a
/// rewarded advert, restore and close. One purchase at a time; each success is handed to the
/// controller, which credits it.
/// </summary>
public class ShopPanel : BasePanel
{
    internal const string OwnedText = "Owned";

    /// <summary>
    /// The controls and labels below may be null: AddClick, RemoveClick, SetPriceText and the
    /// direct uses check first, so a layout may leave some out.
    /// </summary>
    internal Button? buttonClose;
    internal Button? buttonCoins2000, buttonCoins5000, buttonCoins10000, buttonCoins25000, buttonCoins50000;
    internal Button? buttonRemoveAds, buttonBundle, buttonFreeCoins, buttonRestore;
    internal Text? priceCoins2000, priceCoins5000, priceCoins10000, priceCoins25000, priceCoins50000;
    internal Text? priceRemoveAds, priceBundle;
    internal Text? freeCoinsText;
    /// <summary>The bundle's contents, written from the product config.</summary>
    internal Text? bundleContentsText;

    // Shown when the store has no price. Blank: without a store the no-price marker shows, not a price
    // that could not be paid.
    internal string fallbackPriceCoins2000 = "", fallbackPriceCoins5000 = "", fallbackPriceCoins10000 = "";
    internal string fallbackPriceCoins25000 = "", fallbackPriceCoins50000 = "";
    internal string fallbackPriceRemoveAds = "", fallbackPriceBundle = "";

    /// <summary>
    /// Raised by StartConfiguredBuy and lowered by OnPurchaseAnswered. While it is up, further buys
    /// and the free-coins advert are ignored; restore and close still work.
    /// </summary>
    private bool _iapBusy;
    /// <summary>
    /// The front as linked, which may since have been destroyed. Read it through Purchases, which
    /// turns a destroyed front into null.
    /// </summary>
    private IAPManager? purchases;
    /// <summary>
    /// The front whose event this panel joined. It is remembered separately so that OnDisable
    /// leaves that same object even when purchases has been relinked or its front destroyed in
    /// between.
    /// </summary>
    private IAPManager? _subscribedFront;

    // Made once and reused: one start per product.
    private readonly Action<Action<string, IAP_CALLBACK_STATE>> _startCoins2000, _startCoins5000, _startCoins10000,
        _startCoins25000, _startCoins50000, _startRemoveAds, _startBundle;
    private readonly Action<string, IAP_CALLBACK_STATE> _purchaseAnswered;

    /// <summary>
    /// The lambdas read purchases when they run, not here, so the panel can be constructed before
    /// Link. Their null-forgiving access relies on StartConfiguredBuy having checked the front just
    /// before the call.
    /// </summary>
    public ShopPanel()
    {
        _startCoins2000 = cb => purchases!.BuyCoins2000(cb);
        _startCoins5000 = cb => purchases!.BuyCoins5000(cb);
        _startCoins10000 = cb => purchases!.BuyCoins10000(cb);
        _startCoins25000 = cb => purchases!.BuyCoins25000(cb);
        _startCoins50000 = cb => purchases!.BuyCoins50000(cb);
        _startRemoveAds = cb => purchases!.BuyRemoveAds(cb);
        _startBundle = cb => purchases!.BuyRemoveAdsBoosterBundle(cb);
        _purchaseAnswered = OnPurchaseAnswered;
    }

    public override void Link(GameLinks links)
    {
        base.Link(links);
        purchases = links.Purchases;
    }

    /// <summary>The purchase front while it is alive, else null.</summary>
    private IAPManager? Purchases => purchases is { IsDestroyed: false } ? purchases : null;

    /// <summary>True from the start of a purchase until its answer.</summary>
    public bool IsPurchasing => _iapBusy;

    protected override void OnEnable()
    {
        AddClick(buttonClose, HandleClose);
        AddClick(buttonCoins2000, HandleBuyCoins2000);
        AddClick(buttonCoins5000, HandleBuyCoins5000);
        AddClick(buttonCoins10000, HandleBuyCoins10000);
        AddClick(buttonCoins25000, HandleBuyCoins25000);
        AddClick(buttonCoins50000, HandleBuyCoins50000);
        AddClick(buttonRemoveAds, HandleBuyRemoveAds);
        AddClick(buttonBundle, HandleBuyBundle);
        AddClick(buttonFreeCoins, HandleFreeCoinsReward);
        AddClick(buttonRestore, HandleRestorePurchases);
        var front = Purchases;
        // With no live front here nothing is subscribed, and a front linked later is joined at the
        // next enable. Until then its prices appear when Show or another refresh runs.
        if (front != null)
        {
            front.InitializeSucceeded += RefreshPriceLabels;
            _subscribedFront = front;
        }
    }

    /// <summary>
    /// Mirrors OnEnable: a button added there needs its removal here, with the same handler. The
    /// busy flag is left alone, so a purchase still open when the panel is disabled keeps its lock
    /// until the answer comes.
    /// </summary>
    protected override void OnDisable()
    {
        RemoveClick(buttonClose, HandleClose);
        RemoveClick(buttonCoins2000, HandleBuyCoins2000);
        RemoveClick(buttonCoins5000, HandleBuyCoins5000);
        RemoveClick(buttonCoins10000, HandleBuyCoins10000);
        RemoveClick(buttonCoins25000, HandleBuyCoins25000);
        RemoveClick(buttonCoins50000, HandleBuyCoins50000);
        RemoveClick(buttonRemoveAds, HandleBuyRemoveAds);
        RemoveClick(buttonBundle, HandleBuyBundle);
        RemoveClick(buttonFreeCoins, HandleFreeCoinsReward);
        RemoveClick(buttonRestore, HandleRestorePurchases);
        if (_subscribedFront != null) _subscribedFront.InitializeSucceeded -= RefreshPriceLabels;
        _subscribedFront = null;
    }

    /// <summary>
    /// The order matters. Without a front or products, RefreshPriceLabels writes the marker on
    /// remove-ads too, so the owned state is applied after it and puts "Owned" back. The texts are
    /// filled before the base class shows the panel.
    /// </summary>
    public override void Show()
    {
        RefreshPriceLabels();
        ApplyRemoveAdsButtonsState();
        RefreshContents();
        Controller?.UIManager?.ResourcePanel?.RefreshStatusFromGameManager();
        base.Show();
    }

    /// <summary>Adds a click handler once (never doubled).</summary>
    public static void AddClick(Button? button, Action? action)
    {
        if (button == null || action == null) return;
        // Removing before adding keeps one click from running the handler twice when the same
        // handler is added again.
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    public static void RemoveClick(Button? button, Action? action)
    {
        if (button == null || action == null) return;
        button.OnClick.RemoveListener(action);
    }

    // ---- handlers ----

    public void HandleBuyCoins2000() => StartConfiguredBuy(_startCoins2000);
    public void HandleBuyCoins5000() => StartConfiguredBuy(_startCoins5000);
    public void HandleBuyCoins10000() => StartConfiguredBuy(_startCoins10000);
    public void HandleBuyCoins25000() => StartConfiguredBuy(_startCoins25000);
    public void HandleBuyCoins50000() => StartConfiguredBuy(_startCoins50000);
    public void HandleBuyRemoveAds() => StartConfiguredBuy(_startRemoveAds);
    public void HandleBuyBundle() => StartConfiguredBuy(_startBundle);

    public void HandleFreeCoinsReward()
    {
        // An open purchase blocks the advert, but the advert does not raise the flag itself.
        if (_iapBusy) return;
        Sound?.PlayButtonClickSound();
        WatchAds();
    }

    public void HandleRestorePurchases()
    {
        Sound?.PlayButtonClickSound();
        Purchases?.RestorePurchases();
    }

    public void HandleClose()
    {
        Sound?.PlayButtonClickSound();
        Controller?.HideShopPanel();
        RequestFrameworkSave();
    }

    /// <summary>The free coins: a rewarded advert, credited by the controller when it is watched.</summary>
    public void WatchAds() => Controller?.TryGrantShopFreeCoinsFromRewardAd();

    private void StartConfiguredBuy(Action<Action<string, IAP_CALLBACK_STATE>> start)
    {
        if (_iapBusy) return;
        var front = Purchases;
        // Leaves before the flag is raised, so a missing front does not lock the shop.
        if (front == null)
        {
            Scene.Log.Warning("shop: no purchase front; the purchase is not started");
            return;
        }
        Sound?.PlayButtonClickSound();
        // Raised before the start because the front may answer inside that call. Raised
        // afterwards, it would overwrite the release and leave the panel busy with no answer to
        // come.
        _iapBusy = true;
        start(_purchaseAnswered);
    }

    private void OnPurchaseAnswered(string productId, IAP_CALLBACK_STATE state)
    {
        // Released for every state, so a failed purchase can be tried again, and before the
        // controller is called, so IsPurchasing is already false while it credits the product.
        _iapBusy = false;
        if (state == IAP_CALLBACK_STATE.SUCCESS) Controller?.HandleIapPurchaseSuccess(productId);
    }

    // ---- labels ----

    /// <summary>Buttons for what is owned for good: remove-ads shows as owned and cannot be bought again.</summary>
    public void ApplyRemoveAdsButtonsState()
    {
        // Without a controller, ownership is unknown and counts as not owned, so the button stays
        // usable.
        bool owned = Controller?.HasRemoveAdsPurchased() ?? false;
        if (buttonRemoveAds != null) buttonRemoveAds.Interactable = !owned;
        if (owned) SetPriceText(priceRemoveAds, OwnedText);
        else RefreshPriceLabels();
    }

    /// <summary>
    /// Runs from Show, from the owned-state update and when the front reports a successful
    /// initialisation, so prices that arrive while the panel is enabled replace the markers.
    /// </summary>
    public void RefreshPriceLabels()
    {
        var front = Purchases;
        var products = front?.ProductConfig;
        if (front == null || products == null)
        {
            ClearOptionalPrices();
            return;
        }
        SetPriceText(priceCoins2000, ResolvePriceText(front.GetLocalizedPriceString(products.coins2000ProductId), fallbackPriceCoins2000));
        SetPriceText(priceCoins5000, ResolvePriceText(front.GetLocalizedPriceString(products.coins5000ProductId), fallbackPriceCoins5000));
        SetPriceText(priceCoins10000, ResolvePriceText(front.GetLocalizedPriceString(products.coins10000ProductId), fallbackPriceCoins10000));
        SetPriceText(priceCoins25000, ResolvePriceText(front.GetLocalizedPriceString(products.coins25000ProductId), fallbackPriceCoins25000));
        SetPriceText(priceCoins50000, ResolvePriceText(front.GetLocalizedPriceString(products.coins50000ProductId), fallbackPriceCoins50000));
        SetPriceText(priceBundle, ResolvePriceText(front.GetLocalizedPriceString(products.removeAdsBoosterBundleProductId), fallbackPriceBundle));
        // Once owned, the label is skipped here, so a late price refresh does not write over
        // "Owned". A missing controller gives null, which is not true, and the price is written.
        if (Controller?.HasRemoveAdsPurchased() != true)
            SetPriceText(priceRemoveAds, ResolvePriceText(front.GetLocalizedPriceString(products.removeAdsProductId), fallbackPriceRemoveAds));
    }

    /// <summary>Without a purchase front or products nothing can be bought: every price shows the marker.</summary>
    private void ClearOptionalPrices()
    {
        foreach (var label in new[] { priceCoins2000, priceCoins5000, priceCoins10000, priceCoins25000, priceCoins50000, priceBundle, priceRemoveAds })
            SetPriceText(label, IAPManager.NoPriceMarker);
    }

    private void RefreshContents()
    {
        var products = Purchases?.ProductConfig;
        // Without a front or config the previous text stays. With the default amounts, 10000 and
        // 15, it reads "10,000 coins and 15 of each booster, no adverts"; the invariant culture
        // fixes the comma whatever the system's language.
        if (bundleContentsText != null && products != null)
            bundleContentsText.Value = string.Create(CultureInfo.InvariantCulture,
                $"{products.bundleCoinAmount:N0} coins and {products.bundleBoosterAmountEach} of each booster, no adverts");
        if (freeCoinsText != null) freeCoinsText.Value = $"+{Controller?.GetShopFreeCoinsAmount() ?? 0}";
    }

    /// <summary>The store's price when it gave one, else the fallback when set, else the no-price marker.</summary>
    public static string ResolvePriceText(string? localizedPrice, string? fallbackPrice)
    {
        // The marker coming from the store counts as no price, so a fallback can still replace it.
        // A store price of "$0.99" is returned as it is; a blank one with a blank fallback ends at
        // the marker.
        if (!string.IsNullOrWhiteSpace(localizedPrice) && localizedPrice != IAPManager.NoPriceMarker) return localizedPrice;
        if (!string.IsNullOrWhiteSpace(fallbackPrice)) return fallbackPrice;
        return IAPManager.NoPriceMarker;
    }

    public static void SetPriceText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
