using System.Text.Json.Serialization;
using Tintvale.Engine;

namespace Tintvale;

public enum ADS_TYPE { ADMOB = 0, VIDEO_NETWORK = 1, MEDIATION = 2 }

/// <summary>
/// Where adverts come from. A provider answers a rewarded request through its callback: true when the
/// player watched to the end, false when it declined (no fill, skipped, closed early).
/// </summary>
public interface IAdvertProvider
{
    string Name { get; }
    void ShowInterstitial();
    void ShowRewarded(string purpose, Action<bool> onFinished);
}

/// <summary>No advert network is connected: interstitials show nothing, and a rewarded request is granted at once.</summary>
public sealed class NoAdvertProvider : IAdvertProvider
{
    public string Name => "none";
    public void ShowInterstitial() { }
    public void ShowRewarded(string purpose, Action<bool> onFinished) => onFinished(true);
}

/// <summary>The advert settings of the build (content/config/ads-config.json).</summary>
public sealed class AdsConfig
{
    public const string ContentPath = "config/ads-config";

    [JsonConverter(typeof(JsonStringEnumConverter<ADS_TYPE>))]
    public ADS_TYPE adsType = ADS_TYPE.ADMOB;
    public string adRewardedUnitId = "";
    /// <summary>The rewarded-advert switch.</summary>
    public bool rewardedAdverts = true;

    /// <summary>The designer file, or the defaults (logged) when it is missing or not valid.</summary>
    public static AdsConfig Load(ContentStore content, Log log, string path = ContentPath) =>
        DesignerFile.Load(content, log, path, "advert config", "the defaults are used", missingIsError: false, DesignerJson.Default.AdsConfig) ?? new AdsConfig();
}

public partial class AdsControl
{
    internal ADS_TYPE currentAdsType = ADS_TYPE.ADMOB;
    internal string adRewardedUnitId = "";
    internal bool rewardedAdvertsEnabled = true;
    internal IAdvertProvider provider = new NoAdvertProvider();

    public ADS_TYPE CurrentAdsType => currentAdsType;

    /// <summary>The rewarded-advert switch of this build.</summary>
    public bool RewardedAdvertsEnabled => rewardedAdvertsEnabled;

    /// <summary>Interstitials asked of the provider since start (none once adverts are removed).</summary>
    public int InterstitialRequests { get; private set; }

    internal void ApplyConfig(AdsConfig config)
    {
        currentAdsType = config.adsType;
        adRewardedUnitId = config.adRewardedUnitId ?? "";
        rewardedAdvertsEnabled = config.rewardedAdverts;
    }

    protected override void Start()
    {
        if (!IsInstance) return;
        Scene.Log.Info($"advert front started: {currentAdsType}, provider '{provider.Name}', rewarded adverts {(rewardedAdvertsEnabled ? "on" : "off")}, adverts {(IsRemoveAds() ? "removed" : "on")}");
    }

    /// <summary>Shows an interstitial between levels; never once adverts are removed.</summary>
    public void ShowInterstital()
    {
        if (IsRemoveAds()) return;
        InterstitialRequests++;
        provider.ShowInterstitial();
    }

    /// <summary>
    /// Asks the provider for a rewarded advert and reports whether the reward is earned. The popups
    /// wait for no one, so only an answer given during the call counts; a provider that answers later is
    /// taken as declined (and said so in the log). Off when the rewarded-advert switch is off.
    /// </summary>
    public bool RequestRewarded(string purpose)
    {
        if (!rewardedAdvertsEnabled)
        {
            Scene.Log.Info($"rewarded advert for {purpose} declined: rewarded adverts are off");
            return false;
        }
        bool answered = false, earned = false;
        provider.ShowRewarded(purpose, watched =>
        {
            if (answered) return;
            answered = true;
            earned = watched;
        });
        if (!answered)
        {
            answered = true; // a late answer is ignored
            Scene.Log.Warning($"rewarded advert for {purpose}: provider '{provider.Name}' did not answer at once; taken as declined");
            return false;
        }
        Scene.Log.Info($"rewarded advert requested for {purpose}: {(earned ? "granted" : "declined")} (provider '{provider.Name}')");
        return earned;
    }
}
