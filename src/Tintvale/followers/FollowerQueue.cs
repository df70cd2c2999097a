/*
 * Keeps the queued followers in one flat list whose index is the slot number. BuildQueue spawns a
 * follower per level record, subscribes to its StateChanged and lays the block out. When a
 * follower leaves for the conveyor, OnFollowerStateChanged closes up its column and then works out
 * again who may be tapped; a shuffle ends with that same step. Link has to come before BuildQueue,
 * because the links are handed over as each follower is spawned.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The block of follower columns below the board. Slot i is column i mod C, row i div C (row 0 nearest the
/// belt); slots never move, and a column closes up by moving followers to lower slots of the same column.
/// Only the front waiting follower of each column may be tapped.
/// </summary>
public class FollowerQueue : Component, ILinked
{
    // One half centres the block of columns on the root.
    private const float CentringFraction = 0.5f;
    /// <summary>
    /// Durations at or below this are not tweened; the move takes another path instead.
    /// </summary>
    private const float SnapDurationThreshold = 1e-4f;

    // ---- designer-set ----
    public Template<Follower>? followerPrefab;
    public Node? followersQueueRoot;
    public int columnLimit = 1;
    public float spacingX = 1.4f;
    public float spacingZ = 1.4f;
    public float reflowMoveDuration = 0.18f;
    public Ease reflowMoveEase = Ease.OutQuad;

    /// <summary>Shuffle: how long each follower takes to hop to its new place, and how high it hops over the others.</summary>
    public float shuffleMoveDuration = 0.4f;
    public float shuffleHopHeight = 1.2f;

    // ---- run time ----
    private readonly List<Follower?> followers = new();
    // Passed on to every follower the queue spawns.
    private GameLinks links = GameLinks.None;
    private bool isQueueInitialized;
    private Action<Follower, FollowerState, FollowerState>? stateHandler;

    public IReadOnlyList<Follower?> Followers => followers;
    internal bool IsQueueInitialized => isQueueInitialized;
    private int EffectiveColumns => Math.Max(1, columnLimit);
    /// <summary>
    /// One delegate is built on first use and shared by each subscribe and unsubscribe, so a
    /// level's followers do not allocate one apiece.
    /// </summary>
    private Action<Follower, FollowerState, FollowerState> StateHandler => stateHandler ??= OnFollowerStateChanged;

    public void Link(GameLinks links) => this.links = links;

    /// <summary>
    /// A null template or root keeps the one already set, while both spacings are overwritten.
    /// Followers already placed stay where they are until the next layout or move.
    /// </summary>
    public void Configure(Template<Follower>? template, Node? root, float xSpacing, float zSpacing)
    {
        if (template != null) followerPrefab = template;
        if (root != null) followersQueueRoot = root;
        spacingX = xSpacing;
        spacingZ = zSpacing;
    }

    public void InitializeQueueSystem()
    {
        if (isQueueInitialized) return;
        followersQueueRoot ??= Node;
        isQueueInitialized = true;
    }

    public void EnsureInitialized()
    {
        if (!isQueueInitialized) InitializeQueueSystem();
    }

    /// <summary>
    /// Each follower is unhooked and its tweens are stopped before its node is destroyed, so
    /// neither can act on the queue during teardown.
    /// </summary>
    public void ClearQueue()
    {
        foreach (var f in followers)
        {
            if (f == null) continue;
            f.StateChanged -= StateHandler;
            Tweens.KillAll(f.Node);
            Scene.Destroy(f.Node);
        }
        followers.Clear();
    }

    public void ShutdownQueueForLevelReload()
    {
        ClearQueue();
        isQueueInitialized = false;
    }

    /// <summary>
    /// A missing template returns before the old queue is touched; null data comes later, so it
    /// leaves the queue empty with the new column limit.
    /// </summary>
    public void BuildQueue(IReadOnlyList<LevelFollowerData>? data, int levelColumnLimit)
    {
        EnsureInitialized();
        if (followerPrefab == null)
        {
            Scene.Log.Error($"FollowerQueue '{Node.Name}': no follower template set; the queue is not built.");
            return;
        }
        ClearQueue();
        columnLimit = Math.Max(1, levelColumnLimit);
        if (data == null) return;
        foreach (var record in data)
        {
            var follower = Scene.Instantiate(followerPrefab, followersQueueRoot);
            follower.Link(links);
            follower.ApplyLevelData(new Follower.LevelFollowerData
            {
                index = record.index,
                color = record.color,
                colorIndex = record.colorIndex,
                num = record.num,
                elementType = record.elementType,
            });
            followers.Add(follower);
            // Subscribed after the level data is applied, so a state change raised while applying
            // it does not reach the queue.
            follower.StateChanged += StateHandler;
        }
        LayoutFollowersByDataOrder();
    }

    public void LayoutFollowersByDataOrder()
    {
        EnsureInitialized();
        followersQueueRoot ??= Node;
        for (int i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (f == null) continue;
            // A tween still running would pull the follower away from the position set next.
            Tweens.KillAll(f.Node);
            f.Node.LocalPosition = GetQueueLocalPosition(i, f.Node.LocalPosition.Y);
            f.Node.LocalRotation = Quaternion.Identity;
            f.SetQueueIndex(i);
        }
        RefreshQueueTapPermissions();
    }

    /// <summary>
    /// Only followers still IN_QUEUE trade places, and only among the slots they hold, so empty
    /// slots and followers in other states are left alone. With waiting followers in slots 0, 2 and
    /// 3, the result again fills exactly 0, 2 and 3.
    /// </summary>
    public void ShuffleFollowersInQueue()
    {
        EnsureInitialized();
        var slots = new List<int>();
        var waiting = new List<Follower>();
        for (int i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            if (f != null && f.State == FollowerState.IN_QUEUE) { slots.Add(i); waiting.Add(f); }
        }
        if (waiting.Count < 2) return;
        for (int k = waiting.Count - 1; k >= 1; k--)
        {
            int j = Scene.Rng.Range(0, k + 1);
            (waiting[k], waiting[j]) = (waiting[j], waiting[k]);
        }
        for (int m = 0; m < slots.Count; m++) followers[slots[m]] = waiting[m];
        // The list is fully rewritten before this loop, so each follower gets the index and hop
        // target of its final slot.
        foreach (int slot in slots)
        {
            var f = followers[slot]!;
            f.SetQueueIndex(slot);
            HopFollowerToQueueIndex(f, slot);
        }
        RefreshQueueTapPermissions();
    }

    /// <summary>
    /// The columns are centred on x = 0 and rows run towards -Z; the height is passed through. With
    /// 3 columns and 1.4 spacing, slot 5 is column 2, row 1: x = (2 - 0.5 * 2) * 1.4 = 1.4 and z =
    /// -1.4.
    /// </summary>
    public Vector3 GetQueueLocalPosition(int slotIndex, float localHeight)
    {
        int c = EffectiveColumns;
        int column = slotIndex % c, row = slotIndex / c;
        float x = (column - CentringFraction * (c - 1)) * spacingX;
        float z = -row * spacingZ;
        return new Vector3(x, localHeight, z);
    }

    public void TweenFollowerToQueueIndex(Follower follower, int slotIndex)
    {
        var target = GetQueueLocalPosition(slotIndex, follower.Node.LocalPosition.Y);
        // Stopped before either path, so an earlier move cannot compete with the snap or the new
        // tween.
        Tweens.KillAll(follower.Node);
        if (reflowMoveDuration <= SnapDurationThreshold)
        {
            follower.Node.LocalPosition = target;
            return;
        }
        Tweens.LocalMove(follower.Node, target, reflowMoveDuration).SetEase(reflowMoveEase);
    }

    // A shuffle reads as a shuffle when every follower visibly hops to its new place.
    private void HopFollowerToQueueIndex(Follower follower, int slotIndex)
    {
        // With no hop time the follower takes the reflow move, which slides or snaps by its own
        // duration.
        if (shuffleMoveDuration <= SnapDurationThreshold) { TweenFollowerToQueueIndex(follower, slotIndex); return; }
        var target = GetQueueLocalPosition(slotIndex, follower.Node.LocalPosition.Y);
        Tweens.KillAll(follower.Node);
        // The slot position is local to the parent but the arc is given a world target; without a
        // parent the two are the same.
        var world = follower.Node.Parent != null ? follower.Node.Parent.TransformPoint(target) : target;
        Tweens.Arc(follower.Node, world, shuffleHopHeight, shuffleMoveDuration).SetEase(Ease.InOutQuad);
    }

    /// <summary>
    /// Permission is first taken from all, then given to the lowest slot of each column whose
    /// follower is IN_QUEUE. Empty slots and followers in other states are passed over: with 2
    /// columns and slot 0 empty, slot 2 becomes the front of column 0.
    /// </summary>
    public void RefreshQueueTapPermissions()
    {
        foreach (var f in followers) f?.SetCanTapToConveyorFromQueue(false);
        int c = EffectiveColumns;
        for (int column = 0; column < c; column++)
        {
            for (int i = column; i < followers.Count; i += c)
            {
                var f = followers[i];
                if (f == null || f.State != FollowerState.IN_QUEUE) continue;
                f.SetCanTapToConveyorFromQueue(true);
                break;
            }
        }
    }

    /// <summary>
    /// Moves each slot behind the leaver one row forward. With 3 columns and 9 slots, a leaver in
    /// slot 1 gives 4 to 1, then 7 to 4, and slot 7 ends empty. A follower not in the list changes
    /// nothing.
    /// </summary>
    public void CollapseColumnAfterFollowerLeavesQueue(Follower leaving)
    {
        int i = followers.IndexOf(leaving);
        if (i < 0) return;
        int c = EffectiveColumns;
        int column = i % c;
        int lastRow = Math.Max(0, (followers.Count - 1) / c);
        // Rows are taken front to back, so each destination has already been vacated or belongs to
        // the leaver.
        for (int r = i / c + 1; r <= lastRow; r++)
        {
            int src = r * c + column, dst = (r - 1) * c + column;
            // The last row may be partly filled, so this column may have no slot there.
            if (src < 0 || src >= followers.Count) continue;
            var moved = followers[src];
            followers[dst] = moved;
            followers[src] = null;
            if (moved != null && moved.State == FollowerState.IN_QUEUE && dst >= 0 && dst < followers.Count)
            {
                moved.SetQueueIndex(dst);
                TweenFollowerToQueueIndex(moved, dst);
            }
        }
    }

    /// <summary>
    /// Only the step from IN_QUEUE to TRANSFER_QUEUE_TO_CONVEYOR frees a slot; other changes are
    /// ignored. Permissions are worked out after the column has closed up, from the new slots.
    /// </summary>
    public void OnFollowerStateChanged(Follower follower, FollowerState previous, FollowerState next)
    {
        if (follower == null || follower.IsDestroyed) return;
        if (previous != FollowerState.IN_QUEUE || next != FollowerState.TRANSFER_QUEUE_TO_CONVEYOR) return;
        CollapseColumnAfterFollowerLeavesQueue(follower);
        RefreshQueueTapPermissions();
    }
}
