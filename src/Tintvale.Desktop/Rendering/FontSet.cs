using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>The game's font: DejaVu Sans Bold from the system, Raylib's built-in font when it is not there.</summary>
public sealed class FontSet : IDisposable
{
    public static IReadOnlyList<string> Candidates { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly bool _owned;

    private FontSet(Font font, bool owned, string? path)
    {
        Font = font;
        _owned = owned;
        Path = path;
    }

    public Font Font { get; }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public static FontSet Load(TextWriter log)
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers the game's texts (×, é …) besides ASCII.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            var font = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new FontSet(font, owned: true, path);
            }
        }
        log.WriteLine("[warning] DejaVu Sans Bold not found; using the built-in font");
        return new FontSet(Raylib.GetFontDefault(), owned: false, null);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
