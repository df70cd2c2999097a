using System.Globalization;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A fingerprint of the play: the flow, coins and booster state, every live cube (position, colour,
/// targeted), every follower (state, position, ammunition, colour), the waiting slots and the belt's
/// free slots. Two plays that hash the same at the same frame are in the same state, to the bit.
/// </summary>
public static class GameStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(GameSceneContext ctx)
    {
        ulong h = Offset;
        var game = ctx.GameManager;
        Add(ref h, (int)game.FlowState);
        Add(ref h, game.GetPlayerCoins());
        Add(ref h, (int)ctx.BoosterManager.CurrentBoosterState);

        var cubes = ctx.Board.SpawnedCubes;
        Add(ref h, cubes.Count);
        foreach (var node in cubes)
        {
            if (node == null || node.IsDestroyed || node.GetComponent<PixelCube>() is not { } cube) { Add(ref h, -1); continue; }
            Add(ref h, node.Position);
            Add(ref h, cube.ColorIndex);
            Add(ref h, cube.IsAssignBullet ? 1 : 0);
        }

        var followers = ctx.Scene.FindAll<Follower>(includeInactive: true);
        Add(ref h, followers.Count);
        foreach (var f in followers)
        {
            Add(ref h, (int)f.State);
            Add(ref h, f.Node.Position);
            Add(ref h, f.AmmoCount);
            Add(ref h, f.ColorIndex);
        }

        foreach (var slot in ctx.WaitingSlots.SpawnedSlots)
            Add(ref h, slot?.CurrentFollower is { } parked ? followers.IndexOf(parked) : -1);
        Add(ref h, ctx.Conveyor.AvailableSlots);
        return h;
    }

    /// <summary>The hash as the trace prints it.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    private static void Add(ref ulong h, int value)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(value >> (8 * i));
                h *= Prime;
            }
        }
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, BitConverter.SingleToInt32Bits(v.X));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }
}

/// <summary>The state hash of a play at fixed frames, recorded through <see cref="AutoPlayOptions.AfterFrame"/>.</summary>
public sealed class GameStateTrace
{
    private readonly int every;

    /// <param name="every">Record every this many frames.</param>
    public GameStateTrace(int every = 120) => this.every = Math.Max(1, every);

    public List<(int Frame, ulong Hash)> Checkpoints { get; } = new();

    public void AfterFrame(GameSceneContext ctx, int frame)
    {
        if (frame % every == 0) Checkpoints.Add((frame, GameStateHash.Of(ctx)));
    }

    /// <summary>One line per checkpoint, "frame N: hash".</summary>
    public IEnumerable<string> Lines() =>
        Checkpoints.Select(c => string.Create(CultureInfo.InvariantCulture, $"frame {c.Frame}: {GameStateHash.Format(c.Hash)}"));
}
