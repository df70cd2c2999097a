using Tintvale.Engine;

namespace Tintvale;

/// <summary>The advert front: the interstitial entry point and the remove-ads state (the provider side is in AdsControl.Adverts.cs).</summary>
public partial class AdsControl : Singleton<AdsControl>, ISurvivesSceneLoads
{
    // The front's remove-ads key; the game-flow controller writes it directly when no front exists.
    internal const string RemoveAdsPrefKey = "ads.removed";

    protected override void Awake() => ClaimInstance();

    public void RemoveAds()
    {
        Scene.Prefs.SetInt(RemoveAdsPrefKey, 1);
        Scene.Prefs.Save();
    }

    public bool IsRemoveAds() => Scene.Prefs.HasKey(RemoveAdsPrefKey) && Scene.Prefs.GetInt(RemoveAdsPrefKey, 0) == 1;
}
