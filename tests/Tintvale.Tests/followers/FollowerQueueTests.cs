/*
 * Checks how the queue lays waiting followers out in columns, which of them may be tapped, how a
 * column closes up and what a shuffle may move. Every test builds a FollowerWorld without the flow
 * controller, so Load initialises belt, waiting slots and queue itself, and no stepping for
 * boarding or riding is needed. Slots are numbered row by row: with three columns, the follower
 * behind slot i stands in slot i + 3. Departures are triggered by setting the state directly,
 * which makes the queue update at once.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

public class FollowerQueueTests
{
    private static readonly string[] OneCube = { "R" };

    private static string[] Seven => new[] { "R1", "R1", "R1", "R1", "R1", "R1", "R1" };

    /// <summary>
    /// The limit is raised to at least one column, so 0 and -2 both give a single file with only
    /// slot 0 free to go. With 5 columns and 3 followers the front row isn't even full, so all
    /// three are tappable.
    /// </summary>
    [Theory]
    // column limit, followers → the slots that may be tapped
    [InlineData(3, 7, new[] { 0, 1, 2 })]
    [InlineData(0, 3, new[] { 0 })]
    [InlineData(-2, 3, new[] { 0 })]
    [InlineData(5, 3, new[] { 0, 1, 2 })]
    public void Only_the_front_follower_of_each_column_may_be_tapped(int columns, int count, int[] tappable)
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, columns, Enumerable.Repeat("R1", count).ToArray());
        var actual = Enumerable.Range(0, count).Where(i => w.F(i).CanTapToConveyorFromQueue).ToArray();
        Assert.Equal(tappable, actual);
        // Whatever the column limit, a follower's index equals its position in the list.
        for (int i = 0; i < count; i++) Assert.Equal(i, w.F(i).QueueIndex);
    }

    [Fact]
    public void Seven_followers_in_three_columns_stand_in_columns_of_three_two_and_two()
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, 3, Seven);
        var q = w.Queue;
        // Slot i is column i mod 3, row i div 3, centred on the root; rows recede along −Z.
        for (int i = 0; i < 7; i++)
        {
            // Positions are relative to the queue root. Slot 5, for example, is column 2, row 1:
            // one spacing to the right and one spacing back.
            var p = w.F(i).Node.LocalPosition;
            Assert.Equal((i % 3 - 1) * q.spacingX, p.X, 4);
            Assert.Equal(-(i / 3) * q.spacingZ, p.Z, 4);
        }
    }

    [Fact]
    public void A_column_closes_up_when_its_front_follower_leaves()
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, 3, Seven);
        // Keep references before the departure, because F(i) returns a different follower once the
        // column has moved up: 3 goes to 0, 6 goes to 3, and slot 6 becomes null.
        Follower s0 = w.F(0), s3 = w.F(3), s6 = w.F(6);
        s0.SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR);
        Assert.Same(s3, w.Followers[0]);
        Assert.Same(s6, w.Followers[3]);
        Assert.Null(w.Followers[6]);
        Assert.Equal(0, s3.QueueIndex);
        Assert.Equal(3, s6.QueueIndex);
        Assert.True(s3.CanTapToConveyorFromQueue);
        Assert.False(s6.CanTapToConveyorFromQueue);
        // A zero reflow duration snaps them to their new places.
        Assert.Equal(w.Queue.GetQueueLocalPosition(0, 0f).Z, s3.Node.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_last_follower_of_a_column_leaves_its_entry_behind_and_frees_nobody()
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, 3, "R1", "R1", "R1", "R1");
        var leaving = w.F(2); // column 2 has only this follower
        leaving.SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR);
        // With nobody behind to take slot 2, the list still holds the departed follower, but its
        // state makes it untappable. Slot 3 stands behind slot 0 and stays blocked, hence true,
        // true, false, false.
        Assert.Same(leaving, w.Followers[2]);
        Assert.Equal(new[] { true, true, false, false }, w.Followers.Select(f => f!.CanTapToConveyorFromQueue).ToArray());
    }

    [Fact]
    public void Shuffle_permutes_only_waiting_followers_over_their_own_slots()
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, 3, "R1", "G1", "B1", "R2", "G2", "B2", "R3", "G3", "B3");
        var riding = w.F(1);
        riding.SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR); // column 1 closes up; slot 7 empties
        var before = w.Followers.ToArray();
        // Eight followers remain: nine were loaded and the one from slot 1 has left.
        var waiting = before.Where(f => f is { State: FollowerState.IN_QUEUE }).ToHashSet();
        var seen = new HashSet<string>();
        for (int round = 0; round < 12; round++)
        {
            w.Queue.ShuffleFollowersInQueue();
            var after = w.Followers.ToArray();
            Assert.Equal(before.Length, after.Length);
            Assert.Null(after[7]);
            // Comparing as sets ignores order, so this catches a lost, duplicated or foreign
            // follower, while the index check below catches a stale QueueIndex.
            Assert.Equal(waiting, after.Where(f => f != null && f.State == FollowerState.IN_QUEUE).ToHashSet());
            for (int i = 0; i < after.Length; i++)
                if (after[i] is { } f && waiting.Contains(f)) Assert.Equal(i, f.QueueIndex);
            Assert.DoesNotContain(riding, after.Where((f, i) => i != 1));
            // Whoever lands in the front row must become tappable and whoever leaves it must stop
            // being so, which leaves one tappable follower in each column.
            for (int c = 0; c < 3; c++)
                Assert.Equal(1, Enumerable.Range(0, after.Length).Count(i => i % 3 == c && after[i] is { CanTapToConveyorFromQueue: true, State: FollowerState.IN_QUEUE }));
            // Ammunition plus colour index is different for all nine followers, so the joined text
            // identifies an order.
            seen.Add(string.Join(",", after.Select(f => f?.AmmoCount.ToString() + f?.ColorIndex)));
        }
        Assert.True(seen.Count > 1, "twelve shuffles never changed the order");
    }

    [Fact]
    public void Shuffling_fewer_than_two_waiting_followers_changes_nothing()
    {
        using var w = new FollowerWorld(withGame: false);
        w.Load(OneCube, 2, "R1", "G1");
        // Slot 0 leaves with nobody behind it, so slot 1 holds the single waiting follower and
        // there is nothing to swap.
        w.F(0).SetState(FollowerState.TRANSFER_QUEUE_TO_CONVEYOR);
        var before = w.Followers.ToArray();
        w.Queue.ShuffleFollowersInQueue();
        Assert.Equal(before, w.Followers.ToArray());
    }
}
