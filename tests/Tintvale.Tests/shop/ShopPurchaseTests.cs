/*
 * Drives coin packs, remove-ads, the bundle and free coins through a running game scene, and
 * checks the coins, labels, stored values and callbacks that come out. A test that needs a scene
 * builds its own GameFixture, so no state passes between tests. Purchases start either from a shop
 * button, answered through ShopPlay, or from Context.Purchases, whose callback lets a test see the
 * answer itself. The last two tests need no scene: they check the price text rule and the shipped
 * product file.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Shop;

public class ShopPurchaseTests
{
    /// <summary>
    /// Each row pairs a pack's key with the coins it pays. The key picks the button in PackButton
    /// and also ends the product id, so it has to match both.
    /// </summary>
    public static TheoryData<string, int> Packs => new()
    {
        { "2000", 2000 }, { "5000", 5000 }, { "10000", 10000 }, { "25000", 25000 }, { "50000", 50000 },
    };

    /// <summary>
    /// The default arm takes "50000" and any key not named above it, so a new row in Packs needs an
    /// arm of its own here or its test would press the 50,000 button.
    /// </summary>
    private static Button PackButton(ShopPanel shop, string pack) => pack switch
    {
        "2000" => shop.buttonCoins2000!,
        "5000" => shop.buttonCoins5000!,
        "10000" => shop.buttonCoins10000!,
        "25000" => shop.buttonCoins25000!,
        _ => shop.buttonCoins50000!,
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_coin_pack_bought_on_the_payment_screen_flies_into_the_coin_bar_and_is_saved(string pack, int coins)
    {
        using var game = new GameFixture();
        // A balance other than zero shows that the pack is added and does not replace it: the 2000
        // pack has to end at 2100.
        game.SetCoins(100);
        var shop = game.OpenShop();
        var bar = game.Context.UIManager.ResourcePanel!;

        game.BuyThroughSandbox(PackButton(shop, pack), confirm: true);
        // Saved at once; the coin bar shows the old number until the coins have landed.
        Assert.True(bar.IsCoinFlyAnimating);
        // Loads the preferences from the fixture's store instead of asking the running game, which
        // shows that the coins were written while the label still read 100.
        Assert.Equal(100 + coins, game.Prefs.Load(game.Log)[GameManager.CoinsPrefKey].Int);
        Assert.Equal("100", bar.coinText!.Value);
        game.StepUntil(() => !bar.IsCoinFlyAnimating, 600);
        game.Settle();

        Assert.Equal(100 + coins, game.Game.GetPlayerCoins());
        Assert.Equal((100 + coins).ToString(), bar.coinText.Value);
        Assert.False(shop.IsPurchasing);
        Assert.False(game.Screen<PaymentScreen>().IsOpen);
        // Single fails both when the id is missing and when it is listed twice. The id is the
        // fixed prefix plus the pack's key, such as tintvale.coins2000.
        Assert.Equal(StoreProductKind.Consumable, game.Context.Purchases.ProductConfig!.ToStoreProducts().Single(p => p.Id == "tintvale.coins" + pack).Kind);
    }

    /// <summary>
    /// The price is read in two places, the shop's label and the payment screen, so the test fails
    /// if they drift apart. The note is compared with the screen's own constant, so rewording it
    /// needs no change here.
    /// </summary>
    [Fact]
    public void The_payment_screen_names_the_item_and_its_price_and_says_no_money_is_taken()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        Assert.Equal("$1.99", shop.priceCoins5000!.Value);
        game.Tap(shop.buttonCoins5000!);
        var pay = game.WaitOpen<PaymentScreen>();
        Assert.Equal("5,000 Coins", pay.TitleText!.Value);
        Assert.Equal("$1.99", pay.PriceText!.Value);
        Assert.Equal(PaymentScreen.TestNote, pay.NoteText!.Value);
    }

    /// <summary>
    /// Each word picks an arm of the switch in the test below; "escape" goes through the default
    /// arm.
    /// </summary>
    public static TheoryData<string> WaysToSayNo => new() { "cancel", "close", "escape" };

    [Theory]
    [MemberData(nameof(WaysToSayNo))]
    public void Saying_no_on_the_payment_screen_answers_fail_grants_nothing_and_lets_the_player_try_again(string how)
    {
        using var game = new GameFixture();
        game.SetCoins(100);
        var shop = game.OpenShop();
        var answers = new List<IAP_CALLBACK_STATE>();
        // Bought through Context.Purchases because this call takes a callback. Collecting the
        // answers in a list, not a flag, also shows a second answer to the same purchase.
        game.Context.Purchases.BuyCoins2000((_, s) => answers.Add(s));
        var pay = game.WaitOpen<PaymentScreen>();
        switch (how)
        {
            case "cancel": game.Tap(pay.CancelButton!); break;
            case "close": game.Tap(pay.CloseButton!); break;
            default: game.Input.PressKey(Key.Escape); game.Step(2); break;
        }
        Assert.Equal([IAP_CALLBACK_STATE.FAIL], answers);
        game.Settle();
        Assert.Equal(100, game.Game.GetPlayerCoins());

        // The shop is free again: the next purchase goes through.
        Assert.True(shop.IsVisible);
        game.BuyThroughSandbox(shop.buttonCoins2000!, confirm: true);
        game.Settle();
        // 100 + 2000: the refused purchase paid nothing, and the one after it paid once.
        Assert.Equal(2100, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void Taps_while_the_payment_screen_is_up_start_no_second_purchase()
    {
        using var game = new GameFixture();
        game.SetCoins(0);
        var shop = game.OpenShop();
        game.Tap(shop.buttonCoins2000!);
        var pay = game.WaitOpen<PaymentScreen>();
        // Kept so that Assert.Same can compare by reference: a new request for the same pack would
        // fail too.
        var request = pay.Request;

        // A tap on another pack lands on the payment screen's backdrop; a call from code finds the shop busy.
        game.Tap(shop.buttonCoins50000!);
        shop.HandleBuyCoins10000();
        shop.HandleFreeCoinsReward();
        Assert.Same(request, pay.Request);
        Assert.True(shop.IsPurchasing);

        game.Tap(pay.BuyButton!);
        game.Settle();
        // Just the first pack's coins. Had the 50,000 pack, the 10,000 pack or the free coins gone
        // through as well, the sum would be higher.
        Assert.Equal(2000, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void Every_buy_answers_exactly_once_also_a_second_one_while_the_first_waits()
    {
        using var game = new GameFixture();
        var front = game.Context.Purchases;
        var first = new List<IAP_CALLBACK_STATE>();
        var second = new List<(string, IAP_CALLBACK_STATE)>();
        front.BuyCoins2000((_, s) => first.Add(s));
        game.WaitOpen<PaymentScreen>();
        // The second buy is turned down inside the call: its FAIL, with the id it asked for, is
        // there before another frame runs. The first callback must stay silent until Buy is
        // tapped.
        front.BuyRemoveAds((id, s) => second.Add((id, s)));
        Assert.Equal([(front.ProductConfig!.removeAdsProductId, IAP_CALLBACK_STATE.FAIL)], second);
        Assert.Empty(first);

        game.Tap(game.Screen<PaymentScreen>().BuyButton!);
        Assert.Equal([IAP_CALLBACK_STATE.SUCCESS], first);
        game.Settle();
        // Counted again after settling, since an extra answer could still arrive in the frames
        // after the tap.
        Assert.Single(first);
        Assert.Single(second);
    }

    [Fact]
    public void Without_a_product_config_a_buy_answers_fail_with_an_empty_id()
    {
        // Content that does not parse leaves ProductConfig null and logs an error that names the
        // file; the game itself still starts, so the shop can be opened further down.
        using var game = new GameFixture(new Dictionary<string, string> { ["config/products.json"] = "not json" });
        Assert.Null(game.Context.Purchases.ProductConfig);
        Assert.Contains(game.Errors, e => e.Contains("config/products"));
        var answers = new List<(string, IAP_CALLBACK_STATE)>();
        game.Context.Purchases.BuyCoins2000((id, s) => answers.Add((id, s)));
        // Without a config there is no id to report, so the callback gets an empty string and not
        // null, again before any frame has run.
        Assert.Equal([("", IAP_CALLBACK_STATE.FAIL)], answers);

        var shop = game.OpenShop();
        Assert.Equal(IAPManager.NoPriceMarker, shop.priceCoins2000!.Value);
        Assert.False(game.Screen<PaymentScreen>().IsOpen);
    }

    [Fact]
    public void Remove_ads_shows_as_owned_stops_interstitials_and_survives_a_restart()
    {
        using var game = new GameFixture();
        var ads = game.Context.Ads;
        ads.ShowInterstital();
        // The baseline for the later checks: the count must stay at 1 when an interstitial is
        // asked for after the purchase.
        Assert.Equal(1, ads.InterstitialRequests);
        var shop = game.OpenShop();

        game.BuyThroughSandbox(shop.buttonRemoveAds!, confirm: true);
        game.Settle();
        Assert.True(ads.IsRemoveAds());
        Assert.True(game.Game.HasRemoveAdsPurchased());
        Assert.Equal(ShopPanel.OwnedText, shop.priceRemoveAds!.Value);
        Assert.False(shop.buttonRemoveAds!.Interactable);
        ads.ShowInterstital();
        Assert.Equal(1, ads.InterstitialRequests);

        // The restart gives the game a new context, so ads and shop from before it are stale and
        // have to be read again. The new counter starts at 0 and must stay there, because the
        // purchase is remembered.
        game.Restart();
        Assert.True(game.Context.Ads.IsRemoveAds());
        game.Context.Ads.ShowInterstital();
        Assert.Equal(0, game.Context.Ads.InterstitialRequests);
        shop = game.OpenShop();
        Assert.Equal(ShopPanel.OwnedText, shop.priceRemoveAds!.Value);
    }

    [Fact]
    public void The_bundle_without_a_booster_manager_still_pays_its_coins_and_removes_adverts()
    {
        using var game = new GameFixture();
        game.SetCoins(0);
        // The frame that follows lets the removal take effect before the shop is opened and the
        // bundle bought.
        game.Scene.Destroy(game.Context.BoosterManager.Node);
        game.Step();
        var shop = game.OpenShop();
        Assert.Equal("10,000 coins and 15 of each booster, no adverts", shop.bundleContentsText!.Value);

        game.BuyThroughSandbox(shop.buttonBundle!, confirm: true);
        game.Settle();
        // The coins and the advert removal must not depend on the boosters being handed out, and
        // the empty error list below shows that the missing manager was not logged as an error.
        Assert.Equal(10000, game.Game.GetPlayerCoins());
        Assert.True(game.Game.HasRemoveAdsPurchased());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Closing_the_shop_saves_the_player_data_even_when_nothing_was_bought()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        // Taken once the shop is open, so that saves made on the way there do not count. The tap
        // on close has to add exactly one request, before the closing has settled.
        int before = game.Framework.PlayerData.SaveRequestCount;
        game.Tap(shop.buttonClose!);
        Assert.Equal(before + 1, game.Framework.PlayerData.SaveRequestCount);
        game.Settle();
        Assert.False(shop.IsVisible);
        Assert.True(game.Context.UIManager.HomePanel!.IsVisible);
    }

    [Fact]
    public void Free_coins_pay_the_tuned_amount_through_the_rewarded_advert()
    {
        // Sets the amount by config so that the label and the payout are both held to the tuned
        // value: "+75" on the button, and 10 + 75 = 85 coins at the end.
        using var game = new GameFixture(config: c => c.shopFreeCoinsRewardAdAmount = 75);
        game.SetCoins(10);
        var shop = game.OpenShop();
        Assert.Equal("+75", shop.freeCoinsText!.Value);
        game.Tap(shop.buttonFreeCoins!);
        game.Settle();
        Assert.Equal(85, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void With_store_none_prices_show_the_marker_and_a_purchase_fails_with_a_tip()
    {
        using var game = new GameFixture(framework: new KestrelSettings { Store = StoreKind.None });
        game.SetCoins(0);
        var shop = game.OpenShop();
        foreach (var label in new[] { shop.priceCoins2000, shop.priceCoins50000, shop.priceRemoveAds, shop.priceBundle })
            Assert.Equal(IAPManager.NoPriceMarker, label!.Value);

        // The button still takes the tap, but a tip comes up in place of the payment screen.
        // IsPurchasing must be false afterwards, or the shop would stay busy and turn later
        // purchases away.
        game.Tap(shop.buttonCoins2000!);
        var tip = game.WaitOpen<TipPopup>();
        Assert.Equal(IAPManager.StoreUnavailableTip, tip.Message);
        Assert.False(game.Screen<PaymentScreen>().IsOpen);
        Assert.False(shop.IsPurchasing);
        Assert.Equal(0, game.Game.GetPlayerCoins());
    }

    /// <summary>
    /// Both switches must be on for the shop to open, while the pay button on the KestrelTest
    /// screen follows ShowShop alone. The last row tells them apart: with ShowShop on and
    /// OpenGameShop off, the shop stays shut but the button shows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_shop_opens_only_when_the_framework_s_shop_switches_allow_it(bool showShop, bool openGameShop, bool opens)
    {
        using var game = new GameFixture(framework: new KestrelSettings { ShowShop = showShop, OpenGameShop = openGameShop });
        game.WaitShown(game.Context.UIManager.HomePanel!);
        // Taps the button directly because OpenShop waits for the shop to be shown, which must not
        // happen in two of the three rows.
        game.Tap(game.Context.UIManager.ResourcePanel!.moreCoinsButton!);
        game.Settle();
        Assert.Equal(opens, game.Context.ShopPanel.IsVisible);

        var test = game.Screen<KestrelTest>();
        test.Show();
        Assert.Equal(showShop, UiTaps.Shown(test.PayButton));
    }

    /// <summary>
    /// Null, blank text and the marker all count as no store price, and a blank fallback counts as
    /// none. So "   " with "$2.49" shows "$2.49", while null with " " ends at the marker.
    /// </summary>
    [Theory]
    [InlineData("$1.99", "$2.49", "$1.99")]
    [InlineData("", "$2.49", "$2.49")]
    [InlineData("   ", "$2.49", "$2.49")]
    [InlineData(IAPManager.NoPriceMarker, "$2.49", "$2.49")]
    [InlineData(null, " ", IAPManager.NoPriceMarker)]
    [InlineData("", "", IAPManager.NoPriceMarker)]
    public void A_price_label_shows_the_store_price_else_the_fallback_else_the_marker(string? localized, string? fallback, string shown)
    {
        Assert.Equal(shown, ShopPanel.ResolvePriceText(localized, fallback));
    }

    [Fact]
    public void The_shipped_product_file_matches_the_defaults_and_lists_seven_products()
    {
        var log = new Log { ToStandardError = false };
        var shipped = IAPProductConfig.Load(new ContentStore(ContentStore.DefaultRoot(), log), log)!;
        // Comparing the JSON text holds the values written to it equal in the file and in the code
        // defaults, so a price or id changed in one has to be changed in the other.
        Assert.Equal(new IAPProductConfig().ToJson(), shipped.ToJson());
        // Distinct makes a repeated id lower the count, so two products cannot share one
        // unnoticed.
        Assert.Equal(7, shipped.EnumerateAllProductIds().Distinct().Count());
        // A lookup that fails must also leave its out value empty: 0 coins for the remove-ads id
        // here, and a null price for an unknown product below.
        Assert.False(shipped.TryGetCoinPackAmount(shipped.removeAdsProductId, out int coins));
        Assert.Equal(0, coins);
        Assert.False(shipped.IsRemoveAdsProduct(null));
        Assert.False(shipped.TryGetEditorFakePrice("tintvale.unknown", out var price));
        Assert.Null(price);
        // The comparison includes the order: remove-ads first, then the bundle, and no coin pack
        // among them.
        Assert.Equal([shipped.removeAdsProductId, shipped.removeAdsBoosterBundleProductId],
            shipped.ToStoreProducts().Where(p => p.Kind == StoreProductKind.NonConsumable).Select(p => p.Id));
    }
}
