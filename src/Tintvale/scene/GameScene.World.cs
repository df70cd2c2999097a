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
    // Designer values. Every board is framed to fill BoardSpan (BoardFraming); the belt hugs it, and
    // the shooters, slots and camera are sized for that one frame.
    internal const float CellSize = 0.5f;
    /// <summary>
    /// World units a framed board's longer side spans: its outer cubes reach the belt's inner rim, so the board
    /// fills most of the view's width. Like the lap, part of what every level was solved on.
    /// </summary>
    internal const float BoardSpan = 11.0f;
    internal const int WaitingSlotCount = 5;
    internal const float WaitingSlotSpacing = 1.75f;
    internal const float WaitingSlotPadSize = 1.55f;
    internal const int MaxBeltSlots = 5;
    internal const float CardFlyDuration = 0.32f;
    internal const float CardFlyArcHeight = 1.1f;

    /// <summary>
    /// Distance of the belt's centre line from the board centre. The lap's shape and length are part of
    /// the rules every level was built and proven against (which lines a rider crosses on which frame), so
    /// the framing works around them: the drawn track is narrow and the riders lean in off its outer edge.
    /// </summary>
    internal const float BeltHalfExtent = 5.85f;

    /// <summary>Tallest a framed cube stands: the far row's tops then reach only the far run's inner rim.</summary>
    internal const float MaxCubeHeight = 0.42f;

    /// <summary>How much of each corner the curves take, along each side.</summary>
    internal const float BeltCornerCut = 1.0f;

    // Narrow: a rider faces the board, so on the side runs only its depth has to fit beside it.
    internal const float BeltWidth = 0.66f;
    internal const float WaitingRowZ = -7.5f;
    internal static readonly Vector3 CardTrayPosition = new(4.95f, 0f, -7.4f);

    /// <summary>All four corners round, the closing one too (riders park before it, so nothing rides it).</summary>
    internal const int BeltCurvedSegmentsMask = ConveyorPolylinePath.DefaultCurvedSegmentsMask | 1 << 7;

    private static readonly Color TableColor = new(0.2f, 0.23f, 0.34f);
    private static readonly Color BoardPlateColor = new(0.27f, 0.3f, 0.43f);
    private static readonly Color BeltSlatColor = new(0.255f, 0.28f, 0.34f);
    private static readonly Color BeltChevronColor = new(0.62f, 0.67f, 0.78f);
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
        var frame = scene.CreateNode("BoardFrame", boardNode);
        var levelRoot = scene.CreateNode(BoardManager.LevelRootName, frame);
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

        boardNode.AddComponent(new BoardFraming { board = board, frameRoot = frame, boardSpan = BoardSpan, maxCubeHeight = MaxCubeHeight });

        ctx.Board = board;
        ctx.Marks = boardNode.AddComponent<ColourBlindMarks>();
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
        // The "free/max" label sits in front of the tray (riders round the corner above it), with a small
        // belt beside it so a new player reads it as the belt's room.
        AddBeltIcon(scene, tray, new Vector3(-0.58f, 0.05f, -0.95f));
        var labelNode = scene.CreateNode("SlotsLabel", tray);
        labelNode.LocalPosition = new Vector3(0.3f, 0.25f, -0.95f);
        var label = labelNode.AddComponent(new TextLabel
        {
            Text = $"{MaxBeltSlots}/{MaxBeltSlots}",
            Size = 0.56f,
            Color = Color.White,
            OutlineColor = new Color(0.05f, 0.05f, 0.12f),
            OutlineWidth = 0.12f,
        });

        var path = beltNode.AddComponent(new ConveyorPolylinePath
        {
            waypoints = waypoints,
            closedLoop = true,
            loopMovement = true,
            curvedSegmentsMask = BeltCurvedSegmentsMask,
            curveBulge = 0.5f, // control point on the square's corner: a smooth quarter turn
            bulgeAwayFromLoopCentroid = true,
            maxSlots = MaxBeltSlots,
            slotsTextMesh = label,
            conveyorSlotStackCards = cards,
            slotCardFlyDuration = CardFlyDuration,
            slotCardFlyArcHeight = CardFlyArcHeight,
            slotCardFlyTargetOffset = new Vector3(0f, 0.9f, 0f),
        });

        beltNode.AddComponent(new ConveyorTrack { width = BeltWidth });
        beltNode.AddComponent(new RiderSpacing { path = path, minGap = 1.5f });
        AddBeltRunners(scene, beltNode, path);
        ctx.SlotCards = cards;
        ctx.SlotsLabel = label;
        return path;
    }

    // A belt in miniature: a dark rounded loop with a light chevron on it.
    private static void AddBeltIcon(Scene scene, Node parent, Vector3 at)
    {
        var icon = scene.CreateNode("BeltIcon", parent);
        icon.LocalPosition = at;
        AddBox(scene, icon, "Loop", Vector3.Zero, new Vector3(0.62f, 0.08f, 0.42f), new Color(0.17f, 0.19f, 0.23f), shape: MeshShape.RoundedBox);
        AddBox(scene, icon, "Track", new Vector3(0f, 0.045f, 0f), new Vector3(0.48f, 0.01f, 0.26f), new Color(0.3f, 0.33f, 0.4f), lit: false);
        foreach (float side in new[] { -1f, 1f })
        {
            var bar = AddBox(scene, icon, side < 0 ? "BarL" : "BarR", Vector3.Zero, new Vector3(0.06f, 0.012f, 0.2f), BeltChevronColor, lit: false);
            bar.Node.LocalPosition = new Vector3(side * 0.06f, 0.055f, 0f);
            bar.Node.LocalEulerAngles = new Vector3(0f, 90f - side * 40f, 0f);
        }
    }

    internal const int BeltSlatCount = 64;
    internal const int BeltChevronCount = 10;

    /// <summary>
    /// What rides the belt besides the shooters: cross slats that make its surface run, and chevrons that
    /// show its direction, all moving at the riders' speed. Chevrons hide on the closing corner, where no
    /// rider goes.
    /// </summary>
    private static void AddBeltRunners(Scene scene, Node beltNode, ConveyorPolylinePath path)
    {
        float length = path.TotalLength;
        var slats = scene.CreateNode("BeltSlats", beltNode);
        for (int i = 0; i < BeltSlatCount; i++)
        {
            var slat = AddRunner(scene, slats, $"Slat{i}", path, length * i / BeltSlatCount, hideOnSegment: -1);
            AddFlat(scene, slat, "Plate", new Vector3(0f, 0.012f, 0f), new Vector2(BeltWidth * 0.8f, 0.24f), 0f, BeltSlatColor);
        }
        var chevrons = scene.CreateNode("BeltArrows", beltNode);
        for (int i = 0; i < BeltChevronCount; i++)
        {
            var arrow = AddRunner(scene, chevrons, $"Arrow{i}", path, length * (i + 0.5f) / BeltChevronCount, hideOnSegment: 7);
            // A "V" pointing along the belt: two bars meeting at the tip.
            foreach (float side in new[] { -1f, 1f })
                AddFlat(scene, arrow, side < 0 ? "BarL" : "BarR", new Vector3(side * 0.1f, 0.024f, -0.02f), new Vector2(0.09f, 0.34f), -side * 40f, BeltChevronColor);
        }
    }

    // PERF: belt runners are flat quads lying on the belt (two triangles a side), unlit.
    private static void AddFlat(Scene scene, Node parent, string name, Vector3 at, Vector2 size, float yaw, Color color)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = at;
        node.LocalEulerAngles = new Vector3(90f, yaw, 0f);
        node.AddComponent(new MeshRenderer { Shape = MeshShape.Quad, LocalSize = new Vector3(size.X, size.Y, 1f), Lit = false }).SetColor(color);
    }

    // The runner's graphic goes under a child "Arrow", the part hidden on the closing segment.
    private static Node AddRunner(Scene scene, Node parent, string name, ConveyorPolylinePath path, float offset, int hideOnSegment)
    {
        var node = scene.CreateNode(name, parent);
        var graphic = scene.CreateNode(ConveyorArrowFollower.ArrowChildName, node);
        node.AddComponent(new ConveyorArrowFollower
        {
            path = path,
            speed = 6f,
            distanceOffset = offset,
            alignToTangent = true,
            hideArrowGraphicWhileOnSegmentFromWaypointIndex = hideOnSegment,
            arrowGraphicRoot = graphic,
            rotationTarget = node,
        });
        return graphic;
    }

    internal static Template<Component> CreateWaitingSlotTemplate() => new("WaitingSlot", (scene, parent) =>
    {
        var node = scene.CreateNode("WaitingSlot", parent);
        var pad = scene.CreateNode("Pad", node);
        pad.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.RoundedBox,
            LocalSize = new Vector3(WaitingSlotPadSize, 0.05f, WaitingSlotPadSize),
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

    /// <summary>The colour-blind mode (marks on cubes and shooters).</summary>
    public ColourBlindMarks Marks { get; internal set; } = null!;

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
