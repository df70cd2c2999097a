namespace Tintvale;

/// <summary>The coin balance and every reward path: level rewards, gifts, boosters and lives for coins or adverts, store purchases.</summary>
public partial class GameManager
{
    // Preference keys owned here. The coin key is shared with the framework's top-ups.
    internal const string CoinsPrefKey = "player.coins";
    internal const string FirstLoginRewardPrefKey = "player.firstLoginRewardGiven";
    internal const string RemoveAdsPurchasedPrefKey = "player.removeAdsPurchased";
    // The level won whose reward is not yet taken (absent otherwise).
    internal const string WonLevelPrefKey = "game.wonLevel";

    internal const int LevelCompleteDoubleRewardMultiplier = 2;

    // Used when the tuning asset is missing.
    internal const int FallbackBoosterCoinPrice = 150;
    internal const int FallbackHintCoinPrice = 50;
    internal const int FallbackRefillOneLifeCoinCost = 120;
    internal const int FallbackShopFreeCoinsRewardAdAmount = 60;

    private bool levelTransitionInFlight;

    // ---- balance ----

    public int GetPlayerCoins() => Math.Max(0, Scene.Prefs.GetInt(CoinsPrefKey, 0));

    public void AddPlayerCoins(int delta)
    {
        if (delta == 0) return;
        // In long arithmetic: a huge top-up must not wrap the balance negative.
        long next = Math.Clamp((long)GetPlayerCoins() + delta, 0L, int.MaxValue);
        Scene.Prefs.SetInt(CoinsPrefKey, (int)next);
        Scene.Prefs.Save();
        RefreshResourceUI();
    }

    /// <summary>Credits coins at once (saved before the show starts) with the flight to the coin counter when the resource bar is there.</summary>
    public void AddPlayerCoinsWithFlyAnimation(int amount, Action? onComplete)
    {
        amount = Math.Max(0, amount);
        if (amount == 0)
        {
            onComplete?.Invoke();
            return;
        }
        var resourcePanel = uiManager?.ResourcePanel;
        if (resourcePanel != null && !resourcePanel.IsDestroyed)
        {
            resourcePanel.PlayCoinFlyAnimationAndAddCoins(amount, onComplete);
            return;
        }
        AddPlayerCoins(amount);
        onComplete?.Invoke();
    }

    /// <summary>The coin price of one booster in the booster offer.</summary>
    public int GetBoosterCoinPrice() => Math.Max(0, gameConfig?.boosterCoinPrice ?? FallbackBoosterCoinPrice);

    /// <summary>One booster's own price, when its definition sets one; the common price otherwise.</summary>
    public int GetBoosterCoinPrice(BoosterType type) =>
        gameConfig != null && Live(boosterManager)?.Definition(type) is { } booster ? Math.Max(0, booster.CoinPrice(gameConfig)) : GetBoosterCoinPrice();

    public int GetHintCoinPrice() => Math.Max(0, gameConfig?.hintCoinPrice ?? FallbackHintCoinPrice);

    public int GetRefillOneLifeCoinCost() => Math.Max(0, gameConfig?.refillOneLifeCoinCost ?? FallbackRefillOneLifeCoinCost);

    /// <summary>The plain level-complete reward (the double pays twice this).</summary>
    public int GetLevelCompleteCoinReward() =>
        Math.Max(0, (IsReplaying ? gameConfig?.replayCoinReward : gameConfig?.levelCompleteCoinReward) ?? 0);

    private void GrantFirstLoginCoinRewardIfNeeded()
    {
        if (gameConfig == null) return;
        if (Scene.Prefs.GetInt(FirstLoginRewardPrefKey, 0) == 1) return;
        // The coins and the flag reach the file in one save: a kill between them would pay the gift again.
        using var batch = Scene.Prefs.Batch();
        int amount = Math.Max(0, gameConfig.firstTimeLoginCoinReward);
        if (amount > 0) AddPlayerCoins(amount);
        // Recorded even for a gift of 0, so a later non-zero value is never paid to this player.
        Scene.Prefs.SetInt(FirstLoginRewardPrefKey, 1);
        Scene.Prefs.Save();
    }

    // ---- level complete ----

    /// <summary>The level-complete panel's Next (plain reward) or x2 (after an advert) button.</summary>
    public bool TryCompleteLevelAndGoToNext(bool useDoubleCoinReward, Action? onAfterCoinFlyBeforeTransition)
    {
        if (gameConfig == null) return false;
        int reward = GetLevelCompleteCoinReward();
        int amount = reward;
        if (useDoubleCoinReward)
        {
            // The guard first: a second press must not show (or charge for) a second advert.
            if (RefuseSecondLevelCompleteRequest()) return false;
            if (!TryRequestRewardedAdForDoubleCoins()) return false;
            amount = reward * LevelCompleteDoubleRewardMultiplier;
        }
        return RunLevelCompleteTransitionWithCoinFly(amount, onAfterCoinFlyBeforeTransition);
    }

    public bool TryCompleteLevelWithDoubleCoinsAfterRewardedAdWatched(Action? onAfterCoinFlyBeforeTransition)
    {
        if (gameConfig == null) return false;
        return RunLevelCompleteTransitionWithCoinFly(
            LevelCompleteDoubleRewardMultiplier * GetLevelCompleteCoinReward(),
            onAfterCoinFlyBeforeTransition);
    }

    private bool RefuseSecondLevelCompleteRequest()
    {
        if (!levelTransitionInFlight) return false;
        Scene.Log.Warning("level-complete transition already running; the second request is ignored");
        return true;
    }

    private bool RunLevelCompleteTransitionWithCoinFly(int coinAmount, Action? onAfterCoinFlyBeforeTransition)
    {
        // A second press while the coins are still flying would pay the level twice.
        if (RefuseSecondLevelCompleteRequest()) return false;
        levelTransitionInFlight = true;

        void Finish()
        {
            levelTransitionInFlight = false;
            if (IsDestroyed) return;
            onAfterCoinFlyBeforeTransition?.Invoke();
            AdvanceToNextLevelIndex();
            uiManager?.HideLevelCompletePanel();
            CleanBoard();
            RequestFrameworkSave();
            StartGameplay();
        }

        // The reward, the next level number and the end of the won record reach the file in one save,
        // before the coins fly: a kill during the show keeps the win, and nothing is paid twice.
        using (Scene.Prefs.Batch())
        {
            SettleWonLevelOnDisk();
            if (coinAmount > 0) AddPlayerCoinsWithFlyAnimation(coinAmount, Finish);
            else Finish();
        }
        return true;
    }

    // ---- the won level, kept until its reward is taken ----

    /// <summary>Records the win the moment it happens, so quitting on the level-complete panel keeps it.</summary>
    private void RecordWonLevel()
    {
        if (isTestMode || IsReplaying) return; // a tried or replayed level never touches saved progress
        Scene.Prefs.SetInt(WonLevelPrefKey, Math.Max(1, currentLevelIndex));
        Scene.Prefs.Save();
    }

    /// <summary>The reward is being paid: the saved level moves on and the won record ends (the caller's batch saves).</summary>
    private void SettleWonLevelOnDisk()
    {
        Scene.Prefs.DeleteKey(WonLevelPrefKey);
        if (!isTestMode && !IsReplaying) Scene.Prefs.SetInt(LevelPrefKey, NextLevelNumber(Math.Max(1, currentLevelIndex)));
        Scene.Prefs.Save();
    }

    /// <summary>
    /// Start-up: a win recorded but never taken (the game was closed or killed on the level-complete
    /// panel) pays the plain reward once and moves to the next level, in one save.
    /// </summary>
    private void TakeWonLevelLeftAtLastRun()
    {
        var prefs = Scene.Prefs;
        if (!prefs.HasKey(WonLevelPrefKey)) return;
        using var batch = prefs.Batch();
        int won = prefs.GetInt(WonLevelPrefKey, 0);
        prefs.DeleteKey(WonLevelPrefKey);
        prefs.Save();
        if (won != currentLevelIndex)
        {
            // A record that does not match the saved level was already taken (or is damaged): nothing is owed.
            Scene.Log.Warning($"won-level record {won} does not match the saved level {currentLevelIndex}; dropped");
            return;
        }
        int reward = GetLevelCompleteCoinReward();
        Scene.Log.Info($"level {won} was won at the last run but its reward not taken: {reward} coins paid, next level");
        AddPlayerCoins(reward);
        SetCurrentLevelIndex(NextLevelNumber(currentLevelIndex));
    }

    // ---- boosters ----

    public bool TryBuyOneBoosterByCoins(BoosterType boosterType)
    {
        var boosters = Live(boosterManager);
        if (boosters == null) return false;
        int price = GetBoosterCoinPrice(boosterType);
        if (GetPlayerCoins() < price) return false;
        using var batch = Scene.Prefs.Batch();
        AddPlayerCoins(-price);
        boosters.AddBooster(boosterType, 1);
        return true;
    }

    public bool TryBuyOneBoosterByAds(BoosterType boosterType)
    {
        var boosters = Live(boosterManager);
        if (boosters == null) return false;
        if (!TryRequestRewardedAdForBooster()) return false;
        boosters.AddBooster(boosterType, 1);
        return true;
    }

    public bool GrantOneBoosterAfterRewardedAdWatched(BoosterType boosterType)
    {
        var boosters = Live(boosterManager);
        if (boosters == null) return false;
        boosters.AddBooster(boosterType, 1);
        return true;
    }

    // ---- lives ----

    public bool TryRefillOneLifeByCoins()
    {
        if (IsLifeFull()) return false;
        int cost = GetRefillOneLifeCoinCost();
        if (GetPlayerCoins() < cost) return false;
        using var batch = Scene.Prefs.Batch();
        AddPlayerCoins(-cost);
        AddLife(1);
        return true;
    }

    public bool TryRefillOneLifeByAds()
    {
        if (IsLifeFull()) return false;
        if (!TryRequestRewardedAdForLife()) return false;
        AddLife(1);
        return true;
    }

    public bool GrantOneLifeAfterRewardedAdWatched()
    {
        if (IsLifeFull()) return false;
        AddLife(1);
        return true;
    }

    // ---- rewarded adverts: through the advert front's provider; without a front, granted at once ----

    public bool TryRequestRewardedAdForShopFreeCoins() => GrantRewardedAd("shop free coins");
    public bool TryRequestRewardedAdForDoubleCoins() => GrantRewardedAd("double level coins");
    public bool TryRequestRewardedAdForLife() => GrantRewardedAd("one life");
    public bool TryRequestRewardedAdForBooster() => GrantRewardedAd("one booster");

    private bool GrantRewardedAd(string purpose)
    {
        var ads = adsControl;
        if (ads != null && !ads.IsDestroyed) return ads.RequestRewarded(purpose);
        Scene.Log.Info($"rewarded advert requested for {purpose}: granted (no advert provider)");
        return true;
    }

    public bool TryGrantShopFreeCoinsFromRewardAd()
    {
        if (!TryRequestRewardedAdForShopFreeCoins()) return false;
        AddPlayerCoinsWithFlyAnimation(GetShopFreeCoinsAmount(), null);
        return true;
    }

    // ---- store purchases ----

    /// <summary>Applies a completed store purchase by its product id.</summary>
    public void HandleIapPurchaseSuccess(string productId)
    {
        // Coins, boosters and the remove-ads flags of one purchase reach the file in one save.
        using var batch = Scene.Prefs.Batch();
        var front = purchaseFront;
        var products = front?.ProductConfig;
        if (front == null || front.IsDestroyed || products == null)
        {
            Scene.Log.Warning($"purchase '{productId}' not applied: no purchase front or product config");
            return;
        }
        if (products.IsRemoveAdsProduct(productId))
        {
            ApplyRemoveAdsFromIap();
            return;
        }
        if (products.TryGetCoinPackAmount(productId, out int packCoins))
        {
            AddPlayerCoinsWithFlyAnimation(packCoins, null);
            return;
        }
        if (products.IsRemoveAdsBoosterBundleProduct(productId))
        {
            AddPlayerCoinsWithFlyAnimation(Math.Max(0, products.bundleCoinAmount), null);
            var boosters = Live(boosterManager);
            if (boosters != null)
            {
                int each = Math.Max(0, products.bundleBoosterAmountEach);
                foreach (var booster in boosters.Definitions) boosters.AddBooster(booster.Type, each);
            }
            ApplyRemoveAdsFromIap();
        }
    }

    private void ApplyRemoveAdsFromIap()
    {
        var ads = adsControl;
        if (ads != null && !ads.IsDestroyed) ads.RemoveAds();
        else Scene.Prefs.SetInt(AdsControl.RemoveAdsPrefKey, 1);
        Scene.Prefs.SetInt(RemoveAdsPurchasedPrefKey, 1);
        Scene.Prefs.Save();
        var shop = uiManager?.ShopPanel;
        if (shop != null && !shop.IsDestroyed) shop.ApplyRemoveAdsButtonsState();
    }

    public bool HasRemoveAdsPurchased()
    {
        var ads = adsControl;
        if (ads != null && !ads.IsDestroyed && ads.IsRemoveAds()) return true;
        return Scene.Prefs.GetInt(RemoveAdsPurchasedPrefKey, 0) > 0;
    }

    // ---- settings links ----

    public void OnSettingsPolicyClicked()
    {
        Scene.Log.Info("settings: policy page");
        face?.PrivacyPolicyOnclick();
    }

    public void OnSettingsRestoreClicked()
    {
        Scene.Log.Info("settings: restore purchases");
        var front = purchaseFront;
        if (front != null && !front.IsDestroyed) front.RestorePurchases();
    }
}
