/*
 * Builds the shop panel and makes sure the purchase and advert components exist. ComposeFronts
 * takes each of these from the host's slots, or creates and configures it when the slot is empty,
 * and puts it on the context. ComposeShopPanel lays out the card from top to bottom: coin packs,
 * bundle, then remove-ads and restore. Small helpers build the tiles and price pills and return
 * the texts, which are stored with the buttons in the panel's fields. Prices and click handling
 * are not settled here.
 */
using System.Numerics;
using Tintvale.Engine;
using static Tintvale.UiStyle;

namespace Tintvale;

// The shop screen and the two fronts it needs (purchases and adverts).
public static partial class GameScene
{
    /// <summary>
    /// The sizes depend on each other: two packs and a gap make 2 × 440 + 24 = 904, which leaves 38
    /// on each side of the 980 card. The last row starts at 1396 and is 150 high, so it ends at
    /// 1546 of 1580. Check both sums when changing a value.
    /// </summary>
    private const float ShopCardWidth = 980f;
    private const float ShopCardHeight = 1580f;
    private const float PackWidth = 440f;
    private const float PackHeight = 300f;
    private const float PackGap = 24f;

    /// <summary>
    /// The purchase and advert fronts survive scene loads: a host that has them already keeps its own.
    /// The purchase front sells through the host's framework store (the sandbox, or none).
    /// </summary>
    private static void ComposeFronts(GameSceneContext ctx, GameHost host)
    {
        var scene = ctx.Scene;
        // The config is loaded only when no manager is found in the slots; one that is found is
        // used as it is. Config and store are set in the initializer, so they are in place before
        // the component is attached.
        ctx.Purchases = host.Slots.Get<IAPManager>()
            ?? scene.CreateNode("IAPManager", ctx.Root).AddComponent(new IAPManager
            {
                iapProductConfig = IAPProductConfig.Load(scene.Content, scene.Log),
                store = host.Framework.Store,
            });
        if (host.Slots.Get<AdsControl>() is { } ads) ctx.Ads = ads;
        else
        {
            ctx.Ads = scene.CreateNode("AdsControl", ctx.Root).AddComponent<AdsControl>();
            // Only a newly made component gets the config; one taken from the slots is not
            // configured again.
            ctx.Ads.ApplyConfig(AdsConfig.Load(scene.Content, scene.Log));
        }
    }

    /// <summary>
    /// Each widget the panel has to reach later must be assigned to its field here; the rest stay
    /// plain decoration. The caller receives the panel and has to store it.
    /// </summary>
    private static ShopPanel ComposeShopPanel(Node layer)
    {
        var shop = Screen<ShopPanel>(layer, "ShopPanel");
        FullScreenBackdrop(shop.Node);
        var card = Card(shop.Node, "Card", ShopCardWidth, ShopCardHeight);
        card.RectTransform!.Position(0, 110);
        Ribbon(card.Node, "Shop", Orange, 620);
        shop.buttonClose = IconButton(card.Node, "CloseButton", GameIcons.Close, Red, 120f);
        // Pushed 30 past the right edge and 40 above the top, so the button overlaps the card's
        // corner.
        shop.buttonClose.RectTransform!.Anchor(UiAnchor.TopRight).Position(30, -40);

        // Five coin packs and the free coins, two to a row.
        var grid = Ui.Rect(card, "Packs").Anchor(UiAnchor.Top).Size(2 * PackWidth + PackGap, 3 * PackHeight + 2 * PackGap).Position(0, 130);
        // The numbers after the amount are column, row and coin pile, with column and row counted
        // from 0. The packs leave column 1 of row 2 free, and FreeCoinsPack takes that place.
        shop.buttonCoins2000 = CoinPack(grid.Node, "Coins2000", "2,000", 0, 0, 1, out shop.priceCoins2000);
        shop.buttonCoins5000 = CoinPack(grid.Node, "Coins5000", "5,000", 1, 0, 2, out shop.priceCoins5000);
        shop.buttonCoins10000 = CoinPack(grid.Node, "Coins10000", "10,000", 0, 1, 3, out shop.priceCoins10000);
        shop.buttonCoins25000 = CoinPack(grid.Node, "Coins25000", "25,000", 1, 1, 4, out shop.priceCoins25000);
        shop.buttonCoins50000 = CoinPack(grid.Node, "Coins50000", "50,000", 0, 2, 5, out shop.priceCoins50000);
        BestValueTag(shop.buttonCoins50000.Node);
        shop.buttonFreeCoins = FreeCoinsPack(grid.Node, out shop.freeCoinsText);

        // The bundle, with what it holds written on it.
        var bundle = Ui.Button(card, "BundleButton", Purple, CardRadius - 16);
        // As wide as the pack grid. The grid ends at 130 + 948 = 1078, so the bundle at 1120
        // clears it by 42.
        bundle.RectTransform!.Anchor(UiAnchor.Top).Size(2 * PackWidth + PackGap, 250).Position(0, 1120);
        bundle.Node.GetComponent<Image>()!.Sheen = 0.16f;
        bundle.Node.GetComponent<Image>()!.ShadowColor = Purple.Scaled(0.55f);
        bundle.Node.GetComponent<Image>()!.ShadowOffset = new Vector2(0, 12);
        var bundleTitle = Ui.Text(bundle, "Title", "Remove Ads Bundle", TextHeading - 6, White, TextAlign.Left);
        bundleTitle.RectTransform!.Anchor(UiAnchor.TopLeft).Size(560, 80).Position(40, 24);
        OutlineLabel(bundleTitle, Purple.Scaled(0.45f));
        // Starts empty and is passed to the panel through bundleContentsText. The text box ends at
        // 98 + 84 = 182, just above the icons at 184, so a longer text needs the icons moved.
        var contents = Ui.Text(bundle, "Contents", "", TextCaption - 4, White, TextAlign.Left);
        contents.WordWrap = true;
        contents.RectTransform!.Anchor(UiAnchor.TopLeft).Size(590, 84).Position(40, 98);
        contents.ShadowColor = Purple.Scaled(0.4f);
        contents.ShadowOffset = new Vector2(0, 3);
        float iconX = 40;
        foreach (var icon in new[] { GameIcons.Coin, GameIcons.Magnet, GameIcons.Shuffle, GameIcons.Fever })
        {
            var ic = Ui.Icon(bundle, "Icon", icon);
            // Icons take no pointer hits, so a press on one still reaches the bundle button.
            ic.RaycastTarget = false;
            ic.RectTransform!.Anchor(UiAnchor.TopLeft).Size(56, 56).Position(iconX, 184);
            // Icons are 56 wide and step by 68, giving x 40, 108, 176 and 244 with 12 between
            // them.
            iconX += 68;
        }
        shop.priceBundle = PricePill(bundle.Node, UiAnchor.Right, new Vector2(-30, 0), 230, 110);
        shop.bundleContentsText = contents;
        shop.buttonBundle = bundle;

        // Remove-ads and restore.
        var removeAds = Ui.Button(card, "RemoveAdsButton", Blue, ButtonRadius);
        // Half of 440 + 24 is 232, so this button and Restore sit at -232 and 232, in line with
        // the two pack columns.
        removeAds.RectTransform!.Anchor(UiAnchor.Top).Size(PackWidth, 150).Position(-(PackWidth + PackGap) / 2, 1396);
        var noAds = Ui.Text(removeAds, "Label", "No Ads", TextBody, White, TextAlign.Left);
        // The 200 kept clear on the right is the price pill's width of 180 plus its inset of 20.
        noAds.RectTransform!.Stretch(34, 0, 200, 8);
        OutlineLabel(noAds, Blue.Scaled(0.45f));
        shop.priceRemoveAds = PricePill(removeAds.Node, UiAnchor.Right, new Vector2(-20, 0), 180, 100);
        shop.buttonRemoveAds = removeAds;

        var restore = ActionButton(card.Node, "RestoreButton", "Restore", NightSoft, PackWidth, 150, GameIcons.Restart);
        restore.RectTransform!.Anchor(UiAnchor.Top).Position((PackWidth + PackGap) / 2, 1396);
        Ui.LabelOf(restore)!.FontSize = TextBody;
        shop.buttonRestore = restore;
        return shop;
    }

    /// <summary>
    /// The amount is only the text shown on the tile. Column 1, row 1 gives the position 464, 324.
    /// The price text goes back through the out parameter so that the panel can replace its first
    /// value.
    /// </summary>
    private static Button CoinPack(Node grid, string name, string amount, int column, int row, int coinPile, out Text price)
    {
        var tile = Ui.Button(grid, name + "Button", PaperShade, CardRadius - 20);
        tile.RectTransform!.Anchor(UiAnchor.TopLeft).Size(PackWidth, PackHeight)
            .Position(column * (PackWidth + PackGap), row * (PackHeight + PackGap));
        tile.Node.GetComponent<Image>()!.ShadowColor = Color.FromHex(0xC9B48F80);
        tile.Node.GetComponent<Image>()!.ShadowOffset = new Vector2(0, 10);
        // A bigger pile for a bigger pack.
        for (int i = 0; i < Math.Min(coinPile, 3); i++)
        {
            var coin = Ui.Icon(tile, "Coin", GameIcons.Coin);
            coin.RaycastTarget = false;
            // The row of coins is centred: one coin at 0, two at -27 and 27, three at -54, 0 and
            // 54, every second one 8 lower. Piles of 3, 4 and 5 all draw three coins.
            coin.RectTransform!.Anchor(UiAnchor.Top).Size(92, 92).Position((i - (Math.Min(coinPile, 3) - 1) / 2f) * 54, 14 + (i % 2) * 8);
        }
        var label = Ui.Text(tile, "Amount", amount, TextHeading - 6, Ink);
        label.Bold = true;
        label.RectTransform!.Anchor(UiAnchor.Top).Size(PackWidth - 30, 72).Position(0, 112);
        price = PricePill(tile.Node, UiAnchor.Bottom, new Vector2(0, -18), 300, 92);
        return tile;
    }

    /// <summary>
    /// Placed by hand in column 1, row 2 of the same grid, at 464, 648. It has a fixed "Free" pill
    /// in place of a price, so only the amount text is handed back.
    /// </summary>
    private static Button FreeCoinsPack(Node grid, out Text amount)
    {
        var tile = Ui.Button(grid, "FreeCoinsButton", Purple.Scaled(1.1f), CardRadius - 20);
        tile.RectTransform!.Anchor(UiAnchor.TopLeft).Size(PackWidth, PackHeight).Position(PackWidth + PackGap, 2 * (PackHeight + PackGap));
        tile.Node.GetComponent<Image>()!.Sheen = 0.16f;
        var video = Ui.Icon(tile, "Video", GameIcons.Video);
        video.RaycastTarget = false;
        video.RectTransform!.Anchor(UiAnchor.Top).Size(100, 100).Position(0, 14);
        // "+60" is a starting text; the panel holds the text object and can change it.
        amount = Ui.Text(tile, "Amount", "+60", TextHeading - 6, White);
        amount.RectTransform!.Anchor(UiAnchor.Top).Size(PackWidth - 30, 72).Position(0, 112);
        OutlineLabel(amount, Purple.Scaled(0.45f));
        var pill = Ui.Image(tile, "Pill", Green, 40);
        pill.RaycastTarget = false;
        pill.RectTransform!.Anchor(UiAnchor.Bottom).Size(300, 92).Position(0, -18);
        var free = Ui.Text(pill, "Label", "Free", TextBody - 4, White);
        free.RectTransform!.Stretch(10, 0, 10, 6);
        OutlineLabel(free, Green.Scaled(0.45f));
        return tile;
    }

    /// <summary>A small red tag on a pack's corner.</summary>
    private static void BestValueTag(Node tile)
    {
        // Added after the tile's own contents, so it is drawn over them, and pushed 14 out of the
        // corner.
        var tag = Ui.Image(tile, "BestValue", Red, 26);
        tag.RaycastTarget = false;
        tag.OutlineColor = White;
        tag.OutlineWidth = 5f;
        tag.RectTransform!.Anchor(UiAnchor.TopRight).Size(170, 60).Position(14, -14);
        var text = Ui.Text(tag, "Text", "Best Value", TextCaption - 8, White);
        text.Bold = true;
        text.RectTransform!.Stretch(8, 0, 8, 4);
    }

    /// <summary>A green pill with the price on it (part of its button, not a button of its own).</summary>
    private static Text PricePill(Node parent, UiAnchor anchor, Vector2 position, float width, float height)
    {
        // The corner radius follows the height: a pill 110 high gets about 46, one 92 high about
        // 39.
        var pill = Ui.Image(parent, "PricePill", Green, height * 0.42f);
        pill.RaycastTarget = false;
        pill.ShadowColor = Green.Scaled(0.6f);
        pill.ShadowOffset = new Vector2(0, 6);
        pill.RectTransform!.Anchor(anchor).Size(width, height).Position(position.X, position.Y);
        // Shows the no-price marker until a price is written into the returned text.
        var text = Ui.Text(pill, "Price", IAPManager.NoPriceMarker, TextBody - 4, White);
        text.RectTransform!.Stretch(10, 0, 10, 6);
        OutlineLabel(text, Green.Scaled(0.45f));
        return text;
    }
}

public sealed partial class GameSceneContext
{
    /// <summary>
    /// Purchases and Ads are null until ComposeFronts has run, although their types say otherwise,
    /// so code that uses them must come after it.
    /// </summary>
    public IAPManager Purchases { get; internal set; } = null!;
    public AdsControl Ads { get; internal set; } = null!;
    public ShopPanel ShopPanel { get; internal set; } = null!;
}
