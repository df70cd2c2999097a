/*
 * Renders levels into in-memory bitmaps with SkiaSharp, with no window needed, and writes bitmaps
 * out as PNG files. Draw lays out one level: a centred board on a rounded plate and, if asked, the
 * followers as numbered discs beneath. ContactSheet calls Draw without followers for each level
 * and scales the results into a labelled grid. Both return a bitmap that the caller must dispose;
 * SavePng leaves the bitmap it is given alive.
 */
using SkiaSharp;

namespace Tintvale.Desktop;

/// <summary>A level drawn as a small picture, headless: the board's cubes on the plate, the follower columns below.</summary>
public static class LevelPreview
{
    private static readonly SKColor Table = new(0x33, 0x3B, 0x57);
    private static readonly SKColor Plate = new(0x45, 0x4D, 0x6E);
    private static readonly SKColor Ink = new(0xF5, 0xF5, 0xF5);
    private static readonly SKColor Outline = new(0x10, 0x12, 0x1E);

    /// <param name="cell">Pixels per board cell.</param>
    /// <param name="followers">Draw the columns below the board.</param>
    public static SKBitmap Draw(LevelBoardDto data, int cell = 14, bool followers = true)
    {
        int pad = Math.Max(4, cell / 2);
        // Sizes are raised to at least one cell, because a bitmap needs a positive width and
        // height.
        int boardW = Math.Max(1, data.width) * cell, boardH = Math.Max(1, data.height) * cell;
        // At least one column, since this number divides the follower count and the index below.
        int columns = Math.Max(1, data.ColumnLimit);
        var list = data.followers ?? new List<LevelFollowerData>();
        // Division rounded up: 7 followers in 3 columns need 3 rows. With followers off it is 0,
        // which also drops the queue's height and its drawing.
        int rows = followers ? (list.Count + columns - 1) / columns : 0;
        // Discs are one and a half cells wide but at least 14 pixels, so the numbers stay legible
        // on tiny cells.
        int dot = Math.Max(14, cell * 3 / 2);
        int queueW = columns * (dot + 4);
        int width = Math.Max(boardW, queueW) + 2 * pad;
        // For a 20 x 20 board at 14 pixels with 7 followers in 3 columns, pad is 7 and dot 21, so
        // the picture is 294 wide and 280 + 14 + 75 + 7 = 376 high.
        int height = boardH + 2 * pad + (rows > 0 ? rows * (dot + 4) + pad : 0);

        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Table);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        fill.Color = Plate;
        // Centres the board, which matters when the row of discs is wider than it.
        float boardX = (width - boardW) / 2f;
        canvas.DrawRoundRect(new SKRect(boardX - pad / 2f, pad / 2f, boardX + boardW + pad / 2f, pad + boardH + pad / 2f), pad / 2f, pad / 2f, fill);
        float inset = Math.Max(0.5f, cell * 0.06f);
        foreach (var c in data.cells ?? new List<LevelCellDto?>())
        {
            // Null, transparent and unreadable cells are skipped, leaving the plate visible there.
            if (c == null || LevelFile.IsTransparentCellColor(c.color) || !LevelFile.TryParseHtmlColor(c.color, out var colour)) continue;
            // Row 0 is the bottom of the board.
            float x = boardX + c.col * cell, y = pad + (data.height - 1 - c.row) * cell;
            fill.Color = ToSk(colour);
            canvas.DrawRoundRect(new SKRect(x + inset, y + inset, x + cell - inset, y + cell - inset), cell * 0.18f, cell * 0.18f, fill);
        }
        if (rows > 0)
        {
            using var font = new SKFont(SKTypeface.Default, dot * 0.55f);
            using var text = new SKPaint { IsAntialias = true, Color = Ink };
            using var stroke = new SKPaint { IsAntialias = true, Color = Outline, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, dot * 0.1f) };
            float queueX = (width - queueW) / 2f + 2, queueY = boardH + 2 * pad + 2;
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                // Followers fill the columns row by row: with 3 columns, index 4 lands in the
                // second column of the second row.
                float cx = queueX + i % columns * (dot + 4) + dot / 2f, cy = queueY + i / columns * (dot + 4) + dot / 2f;
                // Unlike a cell, a follower with an unreadable colour is still drawn, in gray, so
                // its number and place in the queue remain visible.
                fill.Color = LevelFile.TryParseHtmlColor(f.color, out var colour) ? ToSk(colour) : SKColors.Gray;
                canvas.DrawCircle(cx, cy, dot / 2f, fill);
                string label = f.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
                float tw = font.MeasureText(label);
                // The text is turned into a path so that it can be outlined. DrawText-style
                // positions give the baseline, so it is lowered by 0.36 of the font size to centre
                // the digits on the disc.
                using var path = font.GetTextPath(label, new SKPoint(cx - tw / 2f, cy + font.Size * 0.36f));
                // The outline goes first; the fill then covers its inner half and keeps the digits
                // from looking thin.
                canvas.DrawPath(path, stroke);
                canvas.DrawPath(path, text);
            }
        }
        return bitmap;
    }

    public static SKColor ToSk(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static void SavePng(SKBitmap bitmap, string path)
    {
        // Missing folders are created, and File.Create replaces an existing file at that path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Every level's preview in a grid, each with its number and name beneath.</summary>
    public static SKBitmap ContactSheet(IReadOnlyList<(int Number, string Name, LevelBoardDto Data)> levels, int perRow = 8, int tile = 150)
    {
        int rows = (levels.Count + perRow - 1) / perRow;
        int labelH = 22;
        // An empty list still gives one blank row, 1200 x 172 with the defaults.
        var sheet = new SKBitmap(perRow * tile, Math.Max(1, rows) * (tile + labelH), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x23, 0x28, 0x3C));
        using var font = new SKFont(SKTypeface.Default, 13);
        using var ink = new SKPaint { IsAntialias = true, Color = Ink };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < levels.Count; i++)
        {
            var (number, name, data) = levels[i];
            int side = Math.Max(data.width, data.height);
            // Picks a whole-pixel cell size near the tile size, and the scale below does the rest.
            // For a 20 x 20 level, 134 / 20 gives 6 and a 128-pixel preview, enlarged to 142; a 60
            // x 60 one is held at 3, giving 188, and is shrunk to 142.
            using var preview = Draw(data, Math.Max(3, (tile - 16) / Math.Max(1, side)), followers: false);
            float scale = Math.Min((tile - 8f) / preview.Width, (tile - 8f) / preview.Height);
            float w = preview.Width * scale, h = preview.Height * scale;
            // Rows are a tile plus a label strip apart; the preview is centred within the tile
            // part, leaving the strip free for the text.
            float x = i % perRow * tile + (tile - w) / 2f, y = i / perRow * (tile + labelH) + (tile - h) / 2f;
            using var img = SKImage.FromBitmap(preview);
            canvas.DrawImage(img, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear), sampling);
            string label = $"{number}. {name}";
            float tw = font.MeasureText(label);
            canvas.DrawText(label, i % perRow * tile + (tile - tw) / 2f, i / perRow * (tile + labelH) + tile + 14, font, ink);
        }
        return sheet;
    }
}
