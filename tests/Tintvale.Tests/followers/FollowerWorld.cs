/*
 * Builds a complete scene in code and drives it frame by frame with scripted input. The
 * constructor assembles all parts under an inactive root, links them, then activates the root and
 * runs one frame. Load must follow before followers or cubes can be used: it starts the systems,
 * turns the picture into level JSON and has the board build it. Tests then act through Tap, Step
 * and StepUntil and read the result through F, Cubes, Bullets and the exposed components.
 * Disposing clears the scene.
 */
using System.Numerics;
using System.Text;
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

/// <summary>
/// A small hand-laid play field for follower tests: a camera looking straight down, a square belt of eight
/// waypoints around the origin (counter-clockwise from the bottom-left, as in the game scene), a row of waiting
/// slots, the board, the follower queue with the game's follower and bullet templates, and optionally the game
/// flow controller and the booster manager. Levels are given as small pictures.
/// </summary>
internal sealed class FollowerWorld : IDisposable
{
    /// <summary>
    /// The belt spans −4 to 4 on X and Z with its corners cut by 0.6. Straight sides are 2 × (4 −
    /// 0.6) = 6.8 long, corners about 0.85, and a lap about 30.6. Tests rely on these proportions.
    /// </summary>
    public const float BeltHalf = 4f;
    public const float BeltCorner = 0.6f;

    /// <summary>
    /// Without the flow controller Config and Game stay null, and minSecondsBetweenBoardings has no
    /// effect, since it is stored in that config.
    /// </summary>
    public FollowerWorld(
        int beltSlots = 3,
        int waitingSlots = 3,
        bool withGame = true,
        bool withBoosters = true,
        float minSecondsBetweenBoardings = 0f,
        int waypointCount = 8,
        Action<Follower>? configureFollower = null)
    {
        Scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        Runner = new HeadlessRunner(Scene);
        var root = Scene.CreateNode("World");
        // Stays inactive until the references between the parts are set at the end, so nothing
        // runs half-wired.
        root.SetActive(false);

        var cameraNode = Scene.CreateNode("Camera", root);
        // Shifted from the centre towards the waiting slots and the queue, which lie beyond the
        // belt's lower side and must be on screen to be tapped.
        cameraNode.Position = new Vector3(0f, 30f, -2f);
        cameraNode.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Camera = cameraNode.AddComponent<Camera>();
        Scene.MainCamera = Camera;

        if (withGame)
        {
            // A belt speed of 6 means 0.1 per frame at sixty frames a second, a figure several
            // tests build their distances on. Unlock levels of 1 match the level that Load starts,
            // so boosters can be used straight away.
            Config = new GameConfig
            {
                followerQueueToConveyorMoveSpeed = 12f,
                conveyorMoveSpeed = 6f,
                minSecondsBetweenFollowerConveyorBoard = minSecondsBetweenBoardings,
                feverShotIntervalSeconds = 0.1f,
                magnetUnlockLevel = 1,
                shuffleUnlockLevel = 1,
                feverUnlockLevel = 1,
                firstTimeBoosterRewardEachType = 0,
            };
            Game = Scene.CreateNode("GameManager", root).AddComponent<GameManager>();
            Game.gameConfig = Config;
        }
        if (withBoosters) Boosters = Scene.CreateNode("BoosterManager", root).AddComponent<BoosterManager>();

        var beltNode = Scene.CreateNode("Belt", root);
        // Eight waypoints give the belt with cut corners; any other count gives a plain square of
        // at most four points.
        var points = waypointCount == 8 ? EightWaypoints() : Square(waypointCount);
        var waypoints = new Node?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            waypoints[i] = Scene.CreateNode($"Waypoint{i}", beltNode);
            waypoints[i]!.Position = points[i];
        }
        Belt = beltNode.AddComponent(new ConveyorPolylinePath { waypoints = waypoints, maxSlots = beltSlots });

        var slotsNode = Scene.CreateNode("WaitingSlots", root);
        // Places the waiting row at z = −5.2, between the belt's lower side at −4 and the queue at
        // −6.4.
        slotsNode.Position = new Vector3(0f, 0f, -BeltHalf - 1.2f);
        Slots = slotsNode.AddComponent(new WaitingSlotsManager
        {
            slotPrefab = new Template<Component>("Slot", (s, p) => s.CreateNode("Slot", p).AddComponent<WaitingSlot>()),
            slotCount = waitingSlots,
            spacingX = 1f,
        });

        var boardNode = Scene.CreateNode("Board", root);
        var levelRoot = Scene.CreateNode(BoardManager.LevelRootName, boardNode);
        Board = boardNode.AddComponent(new BoardManager { levelRoot = levelRoot, cellSize = 0.5f, conveyorPath = Belt, waitingSlotsManager = Slots });

        int followerLayer = GameLayers.Follower;
        // Ray masks hold one bit per layer, so the layer number has to be shifted into its bit.
        int cubeMask = 1 << GameLayers.PixelCube;
        var bullet = GameScene.CreateBulletTemplate();
        var follower = GameScene.CreateFollowerTemplate(bullet, Belt, Slots, followerLayer, cubeMask, aimHeight: 0.23f);
        // Wraps the normal template so that configureFollower runs on each follower right after it
        // is built and before the queue receives it.
        var template = configureFollower == null
            ? follower
            : new Template<Follower>("Follower", (s, p) => { var f = follower.Build(s, p); configureFollower(f); return f; });
        var queueNode = Scene.CreateNode("Queue", root);
        queueNode.Position = new Vector3(0f, 0f, -BeltHalf - 2.4f);
        // With a reflow time of zero, followers jump to their new slots, so tests can compare
        // positions without stepping through a move.
        Queue = queueNode.AddComponent(new FollowerQueue { followerPrefab = template, followersQueueRoot = queueNode, reflowMoveDuration = 0f });
        Board.followerQueue = Queue;
        // Runs after all parts exist and before the root is activated. Game and Boosters may be
        // null here.
        new GameLinks { Game = Game, Board = Board, Boosters = Boosters }.LinkAll(root);

        root.SetActive(true);
        Runner.Step();
    }

    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }
    public ScriptedInput Input => Runner.Input;
    public Camera Camera { get; }
    public GameConfig? Config { get; }
    public GameManager? Game { get; }
    public BoosterManager? Boosters { get; }
    /// <summary>
    /// Needs a world built with boosters; without them this fails on the null manager.
    /// </summary>
    public FeverBooster Fever => Boosters!.Definition<FeverBooster>()!;
    public ConveyorPolylinePath Belt { get; }
    public WaitingSlotsManager Slots { get; }
    public BoardManager Board { get; }
    public FollowerQueue Queue { get; }

    public IReadOnlyList<Follower?> Followers => Queue.Followers;
    /// <summary>
    /// Looks the slot up afresh on each call. After a departure the same number can mean another
    /// follower, or null for an emptied slot, so keep the returned reference when following one
    /// follower through a test.
    /// </summary>
    public Follower F(int slot) => Queue.Followers[slot]!;

    /// <summary>Starts play (when there is a flow controller) and builds the level from a picture.</summary>
    /// <param name="art">Rows top first; a letter is a cube of that colour, '.' an empty cell.</param>
    /// <param name="followers">In slot order, e.g. "R3", "B2".</param>
    public void Load(string[] art, int columns, params string[] followers)
    {
        // Starting level 1 takes the place of the three direct calls below. In both cases the
        // systems must be ready before the board is built, because building fills the queue.
        if (Game != null) Game.StartGameplayAtLevel(1);
        else { Belt.InitializeConveyorSystem(); Slots.InitializeWaitingSlotsSystem(); Queue.InitializeQueueSystem(); }
        // A level that doesn't build fails the test here, rather than later through a confusing
        // missing follower.
        Assert.True(Board.BuildBoardFromJson(LevelJson(art, columns, followers)), "level did not build");
        Runner.Step();
    }

    /// <summary>
    /// Writes the picture as level JSON. Rows are flipped, because the picture lists the top row
    /// first while row 0 is the bottom: { "R", "G" } puts R in row 1 and G in row 0. Width is the
    /// longest line, so lines may differ in length, but there must be at least one.
    /// </summary>
    public static string LevelJson(string[] art, int columns, params string[] followers)
    {
        var sb = new StringBuilder();
        sb.Append("{\"width\":").Append(art.Max(r => r.Length)).Append(",\"height\":").Append(art.Length);
        sb.Append(",\"ColumnLimit\":").Append(columns).Append(",\"cells\":[");
        bool first = true;
        for (int i = 0; i < art.Length; i++)
            for (int c = 0; c < art[i].Length; c++)
            {
                // Empty cells write nothing, so a comma can't be decided from the loop index; the
                // flag tracks whether a cell has been written yet.
                if (art[i][c] == '.') continue;
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"row\":").Append(art.Length - 1 - i).Append(",\"col\":").Append(c).Append(",\"color\":\"").Append(Hex(art[i][c])).Append("\"}");
            }
        sb.Append("],\"followers\":[");
        for (int i = 0; i < followers.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // "R196" splits into the colour letter R and the number 196. The digits go into the
            // JSON unquoted, so a follower text without a number would make it invalid.
            sb.Append("{\"index\":").Append(i).Append(",\"color\":\"").Append(Hex(followers[i][0])).Append("\",\"num\":").Append(followers[i][1..]).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// An unlisted letter gives grey instead of an error, so a typing mistake in a picture shows up
    /// as a cube of another colour.
    /// </summary>
    public static string Hex(char colour) => colour switch
    {
        'R' => "#FF0000FF",
        'G' => "#00FF00FF",
        'B' => "#0000FFFF",
        'Y' => "#FFFF00FF",
        'W' => "#FFFFFFFF",
        _ => "#808080FF",
    };

    public void Step(int frames = 1) => Runner.Step(frames);

    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => Runner.StepUntil(condition, maxFrames);

    /// <summary>Queues a tap on the follower's body and runs the press frame.</summary>
    public void Tap(Follower follower)
    {
        // Aims at where the follower is now, so a follower in motion must be tapped without
        // stepping in between. The touch is still down after this one frame.
        var p = Camera.WorldToScreenPoint(follower.TapPoint);
        Input.Tap(new Vector2(p.X, p.Y));
        Runner.Step();
    }

    /// <summary>Taps and lets the release frame pass too.</summary>
    public void TapAndSettle(Follower follower)
    {
        Tap(follower);
        Runner.Step();
    }

    public List<PixelCube> Cubes()
    {
        var list = new List<PixelCube>();
        // Skips empty entries and destroyed nodes, so the count falls as cubes are shot. The list
        // is new on each call and doesn't follow later changes.
        foreach (var node in Board.SpawnedCubes)
            if (node is { IsDestroyed: false } && node.GetComponent<PixelCube>() is { } cube) list.Add(cube);
        return list;
    }

    public List<FollowerBullet> Bullets() => Scene.FindAll<FollowerBullet>();

    public void Dispose() => Scene.Clear();

    /// <summary>
    /// Segment i runs from waypoint i to the next, and the last closes the loop to waypoint 0. Even
    /// segments are therefore the sides and odd ones the corners, with segment 7 cutting the
    /// bottom-left corner. Changing the order would change where laps end.
    /// </summary>
    private static Vector3[] EightWaypoints()
    {
        float h = BeltHalf, c = BeltCorner;
        return new[]
        {
            new Vector3(-h + c, 0f, -h), new Vector3(h - c, 0f, -h),  // bottom, moving +X
            new Vector3(h, 0f, -h + c), new Vector3(h, 0f, h - c),    // right, moving +Z
            new Vector3(h - c, 0f, h), new Vector3(-h + c, 0f, h),    // top, moving −X
            new Vector3(-h, 0f, h - c), new Vector3(-h, 0f, -h + c),  // left, moving −Z
        };
    }

    private static Vector3[] Square(int count)
    {
        var corners = new[] { new Vector3(-BeltHalf, 0f, -BeltHalf), new Vector3(BeltHalf, 0f, -BeltHalf), new Vector3(BeltHalf, 0f, BeltHalf), new Vector3(-BeltHalf, 0f, BeltHalf) };
        // Take stops at the four corners, so a larger count still yields four. With all four, each
        // side is 8 long and a lap is 32.
        return corners.Take(count).ToArray();
    }
}
