namespace Tintvale;

/// <summary>Store product ids of everything the game sells, and the bundle's contents (content/config).</summary>
public class IAPProductConfig
{
    public string coins2000ProductId = "tintvale.coins2000";
    public string coins5000ProductId = "tintvale.coins5000";
    public string coins10000ProductId = "tintvale.coins10000";
    public string coins25000ProductId = "tintvale.coins25000";
    public string coins50000ProductId = "tintvale.coins50000";
    public string removeAdsProductId = "tintvale.removeads";
    public string removeAdsBoosterBundleProductId = "tintvale.removeads.bundle";
    public int bundleCoinAmount = 10000;
    public int bundleBoosterAmountEach = 15;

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
}
