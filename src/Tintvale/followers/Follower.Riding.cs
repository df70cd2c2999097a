using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Riding the belt: constant speed along the loop, a heading per segment, and the lap end at waypoint 7.
public partial class Follower
{
    private const float RideEpsilon = 1e-4f;
    private const float BeltSpeedEpsilon = 0.01f;
    private const int LapEndToSegment = 7;

    private void EnterInConveyorState()
    {
        var belt = ResolveConveyorPath();
        if (belt == null) return;
        conveyorDistanceAlongPath = belt.GetClosestDistanceAlongPath(Node.Position);
        waypoint7LapHandled = false;
        UpdateConveyorDirectionFromPathDistance();
    }

    private void UpdateInConveyorMotion()
    {
        if (state != FollowerState.IN_CONVEYOR) return;
        var belt = ResolveConveyorPath();
        if (belt == null || belt.TotalLength <= RideEpsilon) return;

        float previous = conveyorDistanceAlongPath;
        float step = Math.Max(0f, ResolveConveyorMoveSpeed() * Time.DeltaTime);
        float distance = belt.NormalizeDistance(previous + step);
        conveyorDistanceAlongPath = distance;
        Node.Position = belt.GetPointAtDistance(distance);

        UpdateConveyorDirectionFromPathDistance();

        // The lap ends where segment 7 begins. Passing that point is measured by distance, so a long
        // frame (a step past the whole of segment 7) cannot skip it the way a segment change could.
        if (!waypoint7LapHandled && ammoCount > 0 && PassedLapEnd(belt, previous, step))
        {
            if (TryBeginTransferToWaiting()) waypoint7LapHandled = true;
            else if (game is { IsGameOver: true }) waypoint7LapHandled = true;
        }
    }

    private static bool PassedLapEnd(ConveyorPolylinePath belt, float previous, float step)
    {
        if (step <= 0f) return false;
        float lapEnd = belt.GetDistanceAtSegmentStart(LapEndToSegment);
        if (lapEnd < 0f) return false; // a belt without that segment has no lap end
        float ahead = belt.NormalizeDistance(lapEnd - previous); // how far the lap end was in front
        return ahead > 0f && ahead <= step || step >= belt.TotalLength;
    }

    /// <summary>The configured belt speed, or the follower's transfer speed.</summary>
    private float ResolveConveyorMoveSpeed()
    {
        var config = game?.GameConfig;
        if (config != null && config.conveyorMoveSpeed > BeltSpeedEpsilon) return config.conveyorMoveSpeed;
        return info.transferMoveSpeed;
    }

    private void UpdateConveyorDirectionFromPathDistance()
    {
        var belt = ResolveConveyorPath();
        if (belt == null) return;
        SetConveyorDirection(MapSegmentToDirection(belt.GetSegmentIndexAtDistance(conveyorDistanceAlongPath)));
    }

    private void SetConveyorDirection(FollowerDirection newDirection)
    {
        if (newDirection == conveyorDirection) return;
        var previous = conveyorDirection;
        conveyorDirection = newDirection;
        ApplyRotationRootYawForDirection(newDirection);
        ConveyorDirectionChanged?.Invoke(this, previous, newDirection);
    }

    private void ApplyRotationRootYawForDirection(FollowerDirection direction)
    {
        var euler = RotationRoot.LocalEulerAngles;
        euler.Y = DirectionToRootYawDegrees(direction);
        TweenRotationRootToLocalEuler(euler);
    }

    private void TweenRotationRootToLocalEuler(Vector3 target)
    {
        KillRotationRootTween();
        var root = RotationRoot;
        if (info.conveyorDirectionYawTweenDuration <= RideEpsilon)
        {
            root.LocalEulerAngles = target;
            return;
        }
        rotationRootTween = Tweens.LocalRotate(root, target, info.conveyorDirectionYawTweenDuration)
            .SetEase(info.conveyorDirectionYawEase)
            .OnKill(clearRotationRootTween!);
    }

    /// <summary>Parked followers all face the board the same way, at once.</summary>
    private void ApplyWaitingStandPose()
    {
        KillRotationRootTween();
        conveyorDirection = FollowerDirection.UP;
        var root = RotationRoot;
        var euler = root.LocalEulerAngles;
        euler.Y = DirectionToRootYawDegrees(FollowerDirection.UP);
        root.LocalEulerAngles = euler;
    }

    private void ResetConveyorDirectionAfterLeavingConveyor()
    {
        conveyorDirection = FollowerDirection.UP;
        TweenRotationRootToLocalEuler(initialRotationRootLocalEuler);
    }

    /// <summary>Lap end: takes the first free waiting slot, or declares the level lost when none is free.</summary>
    private bool TryBeginTransferToWaiting()
    {
        var slots = ResolveWaitingSlotsManager();
        if (slots == null)
        {
            Scene.Log.Warning($"Follower '{Node.Name}': no waiting slots in the scene; it keeps riding.");
            return false;
        }
        var slot = slots.GetFirstAvailableSlot();
        if (slot == null || !slot.AssignFollower(this))
        {
            game?.RequestGameOver();
            return false;
        }
        reservedWaitingSlot = slot;
        SetState(FollowerState.TRANSFER_CONVEYOR_TO_WAITING);
        return true;
    }
}
