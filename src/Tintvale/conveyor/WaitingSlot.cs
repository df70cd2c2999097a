using Tintvale.Engine;

namespace Tintvale;

/// <summary>One parking spot for a follower that finished its lap with ammunition left.</summary>
public class WaitingSlot : Component
{
    /// <summary>The follower parked here, if any.</summary>
    public Follower? currentFollower;

    public Follower? CurrentFollower => currentFollower;
    public bool IsOccupied => currentFollower != null;

    public bool CanAssign(Follower? follower)
    {
        if (follower == null) return false;
        return currentFollower == null || currentFollower == follower;
    }

    public bool AssignFollower(Follower? follower)
    {
        if (!CanAssign(follower)) return false;
        currentFollower = follower;
        return true;
    }

    public void ClearFollower() => currentFollower = null;

    public bool ContainsFollower(Follower? follower) => follower != null && currentFollower == follower;
}
