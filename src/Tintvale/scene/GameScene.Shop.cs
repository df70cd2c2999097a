using Tintvale.Engine;
using static Tintvale.UiStyle;

namespace Tintvale;

// The shop screen and the two fronts it needs (purchases and adverts).
public static partial class GameScene
{
    private static ShopPanel ComposeShopPanel(Node layer)
    {
        var shop = Screen<ShopPanel>(layer, "ShopPanel");
        FullScreenBackdrop(shop.Node, Color.FromHex(0x0B1024CC));
        var card = Card(shop.Node, "ShopCard", PopupWidth, 700);
        Ribbon(card.Node, "Shop", Orange, 620);
        var message = Ui.Text(card, "Message", "Nothing on sale yet.", TextBody, Ink);
        message.RectTransform!.Anchor(UiAnchor.Center).Size(780, 120);
        shop.buttonClose = CloseButton(card.Node);
        return shop;
    }

    /// <summary>The purchase and advert fronts survive scene loads: a host that has them already keeps its own.</summary>
    private static void ComposeFronts(GameSceneContext ctx, GameHost host)
    {
        var scene = ctx.Scene;
        ctx.Purchases = host.Slots.Get<IAPManager>()
            ?? scene.CreateNode("IAPManager", ctx.Root).AddComponent(new IAPManager { iapProductConfig = new IAPProductConfig() });
        ctx.Ads = host.Slots.Get<AdsControl>() ?? scene.CreateNode("AdsControl", ctx.Root).AddComponent<AdsControl>();
    }
}

public sealed partial class GameSceneContext
{
    public IAPManager Purchases { get; internal set; } = null!;
    public AdsControl Ads { get; internal set; } = null!;
    public ShopPanel ShopPanel { get; internal set; } = null!;
}
