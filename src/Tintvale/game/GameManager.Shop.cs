namespace Tintvale;

/// <summary>What the shop and the store's restore ask of the controller.</summary>
public partial class GameManager
{
    /// <summary>The coins the shop's rewarded advert pays.</summary>
    public int GetShopFreeCoinsAmount() => Math.Max(0, gameConfig?.shopFreeCoinsRewardAdAmount ?? FallbackShopFreeCoinsRewardAdAmount);

    /// <summary>
    /// A purchase the store restored (owned for good): only remove-ads comes back. The bundle's coins and
    /// boosters were paid when it was bought and are not paid again.
    /// </summary>
    public void HandleIapRestored(string productId)
    {
        var products = purchaseFront is { IsDestroyed: false } front ? front.ProductConfig : null;
        if (products == null || !products.RemovesAds(productId))
        {
            Scene.Log.Warning($"restored purchase '{productId}' not applied: not a remove-ads product");
            return;
        }
        ApplyRemoveAdsFromIap();
    }
}
