using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The fixed facts of one level for the solver's fast model, read from a real game scene so that the two
/// agree: where each cube stands, which cubes a rider's ray crosses at every frame of its lap (nearest first),
/// where the lap ends, and how many frames the transfers, bullets and releases take at 60 frames a second.
/// </summary>
public sealed partial class SolverBoard
{
    public const float FrameSeconds = 1f / 60f;

    public int CubeCount => CubeColour.Length;
    public int[] CubeColour { get; private init; } = [];
    internal Vector2[] CubePosition { get; private init; } = [];

    /// <summary>Frames from entering the belt to the lap end (the crossing into the last segment).</summary>
    public int LapFrames { get; private init; }

    /// <summary>Per lap frame 0..LapFrames: the line the ray crosses (an index into <see cref="Lines"/>), or −1.</summary>
    internal int[] LineAt { get; private init; } = [];
    internal Vector2[] RiderPosition { get; private init; } = [];
    internal Vector2[] RayAxis { get; private init; } = [];

    /// <summary>Cube indices on each distinct line of sight, nearest first.</summary>
    internal int[][] Lines { get; private init; } = [];

    /// <summary>Lines that a cube lies on: the sides it can be seen from.</summary>
    internal int[][] LinesOfCube { get; private init; } = [];

    public int BeltCapacity { get; private init; }
    public int WaitingSlotCount { get; private init; }
    public float BoardingSpacingSeconds { get; private init; }
    public int ReleaseFrames { get; private init; }
    internal int[] BoardFramesFromColumn { get; private init; } = [];
    internal int[] BoardFramesFromSlot { get; private init; } = [];
    internal int[] ParkFramesToSlot { get; private init; } = [];
    private float bulletStep;
    private float bulletArrive;
    private int bulletDelay;

    /// <summary>
    /// Frames a bullet fired at lap frame k takes to reach cube c. A bullet woken from the scene's pool takes
    /// its first step in the frame it is fired; one built for the shot starts on the next frame.
    /// </summary>
    internal int BulletFrames(int k, int cube, bool built)
    {
        var spawn = RiderPosition[k] + RayAxis[k] * ShootPointAhead;
        float d = Vector2.Distance(spawn, CubePosition[cube]);
        return Math.Max(0, (int)MathF.Ceiling((d - bulletArrive) / bulletStep) - (built ? 0 : 1) + bulletDelay);
    }

    private const float ShootPointAhead = 0.5f;
    private const int LapEndSegment = 7;
    private const float MaxRayDistance = 40f;

    /// <summary>Reads the board of the level built in the scene (before any follower moved).</summary>
    public static SolverBoard FromScene(GameSceneContext ctx)
    {
        var board = ctx.Board;
        var belt = ctx.Conveyor;
        var config = ctx.GameManager.GameConfig;
        var template = FirstFollower(ctx);
        float beltSpeed = config != null && config.conveyorMoveSpeed > 0.01f ? config.conveyorMoveSpeed : template?.info.transferMoveSpeed ?? 6f;
        float transferSpeed = config != null && config.followerQueueToConveyorMoveSpeed > 0.01f ? config.followerQueueToConveyorMoveSpeed : template?.info.transferMoveSpeed ?? 12f;
        float spacing = config?.minSecondsBetweenFollowerConveyorBoard ?? 0f;
        float bulletSpeed = template?.info.followerBulletHomingSpeed ?? 22f;

        var cubes = new List<PixelCube>();
        foreach (var node in board.SpawnedCubes)
            if (node != null && !node.IsDestroyed && node.GetComponent<PixelCube>() is { } cube) cubes.Add(cube);
        float scale = board.levelRoot?.LossyScale.X ?? 1f;
        float half = board.cellSize * PixelCube.CubeFillOfCell * 0.5f * scale;
        var colours = cubes.Select(c => c.ColorIndex).ToArray();
        var positions = cubes.Select(c => new Vector2(c.Node.Position.X, c.Node.Position.Z)).ToArray();

        // The lap as a rider rides it: the same float steps from the same boarding point.
        var lineIds = new Dictionary<string, int>();
        var lines = new List<int[]>();
        var lineAt = new List<int>();
        var riderAt = new List<Vector2>();
        var axisAt = new List<Vector2>();
        float distance = belt.GetClosestDistanceAlongPath(belt.GetPointAtDistance(Follower.BoardingDistanceAlongPath));
        float lapEnd = belt.GetDistanceAtSegmentStart(LapEndSegment);
        float step = beltSpeed * FrameSeconds;
        int lapFrames = 0;
        int maxFrames = (int)(belt.TotalLength / step) + 10;
        for (int k = 0; k <= maxFrames; k++)
        {
            float previous = distance;
            if (k > 0) distance = belt.NormalizeDistance(distance + step);
            var p = belt.GetPointAtDistance(distance);
            int segment = belt.GetSegmentIndexAtDistance(distance);
            Follower.TryGetRayAxis(Follower.MapSegmentToDirection(segment), out var axis3);
            var axis = new Vector2(axis3.X, axis3.Z);
            var origin = new Vector2(p.X, p.Z);
            riderAt.Add(origin);
            axisAt.Add(axis);
            lineAt.Add(LineOf(origin, axis, positions, half, lineIds, lines));
            // The lap ends where the last segment begins (the rider's own test, by distance).
            if (k > 0 && lapEnd >= 0f && belt.NormalizeDistance(lapEnd - previous) is var ahead && ahead > 0f && ahead <= step) { lapFrames = k; break; }
        }
        if (lapFrames == 0) lapFrames = lineAt.Count - 1; // a belt without a lap end: one lap is all the model plays

        var linesOfCube = new List<int>[cubes.Count];
        for (int i = 0; i < linesOfCube.Length; i++) linesOfCube[i] = new List<int>();
        for (int l = 0; l < lines.Count; l++)
            foreach (int c in lines[l]) linesOfCube[c].Add(l);

        var boardPoint = belt.GetPointAtDistance(Follower.BoardingDistanceAlongPath);
        int Frames(Vector3 from, Vector3 to) => Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / transferSpeed / FrameSeconds));
        var queue = ctx.FollowerQueue;
        int columns = Math.Max(1, queue?.columnLimit ?? 1);
        var fromColumn = new int[columns];
        for (int c = 0; c < columns; c++)
        {
            var local = queue != null ? queue.GetQueueLocalPosition(c, 0f) : Vector3.Zero;
            var world = queue?.followersQueueRoot != null ? queue.followersQueueRoot.TransformPoint(local) : local;
            fromColumn[c] = Frames(world, boardPoint);
        }
        var slots = ctx.WaitingSlots.SpawnedSlots;
        var lapEndPoint = new Vector3(riderAt[lapFrames].X, boardPoint.Y, riderAt[lapFrames].Y);
        var fromSlot = new int[slots.Count];
        var toSlot = new int[slots.Count];
        for (int s = 0; s < slots.Count; s++)
        {
            var at = slots[s]?.Node.Position ?? boardPoint;
            fromSlot[s] = Frames(at, boardPoint);
            // The move to the slot starts in the frame the lap ends (a tap's transfer starts the frame after).
            toSlot[s] = Frames(lapEndPoint, at) - 1;
        }

        return new SolverBoard
        {
            CubeColour = colours,
            CubePosition = positions,
            LapFrames = lapFrames,
            LineAt = lineAt.ToArray(),
            RiderPosition = riderAt.ToArray(),
            RayAxis = axisAt.ToArray(),
            Lines = lines.ToArray(),
            LinesOfCube = linesOfCube.Select(l => l.ToArray()).ToArray(),
            BeltCapacity = belt.MaxSlots,
            WaitingSlotCount = slots.Count,
            BoardingSpacingSeconds = Math.Max(0f, spacing),
            ReleaseFrames = TweenFramesAfterStart(Math.Max(0.02f, template?.info.releaseRootScaleDuration ?? 0.3f)),
            BoardFramesFromColumn = fromColumn,
            BoardFramesFromSlot = fromSlot,
            ParkFramesToSlot = toSlot,
            bulletStep = bulletSpeed * FrameSeconds,
            BeltStepPerFrame = beltSpeed * FrameSeconds,
            TransferStepPerFrame = transferSpeed * FrameSeconds,
            bulletArrive = 0.1f,
        };
    }

    /// <summary>
    /// The same board with the releases and transfers a frame or so off: the game's tweens may end a frame
    /// either side of the model's count, and a line that still wins here does not hang on that frame.
    /// </summary>
    public SolverBoard Jittered(int releaseFrames, int transferFrames, int bulletFrames = 0) => new()
    {
        CubeColour = CubeColour,
        CubePosition = CubePosition,
        LapFrames = LapFrames,
        LineAt = LineAt,
        RiderPosition = RiderPosition,
        RayAxis = RayAxis,
        Lines = Lines,
        LinesOfCube = LinesOfCube,
        BeltCapacity = BeltCapacity,
        WaitingSlotCount = WaitingSlotCount,
        BoardingSpacingSeconds = BoardingSpacingSeconds,
        ReleaseFrames = Math.Max(1, ReleaseFrames + releaseFrames),
        BoardFramesFromColumn = BoardFramesFromColumn.Select(f => Math.Max(1, f + transferFrames)).ToArray(),
        BoardFramesFromSlot = BoardFramesFromSlot.Select(f => Math.Max(1, f + transferFrames)).ToArray(),
        ParkFramesToSlot = ParkFramesToSlot.Select(f => Math.Max(1, f + transferFrames)).ToArray(),
        bulletStep = bulletStep,
        bulletArrive = bulletArrive,
        bulletDelay = bulletDelay + bulletFrames,
        BeltStepPerFrame = BeltStepPerFrame,
        TransferStepPerFrame = TransferStepPerFrame,
    };

    /// <summary>
    /// Frames after the one a tween starts in until the frame it ends in: a tween started from an Update takes its
    /// first step in that same frame (tweens run after Update), so a 0.3 s one ends 17 frames later, not 18.
    /// </summary>
    internal static int TweenFramesAfterStart(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-3f) - 1);

    private static Follower? FirstFollower(GameSceneContext ctx)
    {
        if (ctx.FollowerQueue != null)
            foreach (var f in ctx.FollowerQueue.Followers)
                if (f != null) return f;
        return ctx.Scene.FindFirst<Follower>();
    }

    /// <summary>The cubes a thin ray from origin along axis crosses, nearest first, as a line id (−1 for none).</summary>
    private static int LineOf(Vector2 origin, Vector2 axis, Vector2[] cubes, float half, Dictionary<string, int> ids, List<int[]> lines)
    {
        var hits = new List<(float Distance, int Cube)>();
        var across = new Vector2(-axis.Y, axis.X);
        for (int i = 0; i < cubes.Length; i++)
        {
            var d = cubes[i] - origin;
            float along = Vector2.Dot(d, axis);
            if (along <= 0f || along - half > MaxRayDistance) continue;
            if (MathF.Abs(Vector2.Dot(d, across)) > half) continue;
            hits.Add((along - half, i));
        }
        if (hits.Count == 0) return -1;
        hits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Cube.CompareTo(b.Cube));
        var line = hits.Select(h => h.Cube).ToArray();
        string key = string.Join(',', line);
        if (!ids.TryGetValue(key, out int id))
        {
            id = lines.Count;
            ids[key] = id;
            lines.Add(line);
        }
        return id;
    }
}
