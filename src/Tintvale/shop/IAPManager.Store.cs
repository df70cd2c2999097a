using Kestrel;
using Tintvale.Engine;

namespace Tintvale;

public enum IAP_CALLBACK_STATE { SUCCESS = 0, FAIL = 1 }

/// <summary>
/// The purchase front's store side. Every buy goes to the store back end the framework runs (the
/// desktop's sandbox store, or none) and is answered exactly once through the caller's callback.
/// </summary>
public partial class IAPManager
{
    /// <summary>What <see cref="GetLocalizedPriceString"/> answers when the store has no price.</summary>
    public const string NoPriceMarker = "---";

    public static readonly string kProductIDConsumable = "tintvale.sample.consumable";
    public static readonly string kProductIDNonConsumable = "tintvale.sample.nonconsumable";
    public static readonly string kProductIDSubscription = "tintvale.sample.subscription";

    private static readonly Action<string, IAP_CALLBACK_STATE> NoOpCallback = static (_, _) => { };

    /// <summary>The store back end (set by the scene composition; none means no store).</summary>
    internal IStoreBackend? store;

    internal Action<string, IAP_CALLBACK_STATE> purchaserCallback = NoOpCallback;

    /// <summary>Raised when the store is ready to sell (the shop refreshes its prices on it).</summary>
    public event Action? InitializeSucceeded;

    /// <summary>A restore finished: the product ids it brought back (possibly none).</summary>
    public event Action<IReadOnlyList<string>>? RestoreCompleted;

    /// <summary>A restore could not be done: why.</summary>
    public event Action<string>? RestoreFailed;

    private IStoreBackend Store => store ??= new NoStore();

    protected override void Start()
    {
        // A duplicate waiting for its destroy must not talk to the store.
        if (IsInstance) InitializePurchasing();
    }

    // This front outlives scenes: it reaches the controller and the bridge of whichever scene is loaded.
    private GameHost Host => GameHost.Of(Scene);

    public bool IsInitialized() => Store.IsInitialized;

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        var products = ProductConfig?.ToStoreProducts() ?? [];
        Store.Initialize(products, (ready, why) =>
        {
            if (!ready)
            {
                Scene.Log.Warning($"store '{Store.Name}' not available: {why}");
                return;
            }
            Scene.Log.Info($"store '{Store.Name}' ready with {products.Count} products");
            InitializeSucceeded?.Invoke();
        });
    }

    public string GetLocalizedPriceString(string iapID)
    {
        if (!IsInitialized() || string.IsNullOrWhiteSpace(iapID)) return NoPriceMarker;
        var price = Store.GetLocalizedPrice(iapID);
        return string.IsNullOrWhiteSpace(price) ? NoPriceMarker : price;
    }

    public void BuyCoins2000(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.coins2000ProductId, callback);
    public void BuyCoins5000(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.coins5000ProductId, callback);
    public void BuyCoins10000(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.coins10000ProductId, callback);
    public void BuyCoins25000(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.coins25000ProductId, callback);
    public void BuyCoins50000(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.coins50000ProductId, callback);
    public void BuyRemoveAds(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.removeAdsProductId, callback);
    public void BuyRemoveAdsBoosterBundle(Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(ProductConfig?.removeAdsBoosterBundleProductId, callback);

    public void BuyProductById(string productId, Action<string, IAP_CALLBACK_STATE>? callback) => BuyConfiguredProduct(productId, callback);

    public void BuyNonConsumable() => BuyConfiguredProduct(kProductIDNonConsumable, null);
    public void BuySubscription() => BuyConfiguredProduct(kProductIDSubscription, null);

    private void BuyConfiguredProduct(string? productId, Action<string, IAP_CALLBACK_STATE>? callback)
    {
        purchaserCallback = callback ?? NoOpCallback;
        if (string.IsNullOrWhiteSpace(productId))
        {
            Scene.Log.Warning("purchase refused: no product id (is the product config missing?)");
            Answer(purchaserCallback, "", IAP_CALLBACK_STATE.FAIL);
            return;
        }
        BuyProductID(productId);
    }

    private void BuyProductID(string productId)
    {
        // Each purchase keeps its own callback: a later purchase must not receive this one's answer.
        var callback = purchaserCallback;
        if (!IsInitialized())
        {
            Scene.Log.Warning($"purchase of '{productId}' refused: store '{Store.Name}' is not available");
            ShowTip(StoreUnavailableTip);
            Answer(callback, productId, IAP_CALLBACK_STATE.FAIL);
            return;
        }
        Scene.Log.Info($"purchase of '{productId}' started on store '{Store.Name}'");
        Store.Purchase(productId, result =>
        {
            if (result.Succeeded) Scene.Log.Info($"purchase of '{productId}' succeeded");
            else Scene.Log.Info($"purchase of '{productId}' did not go through: {result.Message}");
            Answer(callback, productId, result.Succeeded ? IAP_CALLBACK_STATE.SUCCESS : IAP_CALLBACK_STATE.FAIL);
        });
    }

    private void Answer(Action<string, IAP_CALLBACK_STATE> callback, string productId, IAP_CALLBACK_STATE state)
    {
        try { callback(productId, state); }
        catch (Exception e) { Scene.Log.Error($"purchase callback for '{productId}' failed: {e.Message}"); }
    }

    internal const string StoreUnavailableTip = "Purchases are not available on this computer.";
    internal const string NothingRestoredTip = "Nothing to restore: no purchases were found.";

    /// <summary>
    /// Asks the store for what the player owns for good and applies it (remove-ads); the player is told
    /// what came back, or why nothing could.
    /// </summary>
    public void RestorePurchases()
    {
        Scene.Log.Info($"restoring purchases from store '{Store.Name}'");
        Store.Restore(
            restored =>
            {
                var products = ProductConfig;
                var game = Host.InLoadedScene<GameManager>();
                var applied = new List<string>();
                foreach (var id in restored)
                {
                    if (products == null || !products.RemovesAds(id)) continue;
                    game?.HandleIapRestored(id);
                    applied.Add(id);
                }
                Scene.Log.Info($"restore completed: {(applied.Count == 0 ? "nothing" : string.Join(", ", applied))}");
                ShowTip(applied.Count == 0 ? NothingRestoredTip : "Restored: Remove Ads. Adverts stay off.");
                RestoreCompleted?.Invoke(applied);
            },
            why =>
            {
                Scene.Log.Warning($"restore failed: {why}");
                ShowTip($"Purchases could not be restored: {why}.");
                RestoreFailed?.Invoke(why);
            });
    }

    private void ShowTip(string message) => Host.Face.OpenUITip(message);
}
