using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Shop;

/// <summary>The shop and the framework's screens, reached through taps as a player reaches them.</summary>
internal static class ShopPlay
{
    public static ShopPanel OpenShop(this GameFixture game)
    {
        game.WaitShown(game.Context.UIManager.HomePanel!);
        game.Tap(game.Context.UIManager.ResourcePanel!.moreCoinsButton!);
        var shop = game.Context.ShopPanel;
        game.WaitShown(shop);
        return shop;
    }

    public static T Screen<T>(this GameFixture game) where T : KestrelScreen => game.Framework.Ui.Get<T>()!;

    /// <summary>Waits for a framework screen to finish showing.</summary>
    public static T WaitOpen<T>(this GameFixture game) where T : KestrelScreen
    {
        var screen = game.Screen<T>();
        game.StepUntil(() => screen.IsVisible, 120);
        Assert.True(screen.IsVisible, $"{typeof(T).Name} never finished showing");
        return screen;
    }

    /// <summary>Taps a shop button and answers the sandbox's payment screen with Buy or Cancel.</summary>
    public static void BuyThroughSandbox(this GameFixture game, Button shopButton, bool confirm)
    {
        game.Tap(shopButton);
        var pay = game.WaitOpen<PaymentScreen>();
        game.Tap(confirm ? pay.BuyButton! : pay.CancelButton!);
    }

    public static void SetCoins(this GameFixture game, int coins)
    {
        game.Scene.Prefs.SetInt(GameManager.CoinsPrefKey, coins);
        game.Scene.Prefs.Save();
        game.Game.RefreshResourceUI();
    }

    /// <summary>A data folder of its own for a test, deleted at dispose.</summary>
    public sealed class TempData : IDisposable
    {
        public TempData() => Folder = new DataFolder(Path.Combine(Path.GetTempPath(), "tintvale-data-" + Guid.NewGuid().ToString("N")));

        public DataFolder Folder { get; }

        public KestrelSettings Settings(StoreKind store = StoreKind.Sandbox) => new() { DataFolder = Folder, Store = store };

        public string File(string name) => Path.Combine(Folder.Path, name);

        public void Dispose()
        {
            try { Directory.Delete(Folder.Path, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
