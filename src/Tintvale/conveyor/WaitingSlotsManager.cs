using System.Collections.ObjectModel;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The row of waiting slots, built at level start and torn down between levels. It only records who
/// parks where; moving followers to their slot is the follower's business.
/// </summary>
public class WaitingSlotsManager : Component
{
    /// <summary>Centres the row on <see cref="layoutOffset"/>.</summary>
    private const float RowCentreFactor = 0.5f;

    // ---- designer fields ----

    /// <summary>Built for each slot; a template without a WaitingSlot gets one added.</summary>
    public Template<Component>? slotPrefab;

    /// <summary>Parent of the slots; empty means this node.</summary>
    public Node? slotsRoot;

    public int slotCount = 4;

    /// <summary>Distance between neighbouring slots along the root's local x axis.</summary>
    public float spacingX = 1.5f;

    public Vector3 layoutOffset;

    /// <summary>Obsolete: the row is never built when the scene starts.</summary>
    public bool buildOnStart = true;

    // ---- run time ----

    private readonly List<WaitingSlot?> spawnedSlots = new();
    private ReadOnlyCollection<WaitingSlot?>? spawnedSlotsView;
    private bool isWaitingSlotsInitialized;

    public IReadOnlyList<WaitingSlot?> SpawnedSlots => spawnedSlotsView ??= spawnedSlots.AsReadOnly();
    public int SlotCount => spawnedSlots.Count;
    public bool IsInitialized => isWaitingSlotsInitialized;

    protected override void Start()
    {
        if (buildOnStart)
            Scene.Log.Info("waiting slots are built at level start (InitializeWaitingSlotsSystem), not when the scene starts");
    }

    protected override void OnDestroy() => ClearSlots();

    public void InitializeWaitingSlotsSystem()
    {
        if (isWaitingSlotsInitialized) return;
        BuildSlots(slotCount);
        isWaitingSlotsInitialized = true;
    }

    internal void EnsureInitialized()
    {
        if (!isWaitingSlotsInitialized) InitializeWaitingSlotsSystem();
    }

    public void BuildSlots(int count)
    {
        var root = ResolveRoot();
        ClearSlots();
        slotCount = Math.Max(0, count);
        if (slotCount == 0) return;
        if (slotPrefab == null)
        {
            Scene.Log.Warning($"WaitingSlotsManager on '{Node.Name}': no slot template; the waiting row stays empty");
            return;
        }
        float centre = RowCentreFactor * (slotCount - 1);
        for (int i = 0; i < slotCount; i++)
        {
            var built = Scene.Instantiate(slotPrefab, root);
            var node = built.Node;
            node.LocalPosition = layoutOffset + new Vector3((i - centre) * spacingX, 0f, 0f);
            node.LocalRotation = Quaternion.Identity;
            var slot = node.GetComponent<WaitingSlot>() ?? node.AddComponent<WaitingSlot>();
            spawnedSlots.Add(slot);
        }
    }

    public void ClearSlots()
    {
        foreach (var slot in spawnedSlots)
            if (slot != null && !slot.Node.IsDestroyRequested) Scene.Destroy(slot.Node);
        spawnedSlots.Clear();
    }

    public void ReleaseAndDestroyAllFollowersOnSlots()
    {
        foreach (var slot in spawnedSlots)
        {
            if (!IsLive(slot)) continue;
            var follower = slot!.currentFollower;
            if (follower != null && !follower.Node.IsDestroyRequested)
            {
                Tweens.KillAll(follower.Node);
                Scene.Destroy(follower.Node);
            }
            slot.ClearFollower();
        }
    }

    public void ShutdownWaitingSlotsForLevelReload()
    {
        ReleaseAndDestroyAllFollowersOnSlots();
        ClearSlots();
        isWaitingSlotsInitialized = false;
    }

    public WaitingSlot? GetSlotAt(int index)
    {
        if (index < 0 || index >= spawnedSlots.Count) return null;
        var slot = spawnedSlots[index];
        return IsLive(slot) ? slot : null;
    }

    public bool TryGetSlotAt(int index, out WaitingSlot? slot)
    {
        slot = GetSlotAt(index);
        return slot != null;
    }

    public WaitingSlot? GetFirstAvailableSlot()
    {
        EnsureInitialized();
        foreach (var slot in spawnedSlots)
            if (IsLive(slot) && !slot!.IsOccupied) return slot;
        return null;
    }

    public bool TryAssignFollowerToFirstAvailable(Follower? follower, out WaitingSlot? slot)
    {
        slot = GetFirstAvailableSlot();
        if (slot == null) return false;
        return slot.AssignFollower(follower);
    }

    public bool ReleaseFollower(Follower? follower)
    {
        // A row that is not built holds nobody. Building it here would bring the row back while the
        // level is being torn down (followers release their slot as they are destroyed).
        if (!isWaitingSlotsInitialized) return false;
        if (follower == null) return false;
        foreach (var slot in spawnedSlots)
        {
            if (IsLive(slot) && slot!.ContainsFollower(follower))
            {
                slot.ClearFollower();
                return true;
            }
        }
        return false;
    }

    private Node ResolveRoot() => slotsRoot != null && !slotsRoot.IsDestroyed ? slotsRoot : Node;

    // A slot object destroyed from outside counts as an empty entry.
    private static bool IsLive(WaitingSlot? slot) => slot != null && !slot.IsDestroyRequested && !slot.Node.IsDestroyRequested;
}
