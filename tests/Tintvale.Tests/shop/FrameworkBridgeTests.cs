/*
 * Checks what passes between the game and the Kestrel framework: coin top-ups, tips, the rating
 * and quit prompts, policy pages and the framework's test screen. Tests enter through
 * AppFaceMgr.Instance, KestrelHelper or a button, then look for the result in the game's
 * controller, its screens, the preferences or a file. The bridge instance outlives a scene load,
 * so each test that uses it creates its GameFixture first.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Shop;

public class FrameworkBridgeTests
{
    [Fact]
    public void The_bridge_is_registered_once_across_two_scene_loads_and_initialised()
    {
        using var game = new GameFixture();
        // Kept to compare by reference: the second load must yield this very object, not an equal
        // one.
        var face = AppFaceMgr.Instance;
        Assert.True(face.isInit);
        Assert.Same(face, AppFace.Instance);
        Assert.True(game.Framework.Face.IsReady);
        Assert.Equal("https://kestrel.tintvale.invalid", game.Framework.Network.UrlHost);
        Assert.Equal("Other", game.Framework.Network.CustomDevice);
        Assert.NotNull(game.Framework.Network.DataMgr);

        // The same run loads its scene again: the bridge stays registered, and says nothing the second time.
        var host = game.Context.Host;
        // Emptied before the second load, which reuses the host and preferences but gets a log of
        // its own, so a repeated registration message would be found there.
        game.Scene.Clear();
        var log = new Log { ToStandardError = false };
        var again = GameScene.Create(new SceneServices { Log = log, Prefs = new PreferenceStore(game.Prefs, log) }, host);
        new HeadlessRunner(again.Scene, 1f / 60f).Step(2);
        try
        {
            Assert.Same(face, AppFaceMgr.Instance);
            Assert.Same(face, AppFace.Instance);
            Assert.True(face.isInit);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("registered"));
        }
        finally { again.Scene.Clear(); }
    }

    [Fact]
    public void A_top_up_raises_the_shared_coin_balance_and_the_coin_bar_and_nothing_for_zero()
    {
        using var game = new GameFixture();
        var face = AppFaceMgr.Instance;
        game.SetCoins(120);
        int hooks = 0;
        // Both events raise one counter, so a top-up that is carried out adds 2 and an ignored one
        // adds nothing.
        game.Framework.PlayerData.TopUpStarting += () => hooks++;
        game.Framework.PlayerData.TopUpFinished += () => hooks++;

        face.TopUpCoinAndGem(500, 0);
        // 120 + 500 = 620, and the controller, the bridge and the label must agree on it.
        Assert.Equal(620, game.Game.GetPlayerCoins());
        Assert.Equal(face.GetCoin(), game.Game.GetPlayerCoins());
        Assert.Equal("620", game.Context.UIManager.ResourcePanel!.coinText!.Value);
        Assert.Equal(2, hooks);

        game.Context.UIManager.ResourcePanel.SetCoin(-1); // mark the label: an ignored top-up leaves it
        face.TopUpCoinAndGem(0, 0);
        face.TopUpCoinAndGem(-5, 0);
        Assert.Equal(620, game.Game.GetPlayerCoins());
        Assert.Equal("-1", game.Context.UIManager.ResourcePanel.coinText.Value);
        Assert.Equal(2, hooks);

        // 620 + int.MaxValue does not fit an int; the balance must stop at int.MaxValue and not
        // wrap to a negative number.
        face.TopUpCoinAndGem(int.MaxValue, 0);
        Assert.Equal(int.MaxValue, game.Game.GetPlayerCoins());
    }

    [Fact]
    public void A_top_up_without_a_controller_is_still_stored()
    {
        using var game = new GameFixture();
        game.SetCoins(10);
        // With the controller's node destroyed and a frame stepped, the top-up has no controller
        // to go through and must reach the preferences itself: 10 + 500 = 510.
        game.Scene.Destroy(game.Game.Node);
        game.Step();
        AppFaceMgr.Instance.TopUpCoinAndGem(500, 3);
        Assert.Equal(510, game.Scene.Prefs.GetInt(GameManager.CoinsPrefKey));
    }

    [Fact]
    public void The_desktop_fetches_no_shop_info_and_has_no_delayed_sync()
    {
        using var game = new GameFixture(framework: new KestrelSettings { TestMode = true });
        game.SetCoins(10);
        AppFaceMgr.Instance.GetShopInfo();
        Assert.Equal(10, game.Game.GetPlayerCoins());
        // Callers cannot use this on the desktop: it throws instead of doing nothing.
        Assert.Throws<NotImplementedException>(() => AppFaceMgr.Instance.DoDelaySync());
    }

    [Fact]
    public void A_failed_booster_purchase_closes_the_offer_and_shows_the_tip_over_the_game()
    {
        using var game = new GameFixture();
        game.SetCoins(0);
        game.Game.StartGameplay();
        game.Game.ShowRefillBoosterPopup(BoosterType.Shuffle);
        var offer = game.Context.UIManager.MoreBoosterPopup!;
        game.WaitShown(offer);
        // Read before the tap, to show later that no booster was handed over without payment.
        int shuffles = game.Boosters.GetBoosterAmount(BoosterType.Shuffle);

        game.Tap(offer.buyByCoinsButton!);
        var tip = game.WaitOpen<TipPopup>();
        Assert.False(offer.IsVisible);
        Assert.Equal(MoreBoosterPopup.NotEnoughCoinsMessage, tip.Message);
        // Message holds the text that was asked for, MessageText what the label displays; a label
        // left unset would pass the first check alone.
        Assert.Equal(MoreBoosterPopup.NotEnoughCoinsMessage, tip.MessageText!.Value);
        Assert.Equal(0, game.Game.GetPlayerCoins());
        Assert.Equal(shuffles, game.Boosters.GetBoosterAmount(BoosterType.Shuffle));

        game.Tap(tip.OkButton!);
        game.Settle();
        Assert.False(tip.IsOpen);
        Assert.False(tip.IsVisible);
    }

    /// <summary>
    /// Never and rate are final answers; later and the close button leave the question open, so the
    /// prompt can come back after a restart.
    /// </summary>
    [Theory]
    [InlineData("never", false)]
    [InlineData("rate", false)]
    [InlineData("later", true)]
    [InlineData("close", true)]
    public void The_rate_us_answer_is_kept_and_only_later_asks_again(string answer, bool asksAgain)
    {
        using var game = new GameFixture();
        KestrelHelper.OpenRateUs();
        var prompt = game.WaitOpen<RateUsPrompt>();
        game.Tap(answer switch
        {
            "never" => prompt.NeverButton!,
            "rate" => prompt.RateButton!,
            "later" => prompt.LaterButton!,
            _ => prompt.CloseButton!,
        });
        Assert.False(prompt.IsOpen);
        if (answer == "rate") Assert.Equal(RateUsPrompt.ThanksMessage, game.Screen<TipPopup>().Message);
        game.Settle();

        // The answer has to survive a restart, so it must be stored and not just remembered by the
        // prompt.
        game.Restart();
        KestrelHelper.OpenRateUs();
        Assert.Equal(asksAgain, game.Screen<RateUsPrompt>().IsOpen);
    }

    [Fact]
    public void The_level_complete_panel_asks_for_a_rating_on_its_two_levels_only()
    {
        using var game = new GameFixture();
        // Level 3 stands for a level that does not ask, which shows that the panel itself is not
        // enough to open the prompt.
        foreach (var (level, asks) in new[] { (3, false), (LevelCompletePanel.RateUsLevelA, true), (LevelCompletePanel.RateUsLevelB, true) })
        {
            game.Game.StartGameplayAtLevel(level);
            game.Game.ShowLevelCompletePanel();
            game.Step(2);
            Assert.Equal(asks, game.Screen<RateUsPrompt>().IsOpen);
            // Closes the prompt so that its open state does not carry over into the next round.
            // Back must not count as a final answer: after the first rating level the question
            // stays open, so the second can ask again.
            game.Screen<RateUsPrompt>().Back();
            game.Settle();
        }
    }

    [Fact]
    public void Quit_saves_the_preferences_and_the_player_data_before_the_host_closes()
    {
        // Declared before the game and therefore disposed after it, so the folder outlasts the
        // game that writes to it.
        using var data = new ShopPlay.TempData();
        using var game = new GameFixture(framework: data.Settings());
        game.SetCoins(345);
        // Read after SetCoins, so only later saves are counted.
        int saves = game.Prefs.SaveCount;
        AppFaceMgr.Instance.OpenUIExit();
        var exit = game.WaitOpen<ExitPrompt>();
        game.Tap(exit.QuitButton!);

        Assert.True(game.Framework.IsQuitRequested);
        Assert.True(game.Prefs.SaveCount > saves);
        // There is no Settle after the tap: the coins must be on disk by the time the quit request
        // is seen.
        var text = File.ReadAllText(data.File(LocalDataStore.FileName));
        Assert.Contains("\"coin\":345", text);
    }

    [Fact]
    public void Stay_closes_the_quit_prompt_and_the_game_goes_on()
    {
        using var game = new GameFixture();
        AppFaceMgr.Instance.OpenUIExit();
        var exit = game.WaitOpen<ExitPrompt>();
        game.Tap(exit.StayButton!);
        Assert.False(exit.IsOpen);
        Assert.False(game.Framework.IsQuitRequested);
    }

    [Fact]
    public void Policy_pages_open_from_the_shipped_content_folder()
    {
        using var game = new GameFixture();
        var face = AppFaceMgr.Instance;
        face.UserProtocolOnclick();
        face.PrivacyPolicyOnclick();
        face.RefundPolicyOnclick();
        face.FulfilmentPolicyOnclick();
        // NullUrlOpener records the addresses, so the test can read them back without a browser.
        var opened = Assert.IsType<NullUrlOpener>(game.Scene.Urls).Opened;
        // Keeps what follows the last slash, so an address ending in /terms.html gives terms.html;
        // the order is that of the four calls.
        Assert.Equal(["terms.html", "privacy.html", "refund.html", "fulfilment.html"], opened.Select(u => u[(u.LastIndexOf('/') + 1)..]));
        // The addresses are turned back into local paths to prove that the pages exist on disk.
        Assert.All(opened, u => Assert.True(File.Exists(new Uri(u).LocalPath)));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_policy_page_that_cannot_be_opened_tells_the_player_where_it_is()
    {
        using var game = new GameFixture();
        game.Scene.Urls = new NullUrlOpener(); // no file may be opened: as without a browser
        game.Game.OnSettingsPolicyClicked();
        var tip = game.Screen<TipPopup>();
        Assert.True(tip.IsOpen);
        // Path.Combine uses the separator of the platform the test runs on, as the path in the tip
        // does.
        Assert.Contains(Path.Combine("policy", "privacy.html"), tip.Message);
        Assert.True(game.Log.Contains(LogLevel.Warning, "could not be opened"));
    }

    [Fact]
    public void The_test_screen_pays_only_when_logged_in_and_opens_screens_from_keys()
    {
        using var game = new GameFixture();
        var test = game.Screen<KestrelTest>();
        test.Show();
        game.WaitOpen<KestrelTest>();
        Assert.True(UiTaps.Shown(test.PayButton));

        game.Tap(test.PayButton!);
        Assert.False(game.Screen<PaymentScreen>().IsOpen); // nobody is logged in on the desktop
        Assert.True(game.Screen<TipPopup>().IsOpen);
        game.Screen<TipPopup>().Back();
        game.Settle();

        // The key opens the payment without the login that the button asked for.
        game.Input.PressKey(Key.P);
        game.Step(2);
        var pay = game.WaitOpen<PaymentScreen>();
        Assert.Equal("500 Coins", pay.TitleText!.Value);
        game.SetCoins(0);
        game.Tap(pay.BuyButton!);
        Assert.Equal(500, game.Game.GetPlayerCoins()); // the framework's own payment tops up the balance

        game.Tap(test.ExitButton!);
        Assert.True(game.Screen<ExitPrompt>().IsOpen);
        game.Screen<ExitPrompt>().Back();
        game.Settle();
        game.Tap(test.BackButton!);
        Assert.False(test.IsOpen);
    }

    /// <summary>
    /// The refused cases cover no at sign, two of them, a space, an empty text and null; null must
    /// give false and not throw.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("a.b@c.co", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("two@@example.com", false)]
    [InlineData("spaces in@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_test_screen_checks_e_mail_addresses(string? email, bool valid) =>
        Assert.Equal(valid, KestrelTest.CheckUserData(email));
}
