using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Tapping and boarding: a tap on this follower sends it onto the belt when there is room, it may leave,
// and the boarding pace allows it; a refused tap shakes it. The scene's event system casts the frame's tap
// ray once and hands it to the follower struck.
public partial class Follower : ITapTarget
{
    private const float PacingFloorSeconds = 0f;
    private const float PacingThresholdSeconds = 1e-4f;
    private const float ShakeEpsilon = 1e-4f;
    private const float ShakeRandomness = 90f;

    /// <summary>Asks the scene's event system for taps on this follower's layers (once it is configured).</summary>
    private void AcceptTaps()
    {
        if (info.tapLayerMask != 0) EventSystem.Of(Scene).AcceptWorldTaps(info.tapLayerMask);
    }

    void ITapTarget.OnTap(in RaycastHit hit)
    {
        if (!info.enableTapToTransfer || IsGameOverOrPaused()) return;
        if ((info.tapLayerMask & (1 << hit.Node.Layer)) == 0) return;
        var gm = game;
        if (gm != null && gm.FlowState != GameFlowState.IN_GAME) return;

        gm?.UIManager?.GamePanel?.HideTutorialIfVisible();

        if (boosters?.ActiveDefinition is { BlocksFollowerTaps: true }) return;
        if (state is not (FollowerState.IN_QUEUE or FollowerState.IN_WAITING)) return;

        var belt = ResolveConveyorPath();
        if (belt == null || belt.AvailableSlots <= 0)
        {
            PlayBlockedTapFeedback();
            if (belt != null) effects?.BeltFullTap();
            return;
        }

        if (state == FollowerState.IN_WAITING) ScheduleConveyorBoardTapIfNeeded(fromWaiting: true);
        else if (CanTapFromQueueInCurrentBoosterState()) ScheduleConveyorBoardTapIfNeeded(fromWaiting: false);
        else PlayBlockedTapFeedback();
    }

    /// <summary>The front waiting follower of a column may leave; any waiting follower while the active booster allows it (Magnet).</summary>
    private bool CanTapFromQueueInCurrentBoosterState()
    {
        if (canTapToConveyorFromQueue) return true;
        return boosters?.ActiveDefinition is { LetsAnyQueuedFollowerBoard: true };
    }

    private void ScheduleConveyorBoardTapIfNeeded(bool fromWaiting)
    {
        KillConveyorBoardDelayTween();
        TryRunOrDeferConveyorBoardTap(fromWaiting);
    }

    private void TryRunOrDeferConveyorBoardTap(bool fromWaiting)
    {
        if (!IsActiveAndEnabled) return;
        float wait = game?.GetWaitBeforeNextConveyorBoardAttempt() ?? 0f;
        float delay = MathF.Max(PacingFloorSeconds, wait);
        if (delay <= PacingThresholdSeconds)
        {
            CompleteConveyorBoardTap(fromWaiting);
            return;
        }
        KillConveyorBoardDelayTween();
        deferredBoardFromWaiting = fromWaiting;
        conveyorBoardDelayTween = Tweens.DelayedCall(delay, retryDeferredBoard ??= () =>
        {
            conveyorBoardDelayTween = default;
            TryRunOrDeferConveyorBoardTap(deferredBoardFromWaiting);
        });
    }

    // PERF: the deferred boarding's one argument in a field, its callback made once: a tap allocates nothing.
    private bool deferredBoardFromWaiting;
    private Action? retryDeferredBoard;

    private void CompleteConveyorBoardTap(bool fromWaiting)
    {
        if (!IsActiveAndEnabled) return;
        var belt = ResolveConveyorPath();
        if (belt == null || belt.AvailableSlots <= 0)
        {
            PlayBlockedTapFeedback();
            return;
        }
        // The situation may have changed during the delay; those stops give no feedback.
        if (fromWaiting)
        {
            if (state != FollowerState.IN_WAITING) return;
        }
        else if (state != FollowerState.IN_QUEUE || !CanTapFromQueueInCurrentBoosterState()) return;

        if (!TryReserveConveyorSlotDataOnly())
        {
            PlayBlockedTapFeedback();
            return;
        }
        if (fromWaiting)
        {
            ReleaseWaitingSlotIfAssigned();
            SetState(FollowerState.TRANSFER_WAITING_TO_CONVEYOR);
        }
        else SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR);

        if (boosters?.ActiveDefinition is { } booster) booster.OnFollowerBoarded(boosters);
        game?.CommitConveyorBoardSlotAfterSuccessfulStart();
    }

    private bool TryReserveConveyorSlotDataOnly()
    {
        var belt = ResolveConveyorPath();
        if (belt == null || !belt.TryReserveSlotDataOnly()) return false;
        conveyorSlotReserved = true;
        return true;
    }

    private void PlayBlockedTapFeedback()
    {
        if (info.blockedTapShakeDuration <= ShakeEpsilon || info.blockedTapShakeStrength.Length() <= ShakeEpsilon) return;
        KillBlockedTapTween();
        blockedTapTween = Tweens.ShakePosition(Node, info.blockedTapShakeDuration, info.blockedTapShakeStrength,
                Math.Max(1, info.blockedTapShakeVibrato), ShakeRandomness, fadeOut: true)
            .SetEase(Ease.OutQuad)
            .OnKill(clearBlockedTapTween!);
    }

    /// <summary>True while the refusal shake runs (tests and tools read it).</summary>
    internal bool IsPlayingBlockedTapFeedback => blockedTapTween.IsActive;
}
