/*
 * Drives the advert code through the real popups and through direct calls, with a changed ads
 * config or a fake provider in place of the default one. Popup tests open a screen, wait until it
 * is shown, tap its advert button and compare lives or coins with the values from before. The two
 * fake providers differ in when they answer: one refuses during the request itself, the other
 * leaves its callback for the test to call afterwards.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Shop;

public class AdvertTests
{
    /// <summary>
    /// The key is a content path, and the fixture serves this text for it. MEDIATION differs from
    /// the ADMOB seen with the default config, so asserting it proves the override was read.
    /// </summary>
    private static readonly Dictionary<string, string> RewardedOff = new()
    {
        ["config/ads-config.json"] = "{ \"adsType\": \"MEDIATION\", \"rewardedAdverts\": false }",
    };

    /// <summary>A provider whose rewarded adverts are never watched to the end.</summary>
    private sealed class DecliningProvider : IAdvertProvider
    {
        /// <summary>
        /// Counts the requests that arrive, so a test can tell a refusal by the provider from a
        /// button that never asked.
        /// </summary>
        public int Requests;
        public string Name => "declining";
        public void ShowInterstitial() { }
        public void ShowRewarded(string purpose, Action<bool> onFinished)
        {
            Requests++;
            // The answer comes before ShowRewarded returns, so the caller has it at once.
            onFinished(false);
        }
    }

    [Fact]
    public void With_the_rewarded_switch_off_no_by_advert_button_is_offered()
    {
        using var game = new GameFixture(RewardedOff);
        var ads = game.Context.Ads;
        Assert.Equal(ADS_TYPE.MEDIATION, ads.CurrentAdsType);
        Assert.False(ads.RewardedAdvertsEnabled);
        Assert.True(game.Log.Contains(LogLevel.Info, "rewarded adverts off"));
        var ui = game.Context.UIManager;

        // Refill: lives not full, so the by-coins button shows, and the by-advert one does not.
        game.Game.TryConsumeLife(1);
        game.Game.ShowRefillLifePopup();
        game.WaitShown(ui.RefillLifePopup!);
        Assert.True(UiTaps.Shown(ui.RefillLifePopup!.moreLifeByCoinsButton));
        Assert.False(UiTaps.Shown(ui.RefillLifePopup.moreLifeByAdsButton));
        game.Tap(ui.RefillLifePopup.closeButton!);
        game.Settle();

        game.Game.StartGameplay();
        game.Game.ShowRefillBoosterPopup(BoosterType.Fever);
        game.WaitShown(ui.MoreBoosterPopup!);
        // Checked by Interactable, while the refill popup above is checked by visibility; paying
        // with coins must stay possible in both.
        Assert.False(ui.MoreBoosterPopup!.buyByAdsButton!.Interactable);
        Assert.True(ui.MoreBoosterPopup.buyByCoinsButton!.Interactable);
        game.Tap(ui.MoreBoosterPopup.closeButton!);
        game.Settle();

        game.Game.ShowLevelCompletePanel();
        game.WaitShown(ui.LevelCompletePanel!);
        game.Settle();
        Assert.True(UiTaps.Shown(ui.LevelCompletePanel!.nextLevelButton));
        Assert.False(UiTaps.Shown(ui.LevelCompletePanel.x2CoinButton));
        Assert.False(ui.LevelCompletePanel.x2CoinButton!.Interactable);

        // Asked from code, the controller still gets no reward.
        Assert.False(game.Game.TryRequestRewardedAdForDoubleCoins());
    }

    [Fact]
    public void A_provider_that_declines_reaches_the_popups_declined_paths()
    {
        using var game = new GameFixture();
        var provider = new DecliningProvider();
        game.Context.Ads.provider = provider;
        var ui = game.Context.UIManager;

        game.Game.TryConsumeLife(1);
        // Read after the life is spent, so a life granted by the declined advert would show as a
        // difference.
        int lives = game.Game.GetCurrentLife();
        game.Game.ShowRefillLifePopup();
        game.WaitShown(ui.RefillLifePopup!);
        game.Tap(ui.RefillLifePopup!.moreLifeByAdsButton!);
        Assert.Equal(lives, game.Game.GetCurrentLife());
        Assert.True(ui.RefillLifePopup.IsVisible);
        Assert.True(ui.RefillLifePopup.moreLifeByAdsButton!.Interactable);
        game.Tap(ui.RefillLifePopup.closeButton!);
        game.Settle();

        // From zero coins, any reward paid by mistake would show in the balance.
        game.SetCoins(0);
        var shop = game.OpenShop();
        game.Tap(shop.buttonFreeCoins!);
        game.Settle();
        Assert.Equal(0, game.Game.GetPlayerCoins());
        // One request from the refill popup and one from the shop's free coins button: both taps
        // reached the provider.
        Assert.Equal(2, provider.Requests);
    }

    [Fact]
    public void A_provider_that_answers_later_is_taken_as_declined()
    {
        using var game = new GameFixture();
        Action<bool>? pending = null;
        game.Context.Ads.provider = new LateProvider(cb => pending = cb);
        game.Game.TryConsumeLife(1);
        int lives = game.Game.GetCurrentLife();
        // The provider only hands over the callback, so no answer exists when the call returns and
        // it counts as declined.
        Assert.False(game.Game.TryRefillOneLifeByAds());
        pending!(true); // the late answer grants nothing
        Assert.Equal(lives, game.Game.GetCurrentLife());
        Assert.True(game.Log.Contains(LogLevel.Warning, "did not answer at once"));
    }

    private sealed class LateProvider(Action<Action<bool>> keep) : IAdvertProvider
    {
        public string Name => "late";
        public void ShowInterstitial() { }
        public void ShowRewarded(string purpose, Action<bool> onFinished) => keep(onFinished);
    }

    [Fact]
    public void The_advert_front_logs_its_start_and_reports_no_removal_before_a_purchase()
    {
        using var game = new GameFixture();
        var ads = game.Context.Ads;
        Assert.False(ads.IsRemoveAds());
        Assert.False(game.Scene.Prefs.HasKey(AdsControl.RemoveAdsPrefKey));
        // Assert.Single fails on a second start message as well as on none.
        Assert.Single(game.Log.Entries, e => e.Message.StartsWith("advert front started"));
        Assert.True(ads.RewardedAdvertsEnabled);
        Assert.Equal(ADS_TYPE.ADMOB, ads.CurrentAdsType);
    }

    [Fact]
    public void A_damaged_advert_config_falls_back_to_the_defaults()
    {
        // The JSON is well formed but its adsType is unknown, so this covers a bad value, not
        // broken syntax.
        using var game = new GameFixture(new Dictionary<string, string> { ["config/ads-config.json"] = "{ \"adsType\": \"NOPE\" }" });
        Assert.True(game.Context.Ads.RewardedAdvertsEnabled);
        Assert.Contains(game.Errors, e => e.Contains("config/ads-config"));
    }
}
