using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Plays a solver line through the real game, headless, tap by tap: each send taps the follower as soon as
/// the belt has room and the pace allows (as the solver assumes); a wait holds until a belt place comes free;
/// after the last move the level plays on to its end.
/// </summary>
public static class SolverReplay
{
    /// <param name="moveFrames">When given, receives the frame each move was made on (the model's
    /// <see cref="SolverState.FramesOfMoves"/> counts the same way: frames played before the move).</param>
    public static AutoPlayResult Play(string levelJson, IReadOnlyList<SolverMove> line, int maxFrames = 60 * 600, List<int>? moveFrames = null)
    {
        using var scenario = GameplayScenario.StartLevelJson(levelJson);
        return Play(scenario, line, maxFrames, moveFrames);
    }

    public static AutoPlayResult Play(GameplayScenario scenario, IReadOnlyList<SolverMove> line, int maxFrames = 60 * 600, List<int>? moveFrames = null)
    {
        var ctx = scenario.Context;
        var game = ctx.GameManager;
        var belt = ctx.Conveyor;
        var input = scenario.Runner.Input;
        int next = 0, waitingFor = -1, taps = 0;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            switch (game.FlowState)
            {
                case GameFlowState.LEVEL_COMPLETE: return Result(AutoPlayOutcome.Win, frame, taps, ctx, "");
                case GameFlowState.OUT_OF_SPACE: return Result(AutoPlayOutcome.OutOfSpace, frame, taps, ctx, $"after move {next} of {line.Count}");
                case GameFlowState.IN_GAME: break;
                default: return Result(AutoPlayOutcome.Error, frame, taps, ctx, $"flow state {game.FlowState}");
            }
            // A wait ends in the frame a place comes free, and the next move is made in that same frame (as
            // the model makes it).
            if (next < line.Count && waitingFor >= 0 && belt.AvailableSlots > waitingFor) { waitingFor = -1; next++; }
            if (next < line.Count && waitingFor < 0 && CanSend(ctx, input))
            {
                var move = line[next];
                if (move.Kind == SolverMoveKind.Wait) { waitingFor = belt.AvailableSlots; moveFrames?.Add(frame); }
                else if (Resolve(ctx, move) is { } follower && TryTap(scenario, follower)) { next++; taps++; moveFrames?.Add(frame); }
            }
            scenario.Runner.Step();
        }
        return Result(AutoPlayOutcome.Stuck, maxFrames, taps, ctx, "frame limit reached");
    }

    // Points of a follower's box to tap, as fractions of its size: a neighbour may hide one of them.
    private static readonly Vector3[] TapProbes =
    {
        new(0f, 0f, 0f), new(0f, 0.3f, 0f), new(0f, -0.3f, 0f), new(-0.3f, 0f, 0f), new(0.3f, 0f, 0f),
        new(0f, 0.4f, -0.3f), new(0f, 0.4f, 0.3f), new(-0.3f, 0.3f, 0f), new(0.3f, 0.3f, 0f),
    };

    /// <summary>Taps the follower at a point of its body that no other follower covers; false when none is clear.</summary>
    public static bool TryTap(GameplayScenario scenario, Follower follower)
    {
        var camera = scenario.Scene.MainCamera;
        if (camera == null) return false;
        var box = follower.Node.GetComponent<BoxCollider>();
        foreach (var probe in TapProbes)
        {
            var local = box != null ? box.Center + probe * box.Size : new Vector3(0f, 0.45f, 0f) + probe;
            var screen = camera.WorldToScreenPoint(follower.Node.TransformPoint(local));
            if (screen.Z <= 0f || float.IsNaN(screen.X)) continue;
            var point = new Vector2(screen.X, screen.Y);
            if (!scenario.Scene.Physics.Raycast(camera.ScreenPointToRay(point), 1000f, follower.info.tapLayerMask, out var hit)) continue;
            if (hit.Collider.GetComponentInParent<Follower>() != follower) continue;
            scenario.Runner.Input.Tap(point);
            return true;
        }
        return false;
    }

    // The model's choice point: room on the belt, the pace allows a boarding, and someone to send (a wait, too,
    // is only chosen there: a follower still flying to its slot is nobody to send yet).
    private static bool CanSend(GameSceneContext ctx, ScriptedInput input)
    {
        if (input.HasPending || ctx.Conveyor.AvailableSlots <= 0 || ctx.GameManager.GetWaitBeforeNextConveyorBoardAttempt() > 0f) return false;
        bool someone = false;
        foreach (var f in ctx.Scene.FindAll<Follower>())
        {
            if (f.HasPendingBoarding) return false;
            someone |= f.State is FollowerState.IN_QUEUE or FollowerState.IN_WAITING;
        }
        return someone;
    }

    /// <summary>The follower a move names in the scene, when it can be tapped now.</summary>
    public static Follower? Resolve(GameSceneContext ctx, SolverMove move)
    {
        if (move.Kind == SolverMoveKind.Parked)
        {
            var slots = ctx.WaitingSlots.SpawnedSlots;
            return move.Index < slots.Count && slots[move.Index]?.CurrentFollower is { State: FollowerState.IN_WAITING } parked ? parked : null;
        }
        if (move.Kind != SolverMoveKind.Column || ctx.FollowerQueue is not { } queue) return null;
        int columns = Math.Max(1, queue.columnLimit);
        for (int i = move.Index; i < queue.Followers.Count; i += columns)
            if (queue.Followers[i] is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true } f) return f;
        return null;
    }

    private static AutoPlayResult Result(AutoPlayOutcome outcome, int frames, int taps, GameSceneContext ctx, string detail)
    {
        int left = 0;
        foreach (var node in ctx.Board.SpawnedCubes)
            if (node != null && !node.IsDestroyed) left++;
        return new AutoPlayResult(outcome, frames, taps, left, detail);
    }
}
