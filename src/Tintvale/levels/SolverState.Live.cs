/*
 * Turns a running game scene into a solver position whose Frame is 0, so later due times count
 * from the moment of reading. FromScene reads the board facts first, then queued followers, cubes,
 * waiting slots and belt riders, and last the clock, bullet pool and boarding pace. Queued
 * followers get their ids through the private constructor, and those in slots or on the belt are
 * appended by AddFollower. FromLevelJson runs the same reading on a freshly started level.
 */
using System.Numerics;

namespace Tintvale;

// A position read from a game scene: at a level's start for the solver, or mid-level for a hint.
public sealed partial class SolverState
{
    // A bullet already flying when the position is read lands within a few frames.
    private const int FlyingBulletFrames = 6;

    /// <summary>
    /// The position of the level in play in the scene: the cubes still standing, the columns, the belt and the
    /// waiting slots. Mid-level, riders keep their place on the lap and transfers their remaining frames.
    /// </summary>
    public static SolverState FromScene(GameSceneContext ctx)
    {
        var board = SolverBoard.FromScene(ctx);
        // Same source, filter and order as in SolverBoard.FromScene, so index i here is cube i on
        // the board.
        var cubes = new List<PixelCube>();
        foreach (var node in ctx.Board.SpawnedCubes)
            if (node != null && !node.IsDestroyed && node.GetComponent<PixelCube>() is { } cube) cubes.Add(cube);

        // Followers never change parent, so the scene's order of them is the order they woke and update in.
        var followers = ctx.Scene.FindAll<Follower>();
        var order = new Dictionary<Follower, int>(followers.Count);
        foreach (var f in followers) order[f] = order.Count;
        var colours = new List<int>();
        var ammunition = new List<int>();
        var ranks = new List<int>();
        int Add(Follower f) { colours.Add(f.ColorIndex); ammunition.Add(f.AmmoCount); ranks.Add(order.GetValueOrDefault(f, order.Count)); return colours.Count - 1; }

        var queue = ctx.FollowerQueue;
        int columnCount = Math.Max(1, queue?.columnLimit ?? 1);
        var columnLists = new int[columnCount][];
        for (int c = 0; c < columnCount; c++)
        {
            var list = new List<int>();
            // The queue is stored row by row: with 3 columns, column 1 takes entries 1, 4, 7.
            // Followers that are no longer IN_QUEUE are skipped, so the first id listed is the
            // column's front.
            if (queue != null)
                for (int i = c; i < queue.Followers.Count; i += columnCount)
                    if (queue.Followers[i] is { State: FollowerState.IN_QUEUE } f) list.Add(Add(f));
            columnLists[c] = list.ToArray();
        }

        var s = new SolverState(board, columnLists, colours, ammunition, ranks);
        for (int i = 0; i < cubes.Count; i++)
        {
            // A popping cube no longer blocks a line or counts as left. A cube with a bullet
            // assigned does both until Step lands that bullet.
            if (cubes[i].IsPopping || cubes[i].Node.IsDestroyRequested) { s.cube[i] = Gone; s.CubesLeft--; }
            else if (cubes[i].IsAssignBullet) { s.cube[i] = Taken; s.bullets.Add((i, FlyingBulletFrames)); }
        }

        var slots = ctx.WaitingSlots.SpawnedSlots;
        for (int i = 0; i < slots.Count && i < s.slot.Length; i++)
        {
            // A follower still flying to its slot already occupies it, but cannot be sent until
            // slotReady is reached.
            if (slots[i]?.CurrentFollower is not { } f || f.State is not (FollowerState.IN_WAITING or FollowerState.TRANSFER_CONVEYOR_TO_WAITING)) continue;
            s.slot[i] = s.AddFollower(f, order.GetValueOrDefault(f, order.Count));
            s.slotReady[i] = f.State == FollowerState.IN_WAITING ? 0 : board.FramesToward(f.Node.Position, slots[i]!.Node.Position);
        }

        var belt = ctx.Conveyor;
        var boardPoint = belt.GetPointAtDistance(Follower.BoardingDistanceAlongPath);
        float enter = belt.GetClosestDistanceAlongPath(boardPoint);
        // Walking in scene order adds the movers by ascending rank, the order AddToBelt maintains
        // and Step relies on.
        foreach (var f in followers)
        {
            switch (f.State)
            {
                case FollowerState.TRANSFER_QUEUE_TO_CONVEYOR or FollowerState.TRANSFER_WAITING_TO_CONVEYOR:
                    s.belt.Add(new Mover(s.AddFollower(f, order[f]), Phase.Boarding, board.FramesToward(f.Node.Position, boardPoint), 0));
                    break;
                case FollowerState.IN_CONVEYOR:
                    float along = f.ConveyorDistanceAlongPath - enter;
                    // Path distance wraps: on a belt 40 long entered at 2, a rider at 1 gives -1,
                    // hence 39 travelled.
                    if (along < 0f) along += belt.TotalLength;
                    // Capped one short of LapFrames, so a rider at or past the lap end parks on
                    // the first Step.
                    int k = Math.Clamp((int)MathF.Round(along / board.BeltStepPerFrame), 0, board.LapFrames - 1);
                    s.belt.Add(new Mover(s.AddFollower(f, order[f]), Phase.Riding, 0, k));
                    break;
                case FollowerState.RELEASE when f.ConveyorSlotReserved:
                    // A releasing follower holds its belt place. Its elapsed time is not read, so
                    // half the duration is assumed: 8 frames of 17.
                    s.belt.Add(new Mover(s.AddFollower(f, order[f]), Phase.Releasing, board.ReleaseFrames / 2, 0));
                    break;
            }
        }
        s.clock = ctx.Scene.Time.Time;
        if (ctx.Scene.FindFirst<FollowerBulletPool>(includeInactive: true) is { } pool)
        {
            s.poolFree = pool.FreeCount;
            s.poolBuilt = pool.FreeCount + ctx.Scene.FindAll<FollowerBullet>().Count;
        }
        // Without a remaining wait, nextBoardTime stays at negative infinity and the pace blocks
        // nothing.
        if (ctx.GameManager is { } gm && gm.GetWaitBeforeNextConveyorBoardAttempt() is > 0f and var wait)
            s.nextBoardTime = s.clock + wait;
        s.PeakParked = s.ParkedCount;
        // Needed when every cube on the board was already popping; the constructor only catches a
        // board without cubes.
        if (s.CubesLeft == 0) s.Outcome = SolverOutcome.Won;
        return s;
    }

    /// <summary>The start position of a level file (read from a headless scene that is then torn down).</summary>
    public static SolverState FromLevelJson(string levelJson)
    {
        using var scenario = GameplayScenario.StartLevelJson(levelJson);
        return FromScene(scenario.Context);
    }

    /// <summary>
    /// The chained constructor sizes the cube, slot and belt storage from the board; its empty
    /// columns and follower arrays are then replaced.
    /// </summary>
    private SolverState(SolverBoard board, int[][] columnLists, List<int> colours, List<int> ammunition, List<int> ranks)
        : this(board, Array.Empty<IReadOnlyList<(int, int)>>())
    {
        columns = columnLists;
        front = new int[columnLists.Length];
        followerColour = colours.ToArray();
        ammo = ammunition.ToArray();
        rank = ranks.ToArray();
    }

    /// <summary>
    /// The id is the old array length, so it must be taken before the three parallel arrays grow.
    /// </summary>
    private int AddFollower(Follower f, int order)
    {
        int id = followerColour.Length;
        followerColour = [.. followerColour, f.ColorIndex];
        ammo = [.. ammo, f.AmmoCount];
        rank = [.. rank, order];
        return id;
    }
}

public sealed partial class SolverBoard
{
    internal float BeltStepPerFrame { get; private init; }
    internal float TransferStepPerFrame { get; private init; }

    /// <summary>
    /// Rounds up to whole frames: 0.9 units at 0.2 a frame is 4.5, so 5. Zero means already there.
    /// </summary>
    internal int FramesToward(Vector3 from, Vector3 to) =>
        Math.Max(0, (int)MathF.Ceiling(Vector3.Distance(from, to) / TransferStepPerFrame));
}
