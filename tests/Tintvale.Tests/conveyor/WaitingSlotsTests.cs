/*
 * Checks how WaitingSlotsManager lays out its row, finds, fills and frees slots, and tears the row
 * down between levels. MakeRow only configures a manager; the slots appear on
 * InitializeWaitingSlotsSystem, on BuildSlots, or on the first search for a free slot. Looking a
 * slot up by index does not build the row, so tests that start with GetSlotAt initialise it first.
 * Tests that destroy nodes put a HeadlessRunner on the shared scene and step it before checking
 * that the nodes are gone.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Conveyor;

public class WaitingSlotsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log entries and running tweens
    /// counted below belong to one test alone.
    /// </summary>
    private readonly Scene _scene = new(new SceneServices { Log = new Log { ToStandardError = false } });

    /// <summary>
    /// Sets fields without building anything, so a test can still change the manager, for example
    /// by removing its template, before the first use.
    /// </summary>
    private WaitingSlotsManager MakeRow(int count, float spacing = 1.5f, Vector3 offset = default, bool withSlotComponent = true)
    {
        var manager = _scene.CreateNode("WaitingSlots").AddComponent<WaitingSlotsManager>();
        manager.slotCount = count;
        manager.spacingX = spacing;
        manager.layoutOffset = offset;
        manager.slotPrefab = new Template<Component>("Slot", (scene, parent) =>
        {
            var node = scene.CreateNode("Slot", parent);
            // The template is turned on purpose: the layout test expects the identity rotation,
            // which shows that building the row resets it.
            node.LocalRotation = MathUtil.FromEuler(0, 45, 0);
            return withSlotComponent ? node.AddComponent<WaitingSlot>() : node.AddComponent<MeshRenderer>();
        });
        return manager;
    }

    private Follower MakeFollower(string name = "F") => _scene.CreateNode(name).AddComponent<Follower>();

    [Fact]
    public void Four_slots_at_spacing_one_and_a_half_are_centred_on_the_offset()
    {
        var row = MakeRow(4, offset: new Vector3(1, 0.2f, -3));
        row.InitializeWaitingSlotsSystem();
        Assert.Equal(4, row.SlotCount);
        // Slot i sits at offset + (i - (count - 1) / 2) * spacing. For the first of four that is 1
        // + (0 - 1.5) * 1.5 = -1.25, and for the last 1 + 1.5 * 1.5 = 3.25.
        Assert.Equal(new[] { -1.25f, 0.25f, 1.75f, 3.25f }, row.SpawnedSlots.Select(s => s!.Node.LocalPosition.X));
        Assert.All(row.SpawnedSlots, s =>
        {
            // X was checked above, so it is blanked here to compare the other two axes with the
            // offset.
            Assert.Equal(new Vector3(0, 0.2f, -3), s!.Node.LocalPosition with { X = 0 });
            Assert.Equal(Quaternion.Identity, s.Node.LocalRotation);
            Assert.Equal(row.Node, s.Node.Parent);
        });
    }

    [Fact]
    public void The_first_free_slot_is_the_left_most_one()
    {
        var row = MakeRow(5);
        var (a, b, c) = (MakeFollower("a"), MakeFollower("b"), MakeFollower("c"));
        Assert.True(row.GetSlotAt(0) == null); // not built until first use
        Assert.True(row.GetFirstAvailableSlot()!.AssignFollower(a));
        // Filling slot 2 directly leaves a gap at 1. The next follower must go into that gap, not
        // into slot 3 after the last one taken.
        Assert.True(row.GetSlotAt(2)!.AssignFollower(b));
        Assert.Same(row.GetSlotAt(1), row.GetFirstAvailableSlot());
        Assert.True(row.TryAssignFollowerToFirstAvailable(c, out var slot));
        Assert.Same(row.GetSlotAt(1), slot);
        Assert.Same(row.GetSlotAt(3), row.GetFirstAvailableSlot());
    }

    [Fact]
    public void A_full_row_has_no_free_slot()
    {
        var row = MakeRow(2);
        Assert.True(row.TryAssignFollowerToFirstAvailable(MakeFollower(), out _));
        Assert.True(row.TryAssignFollowerToFirstAvailable(MakeFollower(), out _));
        Assert.Null(row.GetFirstAvailableSlot());
        // A failed assignment also clears the out slot to null, so a caller is not left holding a
        // slot that belongs to someone else.
        Assert.False(row.TryAssignFollowerToFirstAvailable(MakeFollower(), out var slot));
        Assert.Null(slot);
    }

    [Fact]
    public void A_slot_holds_one_follower()
    {
        var row = MakeRow(1);
        var (first, second) = (MakeFollower("first"), MakeFollower("second"));
        var slot = row.GetFirstAvailableSlot()!;
        // Null is refused even by an empty slot, and an empty slot does not claim to contain null.
        Assert.False(slot.CanAssign(null));
        Assert.True(slot.AssignFollower(first));
        Assert.True(slot.AssignFollower(first)); // the same one again is fine
        Assert.False(slot.AssignFollower(second));
        Assert.Same(first, slot.CurrentFollower);
        Assert.True(slot.ContainsFollower(first));
        Assert.False(slot.ContainsFollower(null));
    }

    [Fact]
    public void Release_frees_the_slot_that_holds_the_follower_and_nothing_else()
    {
        var row = MakeRow(3);
        var (a, b, stranger) = (MakeFollower("a"), MakeFollower("b"), MakeFollower("x"));
        // Needed here because GetSlotAt returns null until the row has been built.
        row.InitializeWaitingSlotsSystem();
        row.GetSlotAt(0)!.AssignFollower(a);
        row.GetSlotAt(1)!.AssignFollower(b);
        Assert.False(row.ReleaseFollower(stranger));
        Assert.False(row.ReleaseFollower(null));
        Assert.True(row.GetSlotAt(0)!.IsOccupied && row.GetSlotAt(1)!.IsOccupied);
        Assert.True(row.ReleaseFollower(a));
        Assert.False(row.GetSlotAt(0)!.IsOccupied);
        Assert.Same(b, row.GetSlotAt(1)!.CurrentFollower);
        // The second release of the same follower finds no slot holding it and reports false, so
        // the return value tells whether something was freed.
        Assert.False(row.ReleaseFollower(a));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void Building_clamps_the_count(int requested, int built)
    {
        var row = MakeRow(2);
        // The argument replaces the configured count of 2, and the clamped value is written back
        // to slotCount: -3 is stored as 0.
        row.BuildSlots(requested);
        Assert.Equal(built, row.slotCount);
        Assert.Equal(built, row.SlotCount);
        Assert.False(row.TryGetSlotAt(-1, out _));
        // The count itself is the first index out of range: three slots answer to 0, 1 and 2.
        Assert.False(row.TryGetSlotAt(built, out _));
    }

    [Fact]
    public void A_template_without_a_slot_component_gets_one_and_no_template_leaves_the_row_empty()
    {
        var row = MakeRow(2, withSlotComponent: false);
        row.InitializeWaitingSlotsSystem();
        // The renderer is still on each slot's node, so the missing component was added to the
        // node the template made, not to a separate one.
        Assert.All(row.SpawnedSlots, s => Assert.NotNull(s!.Node.GetComponent<MeshRenderer>()));

        var bare = MakeRow(3);
        bare.slotPrefab = null;
        // The search triggers the build, which without a template logs a warning and leaves no
        // slots instead of throwing, even though three were asked for.
        Assert.Null(bare.GetFirstAvailableSlot());
        Assert.Equal(0, bare.SlotCount);
        Assert.Contains(_scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no slot template"));
    }

    [Fact]
    public void The_row_is_built_once_per_level_and_rebuilt_after_a_shutdown()
    {
        var runner = new HeadlessRunner(_scene);
        var row = MakeRow(3);
        row.InitializeWaitingSlotsSystem();
        var firstSlots = row.SpawnedSlots.ToArray();
        row.InitializeWaitingSlotsSystem();
        // Compares the slot objects themselves: a second initialise must keep them, since a
        // rebuild would drop whoever is parked there.
        Assert.Equal(firstSlots, row.SpawnedSlots);

        var parked = MakeFollower("parked");
        firstSlots[1]!.AssignFollower(parked);
        // The one-second move would still be running after the single step below, so a count of
        // zero shows that the shutdown ended it together with its follower.
        _scene.Tweens.Move(parked.Node, new Vector3(9, 9, 9), 1f);
        row.ShutdownWaitingSlotsForLevelReload();
        Assert.Equal(0, row.SlotCount);
        Assert.False(row.IsInitialized);
        // The count and the initialised flag change at once, but the nodes are checked only after
        // a step has carried out the destruction.
        runner.Step();
        Assert.True(parked.Node.IsDestroyed);
        Assert.All(firstSlots, s => Assert.True(s!.Node.IsDestroyed));
        Assert.Equal(0, _scene.Tweens.ActiveCount);

        row.InitializeWaitingSlotsSystem();
        Assert.Equal(3, row.SlotCount);
        // The rebuilt row consists of new slots; none of the destroyed ones may be reused.
        Assert.DoesNotContain(row.SpawnedSlots, s => firstSlots.Contains(s));
    }

    [Fact]
    public void A_slot_destroyed_from_outside_is_skipped()
    {
        var runner = new HeadlessRunner(_scene);
        var row = MakeRow(3);
        var first = row.GetFirstAvailableSlot()!;
        _scene.Destroy(first.Node);
        runner.Step();
        // Indices do not shift when a slot disappears: index 0 now answers null, and the search
        // moves on to the slot that was at 1 all along.
        Assert.Same(row.GetSlotAt(1), row.GetFirstAvailableSlot());
        Assert.Null(row.GetSlotAt(0));
    }

    [Fact]
    public void Searching_and_releasing_allocate_nothing()
    {
        var row = MakeRow(4);
        var (a, b) = (MakeFollower("a"), MakeFollower("b"));
        // Builds the row before measuring, because creating the slots allocates.
        row.GetFirstAvailableSlot();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // Both followers leave again in each round, so slots 0 and 1 are reused and the row
            // never fills up.
            row.TryAssignFollowerToFirstAvailable(a, out _);
            row.TryAssignFollowerToFirstAvailable(b, out _);
            row.ReleaseFollower(a);
            row.ReleaseFollower(b);
            // The remainder reaches 4, one past the last of the four slots, so a lookup that is
            // out of range is measured as well.
            _ = row.GetSlotAt(i % 5);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
