/*
 * Answers distance and slot queries for a conveyor path, and lists the waiting slots followers can
 * be assigned to. The path reports zero length and no slots, so reservations fail and callers take
 * their no-room branch.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public partial class ConveyorPolylinePath : Component
{
    public Node?[] waypoints = Array.Empty<Node?>();
    public float TotalLength => 0f;
    public int SegmentCount => 0;
    public int AvailableSlots => 0;
    public int MaxSlots => 0;
    /// <summary>
    /// No wrap or clamp: 7.5 stays 7.5 and -1 stays -1.
    /// </summary>
    public float NormalizeDistance(float distanceAlongPath) => distanceAlongPath;
    /// <summary>
    /// Ignores the distance, so each one maps to this node's own position.
    /// </summary>
    public Vector3 GetPointAtDistance(float distanceAlongPath) => Node.Position;
    public int GetSegmentIndexAtDistance(float distanceAlongPath) => 0;
    public float GetClosestDistanceAlongPath(Vector3 worldPosition) => 0f;
    public bool TryReserveSlotDataOnly() => false;
    public void ReleaseSlot() { }
    public void PlaySlotCardArrivalFlyEffect(Node follower) { }
}

public partial class WaitingSlotsManager : Component
{
    private readonly List<WaitingSlot> spawnedSlots = new();
    public IReadOnlyList<WaitingSlot> SpawnedSlots => spawnedSlots;
    /// <summary>
    /// Null means no slot is free; check before assigning.
    /// </summary>
    public WaitingSlot? GetFirstAvailableSlot() => null;
    public bool ReleaseFollower(Follower follower) => false;
}

public partial class WaitingSlot : Component
{
    public Follower? CurrentFollower => null;
    public bool AssignFollower(Follower follower) => false;
}
