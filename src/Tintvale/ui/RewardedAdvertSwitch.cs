namespace Tintvale;

/// <summary>
/// The build's rewarded-advert switch (content/config/ads-config.json, `rewardedAdverts`, default on). It
/// governs every by-advert button (x2 coins, a life, a booster): off, the game never shows or enables them.
/// </summary>
public static class RewardedAdvertSwitch
{
    public static bool IsOn => AdsControl.Instance is not { IsDestroyed: false } ads || ads.RewardedAdvertsEnabled;
}
