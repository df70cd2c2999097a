/*
 * Builds the node that carries the board's effects, with its cubes and halo discs as children, and
 * hands both arrays to one BoardEffects component together with the label, queue and slots it
 * refers to.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// The board's effects: one pool of pieces made here, reused for every burst, flash and confetti.
public static partial class GameScene
{
    /// <summary>
    /// Sets the array length and so how many nodes are created at composition, whether or not a
    /// burst uses them.
    /// </summary>
    internal const int EffectPieceCount = 160;
    internal const int EffectHaloCount = 20;

    static partial void ComposeEffects(GameSceneContext ctx)
    {
        var scene = ctx.Scene;
        var node = scene.CreateNode("BoardEffects", ctx.Root);
        var pieces = new Node?[EffectPieceCount];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = scene.CreateNode($"Piece{i}", node);
            piece.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, LocalSize = Vector3.One });
            pieces[i] = piece;
        }
        var halos = new Node?[EffectHaloCount];
        for (int i = 0; i < halos.Length; i++)
        {
            var halo = scene.CreateNode($"Halo{i}", node);
            halo.AddComponent(new MeshRenderer { Shape = MeshShape.Disc, LocalSize = new Vector3(2.3f, 1f, 2.3f), Lit = false });
            halos[i] = halo;
        }
        // These references are read from the context once, here, so the label, queue and waiting
        // slots must be composed earlier; one set later would stay null in this component. Without
        // a label, the counter root is null too.
        ctx.Effects = node.AddComponent(new BoardEffects
        {
            particles = pieces,
            halos = halos,
            beltCounter = ctx.SlotsLabel,
            beltCounterRoot = ctx.SlotsLabel?.Node.Parent,
            queue = ctx.FollowerQueue,
            waitingSlots = ctx.WaitingSlots,
            boardCentre = Vector3.Zero,
            boardHalfSpan = BoardSpan * 0.5f,
        });
    }
}

/// <summary>The effects side of the composed scene.</summary>
public sealed partial class GameSceneContext
{
    /// <summary>
    /// Null until ComposeEffects has run.
    /// </summary>
    public BoardEffects? Effects { get; internal set; }
}
