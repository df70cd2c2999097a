using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The colour-blind mode: while it is on, every cube and shooter carries its palette colour's mark (a bold
/// symbol the host stamps on the faces turned to the camera), so that colours close to each other for a
/// colour-blind player still tell apart. A stored setting, off by default.
/// </summary>
public sealed class ColourBlindMarks : Component, ILinked
{
    /// <summary>1 while the mode is on (absent in older saves: off).</summary>
    public const string PrefKey = "settings.colourBlindMode";

    // A level colour takes the mark of the nearest palette colour only when it is this close (RGB, 0..1 each):
    // a colour of its own gets no mark rather than another colour's.
    private const float MatchDistance = 0.08f;

    private readonly Dictionary<Color, UiIcon> marks = new();
    private readonly List<PixelCube> cubes = new();
    private readonly List<Follower> followers = new();
    private ColorPaletteConfig? palette;
    private BoardManager? board;
    private Action<int, int>? onBoardBuilt;

    private bool on;

    public bool IsOn => on;

    public void Link(GameLinks links) => board = links.Board;

    protected override void Awake()
    {
        palette = ColorPaletteConfig.Load(Scene.Content, Scene.Log);
        on = Scene.Prefs.GetInt(PrefKey, 0) == 1;
        onBoardBuilt = (_, _) => MarkAll();
        if (board != null) board.BoardBuilt += onBoardBuilt;
    }

    protected override void OnDestroy()
    {
        if (board != null && onBoardBuilt != null) board.BoardBuilt -= onBoardBuilt;
    }

    /// <summary>Turns the mode on or off, stores it, and marks or unmarks what is on screen now.</summary>
    public void SetOn(bool value)
    {
        Scene.Prefs.SetInt(PrefKey, value ? 1 : 0);
        Scene.Prefs.Save();
        on = value;
        MarkAll();
    }

    /// <summary>Shows the marks for this run only (screenshots): the stored setting stays as it is.</summary>
    internal void ShowForThisRun()
    {
        on = true;
        MarkAll();
    }

    /// <summary>The palette mark for a colour; None for a colour the palette does not have (or has without a mark).</summary>
    public UiIcon MarkFor(Color color)
    {
        if (marks.TryGetValue(color, out var known)) return known;
        ColorPaletteEntry? nearest = null;
        float best = MatchDistance * MatchDistance;
        foreach (var entry in palette?.Entries ?? [])
        {
            float dr = entry.color.R - color.R, dg = entry.color.G - color.G, db = entry.color.B - color.B;
            float d = dr * dr + dg * dg + db * db;
            if (d <= best) { best = d; nearest = entry; }
        }
        var mark = nearest != null && GameIcons.SymbolNames.TryGetValue(nearest.symbol, out var icon) ? icon : UiIcon.None;
        marks[color] = mark;
        return mark;
    }

    /// <summary>Sets one renderer's mark for the colour it shows (cleared while the mode is off).</summary>
    public void Mark(MeshRenderer? renderer, Color color)
    {
        if (renderer == null || renderer.IsDestroyed) return;
        renderer.Mark = IsOn ? MarkFor(color) : UiIcon.None;
    }

    /// <summary>Marks (or unmarks) every cube and shooter in the scene.</summary>
    public void MarkAll()
    {
        cubes.Clear();
        Scene.FindAll(cubes, includeInactive: true);
        foreach (var cube in cubes) Mark(cube.pixelRenderer, cube.PixelColor);
        followers.Clear();
        Scene.FindAll(followers, includeInactive: true);
        foreach (var follower in followers) Mark(follower.bodyRenderer, follower.BodyColor);
    }
}
