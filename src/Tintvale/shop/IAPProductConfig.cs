using System.Globalization;
using System.Text.Json;
using Kestrel;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Store product ids of everything the game sells, the bundle's contents, and the price texts the
/// sandbox store shows. Designers edit content/config/products.json; every field has a default.
/// </summary>
public sealed class IAPProductConfig
{
    /// <summary>Content path of the designer file (content/config/products.json).</summary>
    public const string ContentPath = "config/products";

    public string coins2000ProductId = "tintvale.coins2000";
    public string coins5000ProductId = "tintvale.coins5000";
    public string coins10000ProductId = "tintvale.coins10000";
    public string coins25000ProductId = "tintvale.coins25000";
    public string coins50000ProductId = "tintvale.coins50000";
    public string removeAdsProductId = "tintvale.removeads";
    public string removeAdsBoosterBundleProductId = "tintvale.removeads.bundle";
    public int bundleCoinAmount = 10000;
    public int bundleBoosterAmountEach = 15;

    // Price texts shown where no real store answers (the sandbox store).
    public string editorFakePriceCoins2000 = "$0.99";
    public string editorFakePriceCoins5000 = "$1.99";
    public string editorFakePriceCoins10000 = "$3.99";
    public string editorFakePriceCoins25000 = "$7.99";
    public string editorFakePriceCoins50000 = "$14.99";
    public string editorFakePriceRemoveAds = "$2.99";
    public string editorFakePriceBundle = "$9.99";

    private const string What = "product config";
    private const string Otherwise = "nothing can be bought";

    /// <summary>
    /// Reads the designer file. Null (with an error naming the path) when it is missing or not valid:
    /// then nothing can be bought, as with a product asset left unset. Negative amounts are raised to 0.
    /// </summary>
    public static IAPProductConfig? Load(ContentStore content, Log log, string path = ContentPath) =>
        Clamped(DesignerFile.Load(content, log, path, What, Otherwise, reader: DesignerJson.Default.IAPProductConfig), log, path);

    public static IAPProductConfig? Parse(string text, Log log, string path = ContentPath) =>
        Clamped(DesignerFile.Parse(text, log, path, What, Otherwise, DesignerJson.Default.IAPProductConfig), log, path);

    private static IAPProductConfig? Clamped(IAPProductConfig? config, Log log, string path)
    {
        if (config == null) return null;
        if (config.bundleCoinAmount < 0 || config.bundleBoosterAmountEach < 0)
            log.Warning($"product config '{path}': bundle amounts below 0 are raised to 0");
        config.bundleCoinAmount = Math.Max(0, config.bundleCoinAmount);
        config.bundleBoosterAmountEach = Math.Max(0, config.bundleBoosterAmountEach);
        return config;
    }

    public string ToJson() => JsonSerializer.Serialize(this, DesignerFile.JsonOptions);

    /// <summary>The seven product ids, in field order.</summary>
    public IEnumerable<string> EnumerateAllProductIds()
    {
        yield return coins2000ProductId;
        yield return coins5000ProductId;
        yield return coins10000ProductId;
        yield return coins25000ProductId;
        yield return coins50000ProductId;
        yield return removeAdsProductId;
        yield return removeAdsBoosterBundleProductId;
    }

    public bool TryGetCoinPackAmount(string? productId, out int coinAmount)
    {
        coinAmount = 0;
        if (string.IsNullOrEmpty(productId)) return false;
        if (productId == coins2000ProductId) coinAmount = 2000;
        else if (productId == coins5000ProductId) coinAmount = 5000;
        else if (productId == coins10000ProductId) coinAmount = 10000;
        else if (productId == coins25000ProductId) coinAmount = 25000;
        else if (productId == coins50000ProductId) coinAmount = 50000;
        return coinAmount > 0;
    }

    public bool IsRemoveAdsProduct(string? productId) => !string.IsNullOrEmpty(productId) && productId == removeAdsProductId;

    public bool IsRemoveAdsBoosterBundleProduct(string? productId) =>
        !string.IsNullOrEmpty(productId) && productId == removeAdsBoosterBundleProductId;

    /// <summary>Whether a product removes adverts for good (remove-ads, and the bundle that includes it).</summary>
    public bool RemovesAds(string? productId) => IsRemoveAdsProduct(productId) || IsRemoveAdsBoosterBundleProduct(productId);

    public bool TryGetEditorFakePrice(string? productId, out string? price)
    {
        price = null;
        if (string.IsNullOrEmpty(productId)) return false;
        if (productId == coins2000ProductId) price = editorFakePriceCoins2000;
        else if (productId == coins5000ProductId) price = editorFakePriceCoins5000;
        else if (productId == coins10000ProductId) price = editorFakePriceCoins10000;
        else if (productId == coins25000ProductId) price = editorFakePriceCoins25000;
        else if (productId == coins50000ProductId) price = editorFakePriceCoins50000;
        else if (productId == removeAdsProductId) price = editorFakePriceRemoveAds;
        else if (productId == removeAdsBoosterBundleProductId) price = editorFakePriceBundle;
        return price != null;
    }

    /// <summary>The name a store's payment screen shows for a product.</summary>
    public string TitleOf(string productId)
    {
        if (TryGetCoinPackAmount(productId, out int coins)) return string.Create(CultureInfo.InvariantCulture, $"{coins:N0} Coins");
        if (IsRemoveAdsProduct(productId)) return "Remove Ads";
        if (IsRemoveAdsBoosterBundleProduct(productId))
            return string.Create(CultureInfo.InvariantCulture, $"Remove Ads Bundle: {bundleCoinAmount:N0} coins and {bundleBoosterAmountEach} of each booster");
        return productId;
    }

    /// <summary>Everything on sale, as the store is told about it.</summary>
    public IReadOnlyList<StoreProduct> ToStoreProducts()
    {
        var products = new List<StoreProduct>(7);
        foreach (var id in EnumerateAllProductIds())
        {
            if (string.IsNullOrWhiteSpace(id)) continue;
            TryGetEditorFakePrice(id, out var price);
            // Remove-ads is kept for good; the bundle's coins and boosters are paid each time it is bought.
            var kind = RemovesAds(id) ? StoreProductKind.NonConsumable : StoreProductKind.Consumable;
            products.Add(new StoreProduct(id, TitleOf(id), kind, price ?? ""));
        }
        return products;
    }
}
