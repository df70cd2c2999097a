using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Tapping and boarding: a tap on this follower sends it onto the belt when there is room, it may leave,
// and the boarding pace allows it; a refused tap shakes it.
public partial class Follower
{
    private const float TapRayMaxDistance = 1000f;
    private const float PacingFloorSeconds = 0f;
    private const float PacingThresholdSeconds = 1e-4f;
    private const float ShakeEpsilon = 1e-4f;
    private const float ShakeRandomness = 90f;

    private void HandleTapToTransfer()
    {
        if (!enableTapToTransfer) return;
        var gm = game;
        if (gm != null && gm.FlowState != GameFlowState.IN_GAME) return;
        if (!TryGetTapScreenPosition(out var screenPoint)) return;

        var camera = tapCamera ?? Scene.MainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Scene.Physics.Raycast(ray, TapRayMaxDistance, tapLayerMask, out var hit, ignoreTriggers: false)) return;
        if (hit.Collider.GetComponentInParent<Follower>() != this) return;

        gm?.UIManager?.GamePanel?.HideTutorialIfVisible();

        if (boosters != null && boosters.IsStateActive(BoosterState.In_Fever)) return;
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

    /// <summary>This frame's tap: a touch that began now, else a left-button press; none when it lands on UI.</summary>
    private bool TryGetTapScreenPosition(out Vector2 screenPoint) => ScreenTap.TryGetThisFrame(Scene, out screenPoint);

    /// <summary>The front waiting follower of a column may leave; with Magnet active, any waiting follower.</summary>
    private bool CanTapFromQueueInCurrentBoosterState()
    {
        if (canTapToConveyorFromQueue) return true;
        return boosters != null && boosters.IsStateActive(BoosterState.In_Magnet);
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
        conveyorBoardDelayTween = Tweens.DelayedCall(delay, () =>
        {
            conveyorBoardDelayTween = default;
            TryRunOrDeferConveyorBoardTap(fromWaiting);
        });
    }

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

        ConsumeMagnetIfActive();
        game?.CommitConveyorBoardSlotAfterSuccessfulStart();
    }

    private bool TryReserveConveyorSlotDataOnly()
    {
        var belt = ResolveConveyorPath();
        if (belt == null || !belt.TryReserveSlotDataOnly()) return false;
        conveyorSlotReserved = true;
        return true;
    }

    private void ConsumeMagnetIfActive()
    {
        if (boosters != null && boosters.IsStateActive(BoosterState.In_Magnet)) boosters.ClearBoosterState();
    }

    private void PlayBlockedTapFeedback()
    {
        if (blockedTapShakeDuration <= ShakeEpsilon || blockedTapShakeStrength.Length() <= ShakeEpsilon) return;
        KillBlockedTapTween();
        blockedTapTween = Tweens.ShakePosition(Node, blockedTapShakeDuration, blockedTapShakeStrength,
                Math.Max(1, blockedTapShakeVibrato), ShakeRandomness, fadeOut: true)
            .SetEase(Ease.OutQuad)
            .OnKill(clearBlockedTapTween!);
    }

    /// <summary>True while the refusal shake runs (tests and tools read it).</summary>
    internal bool IsPlayingBlockedTapFeedback => blockedTapTween.IsActive;
}
