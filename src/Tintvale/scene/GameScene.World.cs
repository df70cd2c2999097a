using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The world on the XZ plane (Y up); the player looks from −Z toward +Z and down. Board rows run along
// +Z (row 0 nearest the player), columns along +X, centred on the origin.
//
// The belt is a square loop around the board through eight waypoints, counter-clockwise seen from above,
// starting at the bottom-left:
//   W0 ─seg 0: bottom side (+X)─▶ W1 ─seg 1: curve─▶ W2 ─seg 2: right side (+Z)─▶ W3 ─seg 3: curve─▶
//   W4 ─seg 4: top side (−X)─▶ W5 ─seg 5: curve─▶ W6 ─seg 6: left side (−Z)─▶ W7 ─seg 7: the closing
//   corner, straight (the default mask curves 1, 3 and 5 only)─▶ W0.
// Riders board just after W0 and park when they cross W7, so they shoot for almost a whole lap.
// Below the loop sit the waiting-slot row and, to its right, the card tray with the "free/max" label;
// the follower columns stand below the slots.
public static partial class GameScene
{
    // Designer values.
    internal const float CellSize = 0.5f;
    internal const int WaitingSlotCount = 5;
    internal const float WaitingSlotSpacing = 1.05f;
    internal const int MaxBeltSlots = 5;
    internal const float CardFlyDuration = 0.32f;
    internal const float CardFlyArcHeight = 1.1f;

    /// <summary>Distance of the belt's straight sides from the board centre.</summary>
    internal const float BeltHalfExtent = 6.2f;

    /// <summary>How much of each corner the curves take, along each side.</summary>
    internal const float BeltCornerCut = 1.2f;

    internal const float BeltWidth = 0.9f;
    internal const float WaitingRowZ = -7.6f;
    internal static readonly Vector3 CardTrayPosition = new(4.6f, 0f, -7.7f);

    private static readonly Color TableColor = new(0.2f, 0.23f, 0.34f);
    private static readonly Color BoardPlateColor = new(0.27f, 0.3f, 0.43f);
    private static readonly Color BeltColor = new(0.36f, 0.38f, 0.46f);
    private static readonly Color BeltRimColor = new(0.93f, 0.76f, 0.3f);
    private static readonly Color SlotPadColor = new(0.32f, 0.35f, 0.5f);
    private static readonly Color CardColor = new(0.98f, 0.96f, 0.9f);
    private static readonly Color CardStripeColor = new(0.3f, 0.75f, 0.95f);
    private static readonly Color TrayColor = new(0.24f, 0.26f, 0.37f);

    static partial void ComposeWorld(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        var world = scene.CreateNode("World", ctx.Root);

        AddBox(scene, world, "Table", new Vector3(0f, -0.2f, 4f), new Vector3(60f, 0.2f, 90f), TableColor, lit: false);
        float plate = 2f * (BeltHalfExtent - BeltWidth * 0.5f);
        AddBox(scene, world, "BoardPlate", new Vector3(0f, -0.06f, 0f), new Vector3(plate, 0.08f, plate), BoardPlateColor, shape: MeshShape.RoundedBox);

        // Board and cubes.
        var boardNode = scene.CreateNode("Board", world);
        var levelRoot = scene.CreateNode(BoardManager.LevelRootName, boardNode);
        ctx.CubeTemplate = PixelCube.CreateTemplate(CellSize);

        // Belt, its slot counter and card stack.
        var belt = ComposeBelt(ctx, world);

        // Waiting slots.
        var slotsNode = scene.CreateNode("WaitingSlots", world);
        slotsNode.Position = new Vector3(0f, 0f, WaitingRowZ);
        ctx.SlotTemplate = CreateWaitingSlotTemplate();
        var slots = slotsNode.AddComponent(new WaitingSlotsManager
        {
            slotPrefab = ctx.SlotTemplate,
            slotsRoot = slotsNode,
            slotCount = WaitingSlotCount,
            spacingX = WaitingSlotSpacing,
            buildOnStart = false,
        });

        var board = boardNode.AddComponent(new BoardManager
        {
            levelRoot = levelRoot,
            pixelCubePrefab = ctx.CubeTemplate,
            cellSize = CellSize,
            invertRowsOnZ = false, // level files put row 0 at the bottom of the picture
            autoScaleLevelRootByBoardSize = true,
            waitingSlotsManager = slots,
            conveyorPath = belt,
            tapCamera = ctx.Camera,
        });

        ctx.Board = board;
        ctx.LevelRoot = levelRoot;
        ctx.Conveyor = belt;
        ctx.WaitingSlots = slots;
    }

    /// <summary>The eight waypoints of the loop, in travel order (see the table at the top).</summary>
    internal static Vector3[] BeltWaypointPositions()
    {
        float h = BeltHalfExtent, s = BeltHalfExtent - BeltCornerCut;
        return new[]
        {
            new Vector3(-s, 0f, -h), new Vector3(s, 0f, -h),
            new Vector3(h, 0f, -s), new Vector3(h, 0f, s),
            new Vector3(s, 0f, h), new Vector3(-s, 0f, h),
            new Vector3(-h, 0f, s), new Vector3(-h, 0f, -s),
        };
    }

    private static ConveyorPolylinePath ComposeBelt(GameSceneContext ctx, Node world)
    {
        var scene = ctx.Scene;
        var beltNode = scene.CreateNode("ConveyorBelt", world);
        var points = BeltWaypointPositions();
        var waypoints = new Node?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            waypoints[i] = scene.CreateNode($"Waypoint{i}", beltNode);
            waypoints[i]!.Position = points[i];
        }

        // Card tray with the label: one card per free belt slot.
        var tray = scene.CreateNode("CardTray", beltNode);
        tray.Position = CardTrayPosition;
        AddBox(scene, tray, "Tray", new Vector3(0f, 0.03f, 0f), new Vector3(1.1f, 0.06f, 0.8f), TrayColor, shape: MeshShape.RoundedBox);
        var cards = new Node?[MaxBeltSlots];
        for (int i = 0; i < cards.Length; i++)
        {
            var card = scene.CreateNode($"SlotCard{i}", tray);
            card.LocalPosition = new Vector3(0f, 0.09f + 0.07f * i, 0f);
            card.LocalEulerAngles = new Vector3(0f, (i % 2 == 0 ? -4f : 4f), 0f);
            AddBox(scene, card, "Card", Vector3.Zero, new Vector3(0.85f, 0.05f, 0.58f), CardColor, shape: MeshShape.RoundedBox);
            AddBox(scene, card, "Stripe", new Vector3(0f, 0.03f, 0f), new Vector3(0.6f, 0.012f, 0.12f), CardStripeColor, lit: false);
            cards[i] = card;
        }
        var labelNode = scene.CreateNode("SlotsLabel", tray);
        labelNode.LocalPosition = new Vector3(0f, 0.6f, 0.75f);
        var label = labelNode.AddComponent(new TextLabel
        {
            Text = $"{MaxBeltSlots}/{MaxBeltSlots}",
            Size = 0.55f,
            Color = Color.White,
            OutlineColor = new Color(0.05f, 0.05f, 0.12f),
            OutlineWidth = 0.12f,
        });

        var path = beltNode.AddComponent(new ConveyorPolylinePath
        {
            waypoints = waypoints,
            closedLoop = true,
            loopMovement = true,
            curvedSegmentsMask = ConveyorPolylinePath.DefaultCurvedSegmentsMask,
            curveBulge = 0.5f, // control point on the square's corner: a smooth quarter turn
            bulgeAwayFromLoopCentroid = true,
            maxSlots = MaxBeltSlots,
            slotsTextMesh = label,
            conveyorSlotStackCards = cards,
            slotCardFlyDuration = CardFlyDuration,
            slotCardFlyArcHeight = CardFlyArcHeight,
            slotCardFlyTargetOffset = new Vector3(0f, 0.9f, 0f),
        });

        AddBeltPieces(scene, beltNode, path);
        ctx.SlotCards = cards;
        ctx.SlotsLabel = label;
        return path;
    }

    /// <summary>
    /// Flat pieces laid along the path (one per straight side, a few per curve) with a rim line on the
    /// outside. Each piece is lengthened at its ends by the miter of the turn to its neighbour, so the
    /// band has neither gaps nor corners poking out.
    /// </summary>
    private static void AddBeltPieces(Scene scene, Node beltNode, ConveyorPolylinePath path)
    {
        const int piecesPerCurve = 6;
        const float seamOverlap = 0.02f;
        var ends = new List<(Vector3 a, Vector3 b, int segment)>();
        float start = 0f;
        var segments = path.BakedSegments;
        for (int s = 0; s < segments.Length; s++)
        {
            var seg = segments[s];
            if (!seg.curved) { ends.Add((seg.a, seg.b, s)); start += seg.length; continue; }
            float step = seg.length / piecesPerCurve;
            for (int k = 0; k < piecesPerCurve; k++)
            {
                var a = k == 0 ? seg.a : path.GetPointAtDistance(start + step * k);
                var b = k == piecesPerCurve - 1 ? seg.b : path.GetPointAtDistance(start + step * (k + 1));
                ends.Add((a, b, s));
            }
            start += seg.length;
        }

        var pieces = scene.CreateNode("BeltPieces", beltNode);
        int n = ends.Count;
        for (int i = 0; i < n; i++)
        {
            var (a, b, s) = ends[i];
            var along = b - a;
            float length = along.Length();
            if (length < 1e-4f) continue;
            var dir = along / length;
            bool hasPrev = path.IsClosed || i > 0, hasNext = path.IsClosed || i < n - 1;
            float extStart = seamOverlap + (hasPrev ? Miter(Direction(ends[(i - 1 + n) % n]), dir) : 0f);
            float extEnd = seamOverlap + (hasNext ? Miter(dir, Direction(ends[(i + 1) % n])) : 0f);

            var piece = scene.CreateNode($"Belt{s}.{i}", pieces);
            piece.Position = (a + b) * 0.5f + dir * ((extEnd - extStart) * 0.5f) + new Vector3(0f, -0.05f, 0f);
            piece.LocalRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            float total = length + extStart + extEnd;
            piece.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, LocalSize = new Vector3(BeltWidth, 0.06f, total) }).SetColor(BeltColor);
            float outside = Vector3.Dot(piece.Right, piece.Position with { Y = 0f }) >= 0f ? 1f : -1f;
            var rim = scene.CreateNode("Rim", piece);
            rim.LocalPosition = new Vector3(outside * BeltWidth * 0.5f, 0.035f, 0f);
            rim.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, LocalSize = new Vector3(0.06f, 0.03f, total), Lit = false }).SetColor(BeltRimColor);
        }
    }

    private static Vector3 Direction((Vector3 a, Vector3 b, int segment) piece)
    {
        var d = piece.b - piece.a;
        float length = d.Length();
        return length < 1e-4f ? Vector3.UnitZ : d / length;
    }

    /// <summary>How far a band of the belt's width must run past a joint to meet its neighbour's edge.</summary>
    private static float Miter(Vector3 from, Vector3 to)
    {
        float cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float half = MathF.Acos(cos) * 0.5f;
        return BeltWidth * 0.5f * MathF.Min(MathF.Tan(half), 2f);
    }

    internal static Template<Component> CreateWaitingSlotTemplate() => new("WaitingSlot", (scene, parent) =>
    {
        var node = scene.CreateNode("WaitingSlot", parent);
        var pad = scene.CreateNode("Pad", node);
        pad.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.RoundedBox,
            LocalSize = new Vector3(0.9f, 0.05f, 0.9f),
            LocalOffset = new Vector3(0f, -0.025f, 0f),
            Lit = false,
        }).SetColor(SlotPadColor);
        return node.AddComponent<WaitingSlot>();
    });

    private static MeshRenderer AddBox(Scene scene, Node parent, string name, Vector3 localPosition, Vector3 size, Color color,
        MeshShape shape = MeshShape.Cube, bool lit = true)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = localPosition;
        var renderer = node.AddComponent(new MeshRenderer { Shape = shape, LocalSize = size, Lit = lit });
        renderer.SetColor(color);
        return renderer;
    }
}

/// <summary>The board, belt and waiting-slot side of the composed scene.</summary>
public sealed partial class GameSceneContext
{
    private ColorPaletteConfig? colorPalette;

    public BoardManager Board { get; internal set; } = null!;

    /// <summary>Parent of the cubes (scaled down for big boards).</summary>
    public Node LevelRoot { get; internal set; } = null!;

    public ConveyorPolylinePath Conveyor { get; internal set; } = null!;
    public WaitingSlotsManager WaitingSlots { get; internal set; } = null!;
    public Template<Component> CubeTemplate { get; internal set; } = null!;
    public Template<Component> SlotTemplate { get; internal set; } = null!;

    /// <summary>The card stack on the tray, bottom first: one card per free belt slot.</summary>
    public Node?[] SlotCards { get; internal set; } = Array.Empty<Node?>();

    /// <summary>The "free/max" label above the card tray.</summary>
    public TextLabel SlotsLabel { get; internal set; } = null!;

    /// <summary>The authoring palette from content/config/color-palette.json, read on first use.</summary>
    public ColorPaletteConfig ColorPalette => colorPalette ??= ColorPaletteConfig.Load(Scene.Content, Scene.Log);
}
