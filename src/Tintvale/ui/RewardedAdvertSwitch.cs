namespace Tintvale;

/// <summary>
/// The build's rewarded-advert switch. It governs every by-advert button (x2 coins, a life, a booster):
/// off, the game never shows or enables them. On in this build, where each rewarded request grants at once.
/// </summary>
public static class RewardedAdvertSwitch
{
    public static bool IsOn => true;
}
