/*
 * Pairs each icon id with a name, a colour and a vector drawing, and hands the lot out as a table.
 * CreateTable passes every drawing through its local Define function, which takes the colour from
 * NaturalColor. Drawings are chains of calls on one IconDrawing, and the shape helpers append to
 * the drawing they are given and return it, so they nest, the innermost call painting first. Order
 * matters, since later shapes cover earlier ones: shadow, then face, then glint. A new icon needs
 * an id and a Define call, plus a NaturalColor branch unless white will do; a mark also needs its
 * entry in SymbolNames.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The game's UI icons: an id each, a natural colour, and a drawing of circles, rings, bars and triangles on a
/// grid from -1 to 1 (y down), shaded from the icon's one colour (a darker rim or shadow, a lighter highlight).
/// <see cref="CreateTable"/> goes into the scene's services; a booster's definition names its icon here.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Each id number has to stay unique, because the table is filled by icon and NaturalColor
    /// picks a colour by comparing icons. The plain icons take 1 to 27 and the marks start at 40.
    /// </summary>
    public static readonly UiIcon Coin = new(1);
    public static readonly UiIcon Heart = new(2);
    public static readonly UiIcon Lock = new(3);
    public static readonly UiIcon Plus = new(4);
    public static readonly UiIcon Minus = new(5);
    public static readonly UiIcon Gear = new(6);
    public static readonly UiIcon Pause = new(7);
    public static readonly UiIcon Play = new(8);
    public static readonly UiIcon Star = new(9);
    public static readonly UiIcon Close = new(10);
    public static readonly UiIcon Check = new(11);
    public static readonly UiIcon SoundOn = new(12);
    public static readonly UiIcon SoundOff = new(13);
    public static readonly UiIcon Music = new(14);
    public static readonly UiIcon Vibration = new(15);
    public static readonly UiIcon Magnet = new(16);
    public static readonly UiIcon Shuffle = new(17);
    public static readonly UiIcon Fever = new(18);
    public static readonly UiIcon Hand = new(19);
    public static readonly UiIcon Arrow = new(20);
    public static readonly UiIcon Home = new(21);
    public static readonly UiIcon Restart = new(22);
    public static readonly UiIcon Video = new(23);
    public static readonly UiIcon Cart = new(24);
    public static readonly UiIcon Info = new(25);
    public static readonly UiIcon LevelMap = new(26);
    public static readonly UiIcon Lightbulb = new(27);

    // Colour-blind marks: one bold silhouette per palette colour, in one ink (the host picks a dark or a light
    // ink that stands out from the colour under it). Palette files name them (see SymbolNames).
    public static readonly UiIcon SymbolDisc = new(40);
    /// <summary>
    /// These fields must stay above SymbolNames: static initialisers run in textual order, so a
    /// mark declared below the dictionary would be copied into it before it had its value.
    /// </summary>
    public static readonly UiIcon SymbolRing = new(41);
    public static readonly UiIcon SymbolTriangle = new(42);
    public static readonly UiIcon SymbolTriangleDown = new(43);
    public static readonly UiIcon SymbolSquare = new(44);
    public static readonly UiIcon SymbolDiamond = new(45);
    public static readonly UiIcon SymbolPlus = new(46);
    public static readonly UiIcon SymbolCross = new(47);
    public static readonly UiIcon SymbolStar = new(48);
    public static readonly UiIcon SymbolBars = new(49);
    public static readonly UiIcon SymbolHeart = new(50);
    public static readonly UiIcon SymbolHourglass = new(51);
    public static readonly UiIcon SymbolFrame = new(52);
    public static readonly UiIcon SymbolTarget = new(53);

    /// <summary>The marks by the names palette files use.</summary>
    public static readonly IReadOnlyDictionary<string, UiIcon> SymbolNames = new Dictionary<string, UiIcon>(StringComparer.OrdinalIgnoreCase)
    {
        ["disc"] = SymbolDisc, ["ring"] = SymbolRing, ["triangle"] = SymbolTriangle, ["triangle-down"] = SymbolTriangleDown,
        ["square"] = SymbolSquare, ["diamond"] = SymbolDiamond, ["plus"] = SymbolPlus, ["cross"] = SymbolCross,
        ["star"] = SymbolStar, ["bars"] = SymbolBars, ["heart"] = SymbolHeart,
        ["hourglass"] = SymbolHourglass, ["frame"] = SymbolFrame, ["target"] = SymbolTarget,
    };

    /// <summary>The colour an icon is drawn in when its image does not set one.</summary>
    public static Color NaturalColor(UiIcon icon) =>
        icon == Coin ? Color.FromHex(0xFFC62BFF)
        : icon == Heart ? Color.FromHex(0xFF4D6AFF)
        : icon == Star ? Color.FromHex(0xFFD23FFF)
        : icon == Lock ? Color.FromHex(0xB9C3D6FF)
        : icon == Magnet ? Color.FromHex(0xE8424BFF)
        : icon == Shuffle ? Color.FromHex(0x49B8FFFF)
        : icon == Fever ? Color.FromHex(0xFF8A1FFF)
        : icon == Check ? Color.FromHex(0x5BD45BFF)
        : icon == Hand ? Color.FromHex(0xFFE0C2FF)
        : Color.White;

    /// <summary>A new table with every game icon (a scene keeps its own).</summary>
    public static IconTable CreateTable()
    {
        // Built anew on each call, so a change to one scene's table does not reach another's; only
        // the ids are shared.
        var table = new IconTable();
        // The colour is looked up here rather than passed in, so an icon without a branch in
        // NaturalColor is defined as white.
        void Define(UiIcon icon, string name, IconDrawing drawing) => table.Define(icon, name, NaturalColor(icon), drawing);
        var main = IconInk.Main;
        var dark = IconInk.Dark;
        var deep = IconInk.Deep;

        // The deep disc sits 0.06 lower than the dark one of the same radius, so only a thin
        // crescent of it shows at the bottom. The main disc of 0.84 then leaves a dark rim 0.16
        // wide. StarShape wraps the discs so that the star lands on top of them, and the glint
        // comes last.
        Define(Coin, "Coin", StarShape(new IconDrawing()
                .Disc(0, 0.06f, 1f, deep).Disc(0, 0, 1f, dark).Disc(0, 0, 0.84f, main)
                .Ring(0, 0, 0.62f, 0.7f, 0, 360, dark), 0, 0.03f, 0.44f, 0.2f, dark)
            .Disc(-0.46f, -0.46f, 0.12f, IconInk.Glint));
        // The inner call paints the shadow first. Its tip ends at 0.07 + 0.9 * 1.04 = 1.006
        // against 0.9 for the face, while its top, at about -0.74, hides behind the face's -0.78,
        // so the shadow shows below and not above.
        Define(Heart, "Heart", HeartShape(HeartShape(new IconDrawing(), 0, 0.07f, 1.04f, deep), 0, 0, 1f, main)
            .Disc(-0.48f, -0.38f, 0.16f, IconInk.Glint));
        Define(Star, "Star", StarShape(StarShape(StarShape(new IconDrawing(), 0, 0.08f, 1f, 0.46f, deep), 0, 0, 1f, 0.46f, main), 0, -0.02f, 0.55f, 0.26f, IconInk.Light));
        // Ring angles are in degrees with 0 to the right and, as y points down, 90 at the bottom;
        // 180 to 360 is therefore the upper half, the shackle's arch. The bars carry it down: x =
        // 0.48 is the middle of the ring's 0.38 to 0.58, and the width of 0.2 is its thickness.
        Define(Lock, "Lock", new IconDrawing()
            .Ring(0, -0.28f, 0.38f, 0.58f, 180, 360, dark)
            .Bar(-0.48f, -0.3f, -0.48f, 0.05f, 0.2f, dark)
            .Bar(0.48f, -0.3f, 0.48f, 0.05f, 0.2f, dark)
            .Box(-0.78f, -0.02f, 0.78f, 0.98f, 0.22f, dark)
            .Box(-0.78f, -0.08f, 0.78f, 0.88f, 0.22f, main)
            .Disc(0, 0.32f, 0.15f, deep)
            .Bar(0, 0.34f, 0, 0.6f, 0.14f, deep));
        Define(Plus, "Plus", new IconDrawing().Bar(-0.78f, 0, 0.78f, 0, 0.4f, main).Bar(0, -0.78f, 0, 0.78f, 0.4f, main));
        Define(Minus, "Minus", new IconDrawing().Bar(-0.78f, 0, 0.78f, 0, 0.4f, main));
        Define(Gear, "Gear", GearShape(new IconDrawing(), main));
        Define(Pause, "Pause", new IconDrawing().Box(-0.62f, -0.78f, -0.16f, 0.78f, 0.16f, main).Box(0.16f, -0.78f, 0.62f, 0.78f, 0.16f, main));
        Define(Play, "Play", new IconDrawing().Tri(-0.55f, -0.86f, 0.9f, 0f, -0.55f, 0.86f, main));
        Define(Close, "Close", new IconDrawing().Bar(-0.62f, -0.62f, 0.62f, 0.62f, 0.34f, main).Bar(0.62f, -0.62f, -0.62f, 0.62f, 0.34f, main));
        Define(Check, "Check", new IconDrawing().Bar(-0.72f, 0.02f, -0.22f, 0.55f, 0.34f, main).Bar(-0.22f, 0.55f, 0.76f, -0.55f, 0.34f, main));
        // Both arcs straddle angle 0, so they open to the right, in the space Speaker leaves free
        // beyond x = 0.
        Define(SoundOn, "SoundOn", Speaker(new IconDrawing(), main)
            .Ring(0.05f, 0, 0.32f, 0.46f, -50, 50, main)
            .Ring(0.05f, 0, 0.64f, 0.78f, -55, 55, main));
        Define(SoundOff, "SoundOff", Speaker(new IconDrawing(), main)
            .Bar(0.3f, -0.35f, 0.9f, 0.35f, 0.18f, main)
            .Bar(0.9f, -0.35f, 0.3f, 0.35f, 0.18f, main));
        // The beam runs from -0.29 to 0.83, the outer edges of the stems: -0.22 and 0.76, each
        // widened by half the stem width of 0.14. Moving a stem means moving the beam's corners
        // with it.
        Define(Music, "Music", new IconDrawing()
            .Ellipse(-0.48f, 0.58f, 0.3f, 0.23f, main)
            .Ellipse(0.5f, 0.4f, 0.3f, 0.23f, main)
            .Bar(-0.22f, 0.58f, -0.22f, -0.62f, 0.14f, main)
            .Bar(0.76f, 0.4f, 0.76f, -0.8f, 0.14f, main)
            .Quad(new(-0.29f, -0.5f), new(0.83f, -0.9f), new(0.83f, -0.58f), new(-0.29f, -0.18f), main));
        // The nested Zig calls add one zigzag on each side of the phone; the sign of x decides
        // which way each bends.
        Define(Vibration, "Vibration", Zig(Zig(new IconDrawing()
            .Box(-0.36f, -0.86f, 0.36f, 0.86f, 0.16f, main)
            .Box(-0.24f, -0.68f, 0.24f, 0.58f, 0.06f, deep)
            .Disc(0, 0.72f, 0.07f, deep), -0.58f, main), 0.58f, main));
        // An ink with a colour of its own instead of a shade of the icon's, which sets the
        // magnet's pole tips apart from its body.
        var steel = IconInk.Of(new Color(0.92f, 0.93f, 0.96f));
        // The ring's lower half is the bend. The legs have square corners and span the same 0.32
        // to 0.78, so they meet its ends at y = -0.05 without a notch. The steel tips come last to
        // cover the tops of the legs.
        Define(Magnet, "Magnet", new IconDrawing()
            .Ring(0, -0.05f, 0.32f, 0.78f, 0, 180, main)
            .Box(-0.78f, -0.82f, -0.32f, -0.05f, 0f, main)
            .Box(0.32f, -0.82f, 0.78f, -0.05f, 0f, main)
            .Box(-0.78f, -0.86f, -0.32f, -0.5f, 0.05f, steel)
            .Box(0.32f, -0.86f, 0.78f, -0.5f, 0.05f, steel));
        // Two paths that mirror each other in y and cross in the middle. The last bars run to
        // 0.62, past the arrowheads' base at 0.55, so that no gap opens between line and head.
        Define(Shuffle, "Shuffle", new IconDrawing()
            .Bar(-0.85f, 0.5f, -0.2f, 0.5f, 0.18f, main)
            .Bar(-0.2f, 0.5f, 0.3f, -0.5f, 0.18f, main)
            .Bar(0.3f, -0.5f, 0.62f, -0.5f, 0.18f, main)
            .Bar(-0.85f, -0.5f, -0.2f, -0.5f, 0.18f, main)
            .Bar(-0.2f, -0.5f, 0.3f, 0.5f, 0.18f, main)
            .Bar(0.3f, 0.5f, 0.62f, 0.5f, 0.18f, main)
            .Tri(0.55f, -0.82f, 0.98f, -0.5f, 0.55f, -0.18f, main)
            .Tri(0.55f, 0.18f, 0.98f, 0.5f, 0.55f, 0.82f, main));
        // The yellow core is the same flame at 0.58 of the size, moved down by 0.28. It spans
        // about -0.29 to 0.82 inside the outer flame's -0.98 to 0.93, so an orange edge remains
        // all round.
        Define(Fever, "Fever", Flame(Flame(new IconDrawing(), 0, 0, 1f, main), 0, 0.28f, 0.58f, IconInk.Of(new Color(1f, 0.86f, 0.3f))));
        // A pointing hand: index finger up, fist below, thumb on the left, with a darker edge.
        Define(Hand, "Hand", HandShape(HandShape(new IconDrawing(), 0.06f, dark), 0f, main)
            .Bar(-0.05f, 0.12f, 0.5f, 0.12f, 0.05f, dark)
            .Bar(-0.05f, 0.38f, 0.5f, 0.38f, 0.05f, dark));
        // Must point up: FirstTimeTips leaves its arrow unrotated under a target and turns it by
        // 180 degrees above one.
        Define(Arrow, "Arrow", new IconDrawing().Tri(0, -0.95f, 0.8f, -0.1f, -0.8f, -0.1f, main).Box(-0.32f, -0.2f, 0.32f, 0.9f, 0.12f, main));
        // The chimney reaches down to -0.3, below the roof's slope at that place (about -0.61 to
        // -0.41), so it joins the roof without a gap. The door is last, to show on the wall.
        Define(Home, "Home", new IconDrawing()
            .Tri(0, -0.92f, 0.95f, -0.05f, -0.95f, -0.05f, main)
            .Box(-0.66f, -0.2f, 0.66f, 0.86f, 0.1f, main)
            .Box(0.34f, -0.82f, 0.56f, -0.3f, 0.04f, main)
            .Box(-0.2f, 0.25f, 0.2f, 0.86f, 0.08f, deep));
        // The ring sweeps 290 degrees and leaves its gap at the top. The arrowhead covers the end
        // at -60 degrees, where the middle of the stroke lies near (0.32, -0.5).
        Define(Restart, "Restart", new IconDrawing()
            .Ring(0, 0.05f, 0.5f, 0.76f, -60, 230, main)
            .Tri(0.25f, -0.95f, 0.95f, -0.45f, 0.2f, -0.15f, main));
        // The first two triangles share an edge and together make the lens, which widens from 0.16
        // at the body to 1 at the right.
        Define(Video, "Video", new IconDrawing()
            .Box(-0.92f, -0.56f, 0.42f, 0.56f, 0.2f, main)
            .Tri(0.4f, -0.08f, 0.95f, -0.5f, 0.95f, 0.5f, main)
            .Tri(0.4f, -0.08f, 0.95f, 0.5f, 0.4f, 0.08f, main)
            .Tri(-0.4f, -0.28f, 0.08f, 0f, -0.4f, 0.28f, deep));
        Define(Cart, "Cart", new IconDrawing()
            .Bar(-0.95f, -0.72f, -0.66f, -0.72f, 0.14f, main)
            .Bar(-0.66f, -0.72f, -0.42f, 0.32f, 0.14f, main)
            .Quad(new(-0.6f, -0.46f), new(0.92f, -0.46f), new(0.72f, 0.22f), new(-0.44f, 0.22f), main)
            .Bar(-0.42f, 0.32f, 0.7f, 0.32f, 0.12f, main)
            .Disc(-0.3f, 0.7f, 0.17f, main)
            .Disc(0.55f, 0.7f, 0.17f, main));
        Define(Info, "Info", new IconDrawing()
            .Disc(0, 0, 1f, main)
            .Disc(0, -0.45f, 0.13f, deep)
            .Bar(0, -0.12f, 0, 0.52f, 0.22f, deep));
        Define(LevelMap, "LevelMap", new IconDrawing()
            .Box(-0.85f, -0.85f, -0.08f, -0.08f, 0.14f, main).Box(0.08f, -0.85f, 0.85f, -0.08f, 0.14f, main)
            .Box(-0.85f, 0.08f, -0.08f, 0.85f, 0.14f, main).Box(0.08f, 0.08f, 0.85f, 0.85f, 0.14f, IconInk.Light));
        // A bulb with a glint over a ribbed screw base.
        Define(Lightbulb, "Lightbulb", new IconDrawing()
            .Disc(0, -0.28f, 0.64f, main)
            .Quad(new(-0.42f, 0.1f), new(0.42f, 0.1f), new(0.3f, 0.5f), new(-0.3f, 0.5f), main)
            .Box(-0.32f, 0.5f, 0.32f, 0.9f, 0.1f, dark)
            .Bar(-0.3f, 0.64f, 0.3f, 0.64f, 0.06f, main)
            .Bar(-0.3f, 0.78f, 0.3f, 0.78f, 0.06f, main)
            .Disc(-0.26f, -0.5f, 0.14f, IconInk.Glint));
        // Marks fill most of their box and use thick strokes: on the largest boards a cube face is a dozen pixels.
        Define(SymbolDisc, "SymbolDisc", new IconDrawing().Disc(0, 0, 0.62f, main));
        // From SymbolDisc on, the marks use the main ink alone, so they differ by outline and
        // holes, not by shading.
        Define(SymbolRing, "SymbolRing", new IconDrawing().Ring(0, 0, 0.36f, 0.68f, 0, 360, main));
        Define(SymbolTriangle, "SymbolTriangle", new IconDrawing().Tri(0, -0.72f, 0.76f, 0.6f, -0.76f, 0.6f, main));
        Define(SymbolTriangleDown, "SymbolTriangleDown", new IconDrawing().Tri(0, 0.72f, 0.76f, -0.6f, -0.76f, -0.6f, main));
        Define(SymbolSquare, "SymbolSquare", new IconDrawing().Box(-0.56f, -0.56f, 0.56f, 0.56f, 0.08f, main));
        Define(SymbolDiamond, "SymbolDiamond", new IconDrawing().Quad(new(0, -0.8f), new(0.66f, 0), new(0, 0.8f), new(-0.66f, 0), main));
        Define(SymbolPlus, "SymbolPlus", new IconDrawing().Bar(-0.7f, 0, 0.7f, 0, 0.36f, main).Bar(0, -0.7f, 0, 0.7f, 0.36f, main));
        Define(SymbolCross, "SymbolCross", new IconDrawing().Bar(-0.56f, -0.56f, 0.56f, 0.56f, 0.34f, main).Bar(0.56f, -0.56f, -0.56f, 0.56f, 0.34f, main));
        // A five-pointed star reaches less far down than up: 0.86 above its centre but only about
        // 0.7 below. The shift of 0.05 evens that out, to about -0.81 and 0.75.
        Define(SymbolStar, "SymbolStar", StarShape(new IconDrawing(), 0, 0.05f, 0.86f, 0.4f, main));
        Define(SymbolBars, "SymbolBars", new IconDrawing().Bar(-0.62f, -0.3f, 0.62f, -0.3f, 0.3f, main).Bar(-0.62f, 0.3f, 0.62f, 0.3f, 0.3f, main));
        Define(SymbolHeart, "SymbolHeart", HeartShape(new IconDrawing(), 0, 0.02f, 0.8f, main));
        Define(SymbolHourglass, "SymbolHourglass", new IconDrawing().Tri(-0.62f, -0.72f, 0.62f, -0.72f, 0, 0, main).Tri(0, 0, 0.62f, 0.72f, -0.62f, 0.72f, main));
        // Four bars rather than a box, since the middle must stay unpainted: strokes of 0.26
        // centred on 0.6 leave an opening from -0.47 to 0.47.
        Define(SymbolFrame, "SymbolFrame", new IconDrawing()
            .Bar(-0.6f, -0.6f, 0.6f, -0.6f, 0.26f, main).Bar(-0.6f, 0.6f, 0.6f, 0.6f, 0.26f, main)
            .Bar(-0.6f, -0.6f, -0.6f, 0.6f, 0.26f, main).Bar(0.6f, -0.6f, 0.6f, 0.6f, 0.26f, main));
        // The gap between the disc's 0.26 and the ring's 0.5 is what tells this mark from a solid
        // disc.
        Define(SymbolTarget, "SymbolTarget", new IconDrawing().Ring(0, 0, 0.5f, 0.74f, 0, 360, main).Disc(0, 0, 0.26f, main));
        return table;
    }

    // ---- shapes made of several ----

    private static IconDrawing StarShape(IconDrawing d, float x, float y, float outer, float inner, IconInk ink)
    {
        var center = new Vector2(x, y);
        // Ten triangles fan out from the centre, one for each half of the five points.
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up with y down, and steps by 36 degrees, so
            // the first point is at the top.
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            // The radii swap on each step so that neighbours share an edge: i = 0 goes from outer
            // to inner, i = 1 from inner to outer, and i = 9 ends on the outer radius at the top,
            // closing the star.
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            // Tri adds to d itself; its return value can be dropped here.
            d.Tri(center, center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, ink);
        }
        return d;
    }

    /// <summary>
    /// Two discs form the lobes and a triangle tapers from them to the tip at y + 0.9 * s. Each
    /// lobe reaches 0.04 * s past the middle line, which joins them and leaves the cleft above.
    /// Offsets and radii all scale with s, so hearts of different sizes keep their proportions.
    /// </summary>
    private static IconDrawing HeartShape(IconDrawing d, float x, float y, float s, IconInk ink) => d
        .Disc(x - 0.46f * s, y - 0.28f * s, 0.5f * s, ink)
        .Disc(x + 0.46f * s, y - 0.28f * s, 0.5f * s, ink)
        .Tri(x - 0.93f * s, y - 0.12f * s, x + 0.93f * s, y - 0.12f * s, x, y + 0.9f * s, ink)
        .Tri(x - 0.5f * s, y - 0.2f * s, x + 0.5f * s, y - 0.2f * s, x, y + 0.3f * s, ink);

    private static IconDrawing GearShape(IconDrawing d, IconInk ink)
    {
        for (int i = 0; i < 8; i++)
        {
            float t = i * MathF.Tau / 8;
            var dir = new Vector2(MathF.Cos(t), MathF.Sin(t));
            // The tooth's half width, at right angles to its direction.
            var n = new Vector2(-dir.Y, dir.X) * 0.19f;
            // A tooth narrows outward to 0.8 of its width. For i = 0 the corners are (0.62,
            // -0.19), (0.98, -0.152), (0.98, 0.152) and (0.62, 0.19).
            d.Quad(dir * 0.62f - n, dir * 0.98f - n * 0.8f, dir * 0.98f + n * 0.8f, dir * 0.62f + n, ink);
        }
        // The ring's outer radius of 0.76 covers the teeth's inner ends, whose corners lie about
        // 0.65 out. The hole is simply what the ring leaves unpainted within 0.3.
        return d.Ring(0, 0, 0.3f, 0.76f, 0, 360, ink);
    }

    /// <summary>
    /// The cone is a four-sided shape cut along a diagonal into two triangles. It ends at x = 0,
    /// leaving the right half to the caller's waves or cross.
    /// </summary>
    private static IconDrawing Speaker(IconDrawing d, IconInk ink) => d
        .Box(-0.9f, -0.3f, -0.45f, 0.3f, 0.08f, ink)
        .Tri(-0.6f, -0.3f, 0f, -0.8f, 0f, 0.8f, ink)
        .Tri(-0.6f, -0.3f, 0f, 0.8f, -0.6f, 0.3f, ink);

    /// <summary>
    /// The tall triangle starts 0.14 * s above the disc's centre, where the disc is about 0.53 * s
    /// wide to each side, so its sides leave the round base without a step. The last triangle is
    /// the smaller tongue on the right.
    /// </summary>
    private static IconDrawing Flame(IconDrawing d, float x, float y, float s, IconInk ink) => d
        .Disc(x, y + 0.38f * s, 0.55f * s, ink)
        .Tri(x - 0.53f * s, y + 0.24f * s, x + 0.53f * s, y + 0.24f * s, x + 0.08f * s, y - 0.98f * s, ink)
        .Tri(x + 0.1f * s, y - 0.2f * s, x + 0.55f * s, y + 0.3f * s, x + 0.42f * s, y - 0.55f * s, ink);

    private static IconDrawing Zig(IconDrawing d, float x, IconInk ink)
    {
        // Bends the zigzag away from the middle: x = -0.58 swings out to -0.74 and x = 0.58 to
        // 0.74.
        float k = x < 0 ? -1 : 1;
        return d
            .Bar(x, -0.42f, x + 0.16f * k, -0.14f, 0.1f, ink)
            .Bar(x + 0.16f * k, -0.14f, x, 0.14f, 0.1f, ink)
            .Bar(x, 0.14f, x + 0.16f * k, 0.42f, 0.1f, ink);
    }

    /// <summary>
    /// Only y is shifted, by dy, so the same hand painted first in dark at 0.06 shows as an edge
    /// beneath the one at 0.
    /// </summary>
    private static IconDrawing HandShape(IconDrawing d, float dy, IconInk ink) => d
        .Bar(0.05f, -0.78f + dy, 0.05f, 0.05f + dy, 0.34f, ink)   // index finger
        .Box(-0.32f, -0.08f + dy, 0.62f, 0.92f + dy, 0.26f, ink)  // fist
        .Bar(-0.5f, 0.05f + dy, -0.22f, 0.42f + dy, 0.3f, ink);   // thumb
}
