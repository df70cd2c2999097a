/*
 * Opens the payment screen over the shop, lets 120 frames pass uncounted, then measures the bytes
 * this thread allocates in each of the next 120 frames and fails with a list of the frames that
 * were not at zero.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Levels;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Shop;

// Runs with the other allocation test, on its own (see SteadyFrameAllocationTests).
[Collection(nameof(SteadyFrameAllocationTests))]
public class ShopFrameAllocationTests
{
    [Fact]
    public void Frames_with_the_shop_and_the_payment_screen_up_allocate_nothing()
    {
        using var game = new GameFixture();
        var shop = game.OpenShop();
        shop.HandleBuyCoins2000();
        game.WaitOpen<PaymentScreen>();
        game.Step(120);

        // Filled only after a frame's byte count has been read, so noting a bad frame does not add
        // to its own count or to the next one's.
        var allocating = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            EventSystem.Of(game.Scene).UpdateLayout(); // what the window's UI pass does each frame
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {game.Scene.Time.FrameCount}: {bytes} bytes");
        }
        Assert.True(shop.IsPurchasing);
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }
}
