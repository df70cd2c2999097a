/*
 * Runs the game against a temporary data folder and checks which files are written, read back or
 * set aside. The restore tests start two GameFixtures on one folder: the first buys and is
 * disposed, the second has fresh preferences, so ownership can reach it only through the ledger
 * file. The damaged-file test writes its bad files before it creates the fixture, because they are
 * read while the game starts. Without a data folder the ledger stays in memory.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Shop;

/// <summary>What the framework keeps in the data folder: the store ledger and the local player data.</summary>
public class RestoreAndFilesTests
{
    [Fact]
    public void Restore_on_a_fresh_save_brings_remove_ads_back_and_says_so()
    {
        using var data = new ShopPlay.TempData();
        // The block ends the first run before the second one opens the same folder, so the two
        // never use its files together.
        using (var first = new GameFixture(framework: data.Settings()))
        {
            var shop = first.OpenShop();
            first.BuyThroughSandbox(shop.buttonRemoveAds!, confirm: true);
            first.Settle();
            Assert.True(first.Game.HasRemoveAdsPurchased());
            Assert.True(File.Exists(data.File(StoreLedger.FileName)));
        }

        // A new install on the same computer: empty preferences, the ledger still there.
        using var game = new GameFixture(framework: data.Settings());
        // Guards the test itself: if the purchase were already known here, the restore below would
        // prove nothing.
        Assert.False(game.Game.HasRemoveAdsPurchased());
        game.Game.ShowSettingsPopup();
        var settings = game.Context.UIManager.SettingPopup!;
        game.WaitShown(settings);
        game.Tap(settings.restoreButton!);

        Assert.True(game.Game.HasRemoveAdsPurchased());
        // The controller and the advert front are asked separately, as both must learn of the
        // restore.
        Assert.True(game.Context.Ads.IsRemoveAds());
        var tip = game.WaitOpen<TipPopup>();
        Assert.Contains("Remove Ads", tip.Message);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_restored_bundle_brings_back_remove_ads_only_not_its_coins_again()
    {
        using var data = new ShopPlay.TempData();
        using (var first = new GameFixture(framework: data.Settings()))
        {
            var shop = first.OpenShop();
            first.BuyThroughSandbox(shop.buttonBundle!, confirm: true);
            first.Settle();
        }
        using var game = new GameFixture(framework: data.Settings());
        // Set before the restore, so bundle coins granted a second time would raise the 5.
        game.SetCoins(5);
        var shopAgain = game.OpenShop();
        game.Tap(shopAgain.buttonRestore!);
        game.Settle();
        Assert.True(game.Game.HasRemoveAdsPurchased());
        Assert.Equal(5, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void Restore_with_nothing_bought_and_with_no_store_tells_the_player_why()
    {
        // The two cases fail differently: a store with nothing bought shows a fixed tip, while
        // having no store raises RestoreFailed with a reason that the tip must contain.
        using (var game = new GameFixture())
        {
            game.Game.OnSettingsRestoreClicked();
            Assert.Equal(IAPManager.NothingRestoredTip, game.Screen<TipPopup>().Message);
            Assert.False(game.Game.HasRemoveAdsPurchased());
        }
        using (var game = new GameFixture(framework: new KestrelSettings { Store = StoreKind.None }))
        {
            var failed = new List<string>();
            game.Context.Purchases.RestoreFailed += failed.Add;
            game.Game.OnSettingsRestoreClicked();
            Assert.Equal([NoStore.Reason], failed);
            Assert.Contains(NoStore.Reason, game.Screen<TipPopup>().Message);
        }
    }

    /// <summary>
    /// An object cut off midway, valid JSON of the wrong shape, and text that is not JSON; each
    /// must be treated as damaged.
    /// </summary>
    public static TheoryData<string> DamagedTexts => new() { "{ \"owned\": [", "[1, 2, 3]", "\0\0\0garbage" };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_ledger_and_player_data_are_kept_aside_reported_and_cost_no_coins(string damaged)
    {
        using var data = new ShopPlay.TempData();
        Directory.CreateDirectory(data.Folder.Path);
        File.WriteAllText(data.File(StoreLedger.FileName), damaged);
        File.WriteAllText(data.File(LocalDataStore.FileName), damaged);
        var prefs = new MemoryPreferenceBackend();
        // The coin balance is held in the preferences, so 777 must survive the loss of both files.
        // The first-login key is set too, so that this reward does not change the balance.
        prefs.Save(new Dictionary<string, PrefValue> { [GameManager.CoinsPrefKey] = PrefValue.Of(777), [GameManager.FirstLoginRewardPrefKey] = PrefValue.Of(1) }, new Log());

        using var game = new GameFixture(prefs: prefs, framework: data.Settings());
        Assert.Equal(777, game.Game.GetPlayerCoins());
        foreach (var name in new[] { StoreLedger.FileName, LocalDataStore.FileName })
        {
            // The damaged text is moved, not copied: it stands unchanged under the suffixed name,
            // and the old name is free for a new file.
            Assert.Equal(damaged, File.ReadAllText(data.File(name + AtomicFile.DamagedSuffix)));
            Assert.False(File.Exists(data.File(name)));
            Assert.Contains(game.Errors, e => e.Contains(data.File(name)) && e.Contains("kept as"));
        }

        // The game goes on: nothing to restore, a purchase writes a good ledger again.
        game.Game.OnSettingsRestoreClicked();
        Assert.False(game.Game.HasRemoveAdsPurchased());
        game.Screen<TipPopup>().Back();
        game.Settle();
        var shop = game.OpenShop();
        game.BuyThroughSandbox(shop.buttonRemoveAds!, confirm: true);
        Assert.Contains(game.Context.Purchases.ProductConfig!.removeAdsProductId, File.ReadAllText(data.File(StoreLedger.FileName)));
        Assert.Equal(777, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void The_local_player_data_is_written_atomically_on_a_framework_save()
    {
        using var data = new ShopPlay.TempData();
        using var game = new GameFixture(framework: data.Settings());
        game.SetCoins(432);
        // Skipping the frequency check makes the save happen now, so the file can be read right
        // after the call.
        game.Framework.PlayerData.SaveData(null, skipFrequentCheck: true);
        var path = data.File(LocalDataStore.FileName);
        Assert.Contains("\"coin\":432", File.ReadAllText(path));
        // The temporary file of the write must be gone once the save returns; one left behind
        // would mean the last step did not happen.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        // Nobody is logged in on the desktop, so no copy goes to the preferences.
        Assert.False(game.Scene.Prefs.HasKey(AppFaceMgr.PlayerDataPrefKey));
    }

    [Fact]
    public void A_run_without_a_data_folder_writes_no_framework_file()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        game.BuyThroughSandbox(shop.buttonRemoveAds!, confirm: true);
        var ledger = Assert.IsType<SandboxStore>(game.Framework.Store).Ledger;
        // A null path means that the ledger has no file, yet it must still record the purchase for
        // this run.
        Assert.Null(ledger.FilePath);
        Assert.Contains(game.Context.Purchases.ProductConfig!.removeAdsProductId, ledger.Owned);
    }
}
