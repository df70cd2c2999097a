/*
 * Builds the level map screen and the small picture on each level card. ComposeLevelMap makes the
 * panel, its rows and its header, and leaves the panel a buildItems callback instead of cards.
 * When that runs, MapCards goes through the shipped levels, draws each level file into an icon
 * with Thumbnail, and has MapCard build the card that shows it. The returned items give the panel
 * the parts it needs to show a level as done, next or locked.
 */
using System.Numerics;
using Tintvale.Engine;
using static Tintvale.UiStyle;

namespace Tintvale;

// The level map: a screen over the home screen, one card per shipped level.
public static partial class GameScene
{
    // Thumbnails are icons drawn from each level's picture, under ids of their own.
    internal const int ThumbnailIconBase = 1000;
    /// <summary>
    /// Upper limit for blocks along the longer side of a thumbnail; the shorter side gets fewer.
    /// </summary>
    private const int ThumbnailCells = 16;
    private const float MapCardWidth = 300f, MapCardHeight = 350f, MapColumnStep = 320f;

    private static LevelMapPanel ComposeLevelMap(Node layer, GameSceneContext ctx)
    {
        var map = Screen<LevelMapPanel>(layer, "LevelMapPanel");
        var root = map.Node;
        var sky = Ui.Image(root, "Background", Color.FromHex(0x3E7FD6FF));
        sky.RectTransform!.Stretch();

        // The rows first, the header after them: it is drawn over the rows scrolled up under it.
        var content = Ui.Rect(root, "Rows");
        // The height of 10 is only a start. The panel gets this rect as its content, and the cards
        // are placed by row height, not by this size.
        content.Anchor(UiAnchor.Top).Size(1000, 10).Position(0, map.contentTop);
        var scene = ctx.Scene;
        // Cards are built when the panel calls this, not now, and rowHeight is read at that
        // moment. Each call adds a full new set of cards under the rows.
        map.buildItems = () => MapCards(scene, content.Node, map.rowHeight);

        var header = Ui.Image(root, "Header", Night);
        header.RectTransform!.StretchHorizontally(390f);
        var safe = SafeRect(header.Node);
        var title = Ui.Text(safe.Node, "Title", "Levels", TextTitle, White);
        title.RectTransform!.Anchor(UiAnchor.Bottom).Size(700, 130).Position(0, -40);
        OutlineLabel(title, Night);
        var close = IconButton(safe.Node, "CloseButton", GameIcons.Close, Red, 120f);
        close.RectTransform!.Anchor(UiAnchor.BottomRight).Position(-40, -40);
        map.closeButton = close;
        map.content = content;
        return map;
    }

    private static List<LevelMapPanel.Item> MapCards(Scene scene, Node rows, float rowHeight)
    {
        var items = new List<LevelMapPanel.Item>();
        var catalog = new LevelCatalog(scene.Content);
        for (int level = 1; level <= catalog.ShippedLevelCount; level++)
        {
            var icon = new UiIcon(ThumbnailIconBase + level);
            // The icon is defined under its id before the card asks for it; level 1 gets id 1001.
            // A level that can't be read gives an empty drawing, and its card is still made.
            scene.Icons.Define(icon, $"Level{level}", White, Thumbnail(scene.Content.LoadText(LevelCatalog.GetResourcePath(level))));
            items.Add(MapCard(rows, level, icon, rowHeight));
        }
        return items;
    }

    private static LevelMapPanel.Item MapCard(Node rows, int level, UiIcon thumbnail, float rowHeight)
    {
        // Levels count from 1 but columns and rows from 0, hence the minus one. Level 1 gets
        // column 0 at x -320, and column 1 is the centre.
        int column = (level - 1) % LevelMapPanel.Columns, row = (level - 1) / LevelMapPanel.Columns;
        // The card fades when locked; its badges stand outside that fade, so a lock reads on a pale card.
        var place = Ui.Rect(rows, $"Level{level}").Anchor(UiAnchor.Top).Size(MapCardWidth, MapCardHeight)
            .Position((column - 1) * MapColumnStep, row * rowHeight + MapCardHeight / 2f);
        var look = Ui.Group(place.Node, "Look");
        look.Node.GetComponent<RectTransform>()!.Stretch();
        var card = Ui.Image(look.Node, "Card", Paper, 40f);
        card.ShadowColor = Color.FromHex(0x00000044);
        card.ShadowOffset = new Vector2(0, 10);
        card.RectTransform!.Stretch();
        // The button sits on the card image's own node, inside the fading group, while the badges
        // are outside it.
        var button = card.Node.AddComponent<Button>();

        var well = Ui.Image(card, "Well", Color.FromHex(0x2A3042FF), 24f);
        well.RaycastTarget = false;
        well.RectTransform!.Anchor(UiAnchor.Top).Size(250, 220).Position(0, 20);
        var picture = Ui.Icon(well.Node, "Thumbnail", thumbnail);
        picture.RectTransform!.Stretch(14, 14, 14, 14);
        var label = Ui.Text(card, "Label", $"Level {level}", TextCaption + 4, Ink);
        label.Bold = true;
        label.RectTransform!.Anchor(UiAnchor.Bottom).Size(280, 70).Position(0, -30);

        // All three badges share one corner and start hidden, so no more than one should be
        // switched on at a time.
        var done = Badge(place.Node, "Done", GameIcons.Check, Green);
        var next = Badge(place.Node, "Next", GameIcons.Play, Orange);
        var locked = Badge(place.Node, "Locked", GameIcons.Lock, Night);
        return new LevelMapPanel.Item { level = level, button = button, card = card, look = look, doneBadge = done, nextBadge = next, lockBadge = locked };
    }

    private static Node Badge(Node card, string name, UiIcon icon, Color color)
    {
        var badge = Ui.Image(card, name, color, 40f);
        badge.RaycastTarget = false;
        badge.OutlineColor = White;
        badge.OutlineWidth = 5f;
        badge.RectTransform!.Anchor(UiAnchor.TopRight).Size(80, 80).Position(14, -14);
        var ic = Ui.Icon(badge.Node, "Icon", icon, White);
        ic.RaycastTarget = false;
        ic.RectTransform!.Stretch(16, 16, 16, 16);
        badge.Node.SetActive(false);
        return badge.Node;
    }

    /// <summary>A level's picture in at most 16 × 16 blocks, each the colour most of its cells have.</summary>
    internal static IconDrawing Thumbnail(string? levelText)
    {
        var drawing = new IconDrawing();
        // Text that is missing or won't parse, or a level without cells, gives an empty drawing
        // rather than an error.
        if (!LevelFile.TryParse(levelText, out var data, out _) || data?.cells is not { Count: > 0 } cells) return drawing;
        // Without a positive stored size, the size comes from the furthest cell: a highest column
        // of 19 gives a width of 20. Null entries count as column 0.
        int width = Math.Max(1, data.width > 0 ? data.width : cells.Max(c => (c?.col ?? 0) + 1));
        int height = Math.Max(1, data.height > 0 ? data.height : cells.Max(c => (c?.row ?? 0) + 1));
        // Rounds up, so the longer side never needs more than 16 blocks: 16 cells give blocks of
        // 1, 20 give 2 and 40 give 3.
        int block = Math.Max(1, (Math.Max(width, height) + ThumbnailCells - 1) / ThumbnailCells);
        int bw = (width + block - 1) / block, bh = (height + block - 1) / block;
        var votes = new Dictionary<(int X, int Y), Dictionary<string, int>>();
        foreach (var cell in cells)
        {
            // Negative positions must go before the division below: -1 / 2 is 0 in C#, which would
            // count the cell in an edge block.
            if (cell?.color == null || cell.col < 0 || cell.row < 0 || cell.col >= width || cell.row >= height) continue;
            // Row 0 is the bottom of the picture; the icon grid runs downwards.
            var key = (cell.col / block, (height - 1 - cell.row) / block);
            // With 20 rows and blocks of 2, row 0 falls in block row 9, the lowest.
            if (!votes.TryGetValue(key, out var counts)) votes[key] = counts = new Dictionary<string, int>();
            counts[cell.color] = counts.GetValueOrDefault(cell.color) + 1;
        }
        // The icon area runs from -1 to 1. The longer side fills it and the shorter is centred: 16
        // by 8 blocks give a span of 0.125, x0 = -1 and y0 = -0.5.
        float span = 2f / Math.Max(bw, bh), x0 = -1f + (Math.Max(bw, bh) - bw) * span / 2f, y0 = -1f + (Math.Max(bw, bh) - bh) * span / 2f;
        float gap = span * 0.08f;
        foreach (var ((bx, by), counts) in votes)
        {
            // Votes are counted by the colour's text, so two spellings of one colour compete. On a
            // tie, MaxBy keeps the first it meets.
            var colour = counts.MaxBy(kv => kv.Value).Key;
            // If the winning text is no valid colour, the block stays empty; the runner-up is not
            // tried.
            if (!LevelFile.TryParseHtmlColor(colour, out var c)) continue;
            float x = x0 + bx * span, y = y0 + by * span;
            drawing.Box(x + gap, y + gap, x + span - gap, y + span - gap, span * 0.12f, IconInk.Of(c));
        }
        return drawing;
    }
}
