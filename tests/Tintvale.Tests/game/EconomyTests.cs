/*
 * Checks how coins, boosters, lives and purchases move through GameManager, and that a refused
 * request leaves the balances alone. A test builds its own GameFixture, often with a few tuning
 * values replaced, brings the balance to a known figure through SetCoins, makes the request and
 * reads the result back from the manager, the booster manager or the stored preferences. Level
 * rewards need a level that was started and then cleared, in that order. Some payments arrive over
 * later frames, so those tests step the game before they read the balance. Where a value has to
 * outlive the session, the fixture is restarted and its game read again.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class EconomyTests
{
    /// <summary>
    /// Reaches the wanted balance by adding the difference, so it goes through the same path as
    /// real payments: from 250, asking for 100 adds -150.
    /// </summary>
    private static void SetCoins(GameManager gm, int coins) => gm.AddPlayerCoins(coins - gm.GetPlayerCoins());

    [Theory]
    [InlineData(100, -250, 0)]
    [InlineData(100, -100, 0)]
    [InlineData(100, 50, 150)]
    [InlineData(100, 0, 100)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)] // a huge top-up saturates, never wraps negative
    public void Coin_balance_never_goes_below_zero(int start, int delta, int expected)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        SetCoins(gm, start);
        gm.AddPlayerCoins(delta);
        Assert.Equal(expected, gm.GetPlayerCoins());
        // The limit has to hold in the stored value too, not only in memory. After the restart the
        // balance is read through game.Game, not through the earlier gm.
        game.Restart();
        Assert.Equal(expected, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void A_negative_stored_balance_reads_as_zero()
    {
        using var game = new GameFixture();
        // Written straight to the preferences, past the clamping in AddPlayerCoins, so the read
        // itself has to turn -40 into 0.
        game.Scene.Prefs.SetInt(GameManager.CoinsPrefKey, -40);
        Assert.Equal(0, game.Game.GetPlayerCoins());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Level_reward_pays_once_or_exactly_twice_then_starts_the_next_level(bool useDouble, int multiple)
    {
        using var game = new GameFixture(config: c => c.levelCompleteCoinReward = 40);
        var gm = game.Game;
        SetCoins(gm, 0);
        gm.StartGameplay();
        // The win only counts while a level is being played, so StartGameplay has to come first.
        gm.NotifyBoardHasNoPixelCubesRemaining();

        int levelSeenByCallback = 0;
        // The call returns true at once, while the level number moves on only in later frames. The
        // callback stores the number it sees, which must still be 1.
        Assert.True(gm.TryCompleteLevelAndGoToNext(useDouble, () => levelSeenByCallback = gm.CurrentLevelIndex));
        game.StepUntil(() => gm.CurrentLevelIndex == 2);

        Assert.Equal(40 * multiple, gm.GetPlayerCoins());
        Assert.Equal(1, levelSeenByCallback); // the panel tidies itself before the level moves on
        Assert.Equal(2, gm.CurrentLevelIndex);
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
        // The new level number must already be stored when the next level has begun.
        Assert.Equal(2, game.Scene.Prefs.GetInt(GameManager.LevelPrefKey));
    }

    [Fact]
    public void Double_reward_after_a_watched_advert_pays_twice_the_plain_reward()
    {
        using var game = new GameFixture(config: c => c.levelCompleteCoinReward = 35);
        var gm = game.Game;
        SetCoins(gm, 10);
        gm.StartGameplay();
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelWithDoubleCoinsAfterRewardedAdWatched(null));
        game.StepUntil(() => gm.CurrentLevelIndex == 2);
        // Only the reward is doubled, not the coins held before: 10 + 2 * 35 = 80.
        Assert.Equal(10 + 70, gm.GetPlayerCoins());
    }

    [Fact]
    public void A_reward_of_zero_skips_the_coins_but_still_moves_on_callback_first()
    {
        using var game = new GameFixture(config: c => c.levelCompleteCoinReward = 0);
        var gm = game.Game;
        SetCoins(gm, 5);
        gm.StartGameplay();
        gm.NotifyBoardHasNoPixelCubesRemaining();
        var order = new List<string>();
        // Subscribed after the level was completed, so the list holds only what claiming the
        // reward sets off.
        gm.OnFlowStateChanged += s => order.Add(s.ToString());

        Assert.True(gm.TryCompleteLevelAndGoToNext(false, () => order.Add("callback")));

        // No coin flight: the next level starts within the same call.
        Assert.Equal(new[] { "callback", "IN_GAME" }, order);
        Assert.Equal(5, gm.GetPlayerCoins());
        Assert.Equal(2, gm.CurrentLevelIndex);
    }

    [Fact]
    public void Without_the_tuning_asset_level_rewards_are_refused()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        gm.NotifyBoardHasNoPixelCubesRemaining();
        // The tuning is taken away only now, because the level has to reach LEVEL_COMPLETE first.
        // Both claims must then be refused and leave level and state as they are.
        gm.gameConfig = null;
        Assert.False(gm.TryCompleteLevelAndGoToNext(false, null));
        Assert.False(gm.TryCompleteLevelWithDoubleCoinsAfterRewardedAdWatched(null));
        Assert.Equal(1, gm.CurrentLevelIndex);
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, gm.FlowState);
    }

    /// <summary>
    /// The rows sit on both sides of the price of 150: exactly 150 buys and leaves 0, while 149 is
    /// refused and stays 149.
    /// </summary>
    [Theory]
    // coins before, bought?, coins after, boosters after
    [InlineData(150, true, 0, 1)]
    [InlineData(400, true, 250, 1)]
    [InlineData(149, false, 149, 0)]
    public void Buying_a_booster_with_coins(int coins, bool bought, int coinsAfter, int boostersAfter)
    {
        // The first-time gift is set to zero so that the count afterwards is what the purchase
        // gave.
        using var game = new GameFixture(config: c => { c.boosterCoinPrice = 150; c.firstTimeBoosterRewardEachType = 0; });
        var gm = game.Game;
        SetCoins(gm, coins);
        Assert.Equal(bought, gm.TryBuyOneBoosterByCoins(BoosterType.Fever));
        Assert.Equal(coinsAfter, gm.GetPlayerCoins());
        Assert.Equal(boostersAfter, game.Boosters.GetBoosterAmount(BoosterType.Fever));
    }

    [Fact]
    public void Boosters_by_advert_are_free()
    {
        using var game = new GameFixture(config: c => c.firstTimeBoosterRewardEachType = 0);
        var gm = game.Game;
        SetCoins(gm, 0);
        Assert.True(gm.TryBuyOneBoosterByAds(BoosterType.Magnet));
        Assert.True(gm.GrantOneBoosterAfterRewardedAdWatched(BoosterType.Magnet));
        // Each of the two advert calls adds one booster by itself, hence 2.
        Assert.Equal(2, game.Boosters.GetBoosterAmount(BoosterType.Magnet));
        Assert.Equal(0, gm.GetPlayerCoins());
    }

    [Fact]
    public void Buying_a_life_when_lives_are_full_fails_and_costs_nothing()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        SetCoins(gm, 1000);
        // A new game starts with full lives, which is the condition the three refusals below
        // depend on.
        Assert.True(gm.IsLifeFull());
        Assert.False(gm.TryRefillOneLifeByCoins());
        Assert.False(gm.TryRefillOneLifeByAds());
        Assert.False(gm.GrantOneLifeAfterRewardedAdWatched());
        Assert.Equal(1000, gm.GetPlayerCoins());
        Assert.Equal(gm.GetMaxLife(), gm.GetCurrentLife());
    }

    [Theory]
    // coins before, bought?, coins after, lives after (from 2)
    [InlineData(120, true, 0, 3)]
    [InlineData(119, false, 119, 2)]
    public void Buying_a_life_with_coins(int coins, bool bought, int coinsAfter, int livesAfter)
    {
        using var game = new GameFixture(config: c => c.refillOneLifeCoinCost = 120);
        var gm = game.Game;
        // Starting from 2 leaves room below the maximum; with full lives the purchase would be
        // refused whatever the balance.
        game.Lives.SetLifeDirectly(2);
        SetCoins(gm, coins);
        Assert.Equal(bought, gm.TryRefillOneLifeByCoins());
        Assert.Equal(coinsAfter, gm.GetPlayerCoins());
        Assert.Equal(livesAfter, gm.GetCurrentLife());
    }

    [Fact]
    public void A_life_by_advert_is_free()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        game.Lives.SetLifeDirectly(0);
        SetCoins(gm, 0);
        Assert.True(gm.TryRefillOneLifeByAds());
        Assert.True(gm.GrantOneLifeAfterRewardedAdWatched());
        // Two grants of one life each, starting from none.
        Assert.Equal(2, gm.GetCurrentLife());
    }

    [Fact]
    public void Shop_free_coins_pay_the_configured_amount()
    {
        using var game = new GameFixture(config: c => c.shopFreeCoinsRewardAdAmount = 75);
        var gm = game.Game;
        SetCoins(gm, 0);
        Assert.True(gm.TryGrantShopFreeCoinsFromRewardAd());
        // The coins need not be there when the call returns, so the game is stepped until the
        // balance shows them.
        game.StepUntil(() => gm.GetPlayerCoins() == 75, 600);
        Assert.Equal(75, gm.GetPlayerCoins());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    public void First_login_gift_is_paid_once_and_recorded_even_when_zero(int gift, int coins)
    {
        using var game = new GameFixture(config: c => c.firstTimeLoginCoinReward = gift);
        Assert.Equal(coins, game.Game.GetPlayerCoins());
        // The flag is set for a gift of 0 as well. Without it, the restart below with a gift of
        // 999 would still count as a first login and pay.
        Assert.Equal(1, game.Scene.Prefs.GetInt(GameManager.FirstLoginRewardPrefKey));

        // A later, larger gift is never paid to this player.
        game.SetConfig(c => c.firstTimeLoginCoinReward = 999);
        game.Restart();
        Assert.Equal(coins, game.Game.GetPlayerCoins());
    }

    /// <summary>
    /// Gives the scene's purchase component a product table with its built-in ids and amounts. The
    /// table is returned so that a test can name a product by its field.
    /// </summary>
    private static IAPProductConfig AddPurchaseFront(GameFixture game)
    {
        var products = new IAPProductConfig();
        game.Context.Purchases.iapProductConfig = products;
        return products;
    }

    [Fact]
    public void Remove_ads_bundle_grants_coins_and_every_booster_then_removes_adverts()
    {
        using var game = new GameFixture(config: c => c.firstTimeBoosterRewardEachType = 0);
        var gm = game.Game;
        var products = AddPurchaseFront(game);
        SetCoins(gm, 0);
        // Checked beforehand, so that the true after the purchase is known to come from it.
        Assert.False(gm.HasRemoveAdsPurchased());

        gm.HandleIapPurchaseSuccess(products.removeAdsBoosterBundleProductId);
        game.StepUntil(() => gm.GetPlayerCoins() == products.bundleCoinAmount, 600);

        // The wait above compares with the table's own amount; the literal 10000 here pins that
        // amount, as 15 pins the boosters of each type.
        Assert.Equal(10000, gm.GetPlayerCoins());
        foreach (var type in Enum.GetValues<BoosterType>())
            Assert.Equal(15, game.Boosters.GetBoosterAmount(type));
        Assert.True(gm.HasRemoveAdsPurchased());
        Assert.Equal(1, game.Scene.Prefs.GetInt(AdsControl.RemoveAdsPrefKey));
        // The purchase has to be read back from the stored preferences, not only remembered by the
        // running game.
        game.Restart();
        Assert.True(game.Game.HasRemoveAdsPurchased());
    }

    [Theory]
    [InlineData("tintvale.coins2000", 2000)]
    [InlineData("tintvale.coins50000", 50000)]
    [InlineData("tintvale.unknown", 0)]
    [InlineData("", 0)]
    public void Coin_packs_pay_their_coins_and_unknown_products_change_nothing(string productId, int coins)
    {
        // Without first-time boosters, a count of 0 at the end shows that a coin pack gave none.
        using var game = new GameFixture(config: c => c.firstTimeBoosterRewardEachType = 0);
        var gm = game.Game;
        AddPurchaseFront(game);
        SetCoins(gm, 0);
        gm.HandleIapPurchaseSuccess(productId);
        // A fixed number of steps instead of a wait for the balance: the rows that expect 0 have
        // no change to wait for, and a wrong payment gets time to show up.
        game.Step(120);
        Assert.Equal(coins, gm.GetPlayerCoins());
        Assert.False(gm.HasRemoveAdsPurchased());
        Assert.All(Enum.GetValues<BoosterType>(), t => Assert.Equal(0, game.Boosters.GetBoosterAmount(t)));
    }

    [Fact]
    public void Without_a_purchase_front_a_purchase_is_logged_and_grants_nothing()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        // Removed at once, so the component is already gone when the purchase is reported below,
        // with no frame between.
        game.Scene.DestroyImmediate(game.Context.Purchases.Node);
        SetCoins(gm, 0);
        gm.HandleIapPurchaseSuccess(new IAPProductConfig().coins2000ProductId);
        Assert.Equal(0, gm.GetPlayerCoins());
        // The warning has to carry the product id, so that a purchase that granted nothing can be
        // traced in the log.
        Assert.True(game.Log.Contains(LogLevel.Warning, "tintvale.coins2000"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remove_ads_tells_the_advert_front_or_writes_its_key_without_one(bool withFront)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        var products = AddPurchaseFront(game);
        var ads = game.Context.Ads;
        // With the advert component gone, the manager has to write the preference key itself; the
        // checks below are the same for both rows.
        if (!withFront) game.Scene.DestroyImmediate(ads.Node);
        Assert.False(gm.HasRemoveAdsPurchased());
        gm.HandleIapPurchaseSuccess(products.removeAdsProductId);
        // Either way the front's own key is written, so a front that comes later agrees.
        Assert.Equal(1, game.Scene.Prefs.GetInt(AdsControl.RemoveAdsPrefKey));
        Assert.True(gm.HasRemoveAdsPurchased());
    }

    [Fact]
    public void Policy_opens_the_policy_page_in_the_browser()
    {
        using var game = new GameFixture();
        game.Game.OnSettingsPolicyClicked();
        // The fixture's opener keeps the addresses in a list, so the test can read what would have
        // been opened.
        var opener = Assert.IsType<NullUrlOpener>(game.Scene.Urls);
        Assert.Single(opener.Opened);
        Assert.StartsWith("file://", opener.Opened[0]);
        Assert.EndsWith("/policy/privacy.html", opener.Opened[0]);
    }

    [Fact]
    public void Without_a_booster_manager_booster_purchases_fail_and_cost_nothing()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        SetCoins(gm, 1000);
        game.Scene.DestroyImmediate(game.Boosters.Node);
        // The static instance has to be cleared together with the node, because the refusals below
        // depend on finding no manager.
        Assert.Null(BoosterManager.Instance);

        Assert.False(gm.TryBuyOneBoosterByCoins(BoosterType.Magnet));
        Assert.False(gm.TryBuyOneBoosterByAds(BoosterType.Magnet));
        Assert.False(gm.GrantOneBoosterAfterRewardedAdWatched(BoosterType.Magnet));
        Assert.Equal(1000, gm.GetPlayerCoins());

        // The bundle still pays its coins and removes adverts.
        var products = AddPurchaseFront(game);
        gm.HandleIapPurchaseSuccess(products.removeAdsBoosterBundleProductId);
        // The missing boosters must not stop the rest of the bundle, so the wait is for the old
        // 1000 plus the bundle's coins.
        game.StepUntil(() => gm.GetPlayerCoins() == 1000 + products.bundleCoinAmount, 600);
        Assert.Equal(1000 + products.bundleCoinAmount, gm.GetPlayerCoins());
        Assert.True(gm.HasRemoveAdsPurchased());
    }
}
