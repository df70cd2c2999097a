/*
 * Runs the Fever and Shuffle boosters in a simulated FollowerWorld and checks targets, ammunition,
 * follower positions and the announced states. Most Fever tests first send followers round the
 * belt with ParkAll, because a volley is fired by followers standing in waiting slots. Resting
 * positions are recorded after parking and before Fever starts, since Fever lifts the followers.
 * State listeners are attached just before UseBooster, so the recorded list holds only the changes
 * that call and later steps cause.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

/// <summary>The board's side of Shuffle and Fever.</summary>
public class BoardBoosterTests
{
    // Red cubes walled in by green: red riders cannot reach them from the belt, so they park with their ammunition.
    private static readonly string[] Walled = { "GGGG", "GRRG", "GGGG" };

    /// <summary>
    /// Taps the followers one by one, 20 steps apart, then allows up to 1800 steps for the last to
    /// reach a waiting slot. The level must leave each of them ammunition after its lap, and there
    /// must be a slot for each. The result is in tap order, which need not be slot order.
    /// </summary>
    private static List<Follower> ParkAll(FollowerWorld w)
    {
        var parked = new List<Follower>();
        // Loops over a copy, so taps and steps that change the world cannot disturb the
        // enumeration.
        foreach (var f in w.Followers.Where(f => f != null).ToList())
        {
            w.TapAndSettle(f!);
            w.Step(20);
            parked.Add(f!);
        }
        Assert.True(w.StepUntil(() => parked.All(f => f.State == FollowerState.IN_WAITING), 60 * 30) >= 0, "not everyone parked");
        return parked;
    }

    [Fact]
    public void A_volley_gives_distinct_nearest_targets_in_slot_order_and_the_last_follower_none()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 3);
        w.Load(Walled, 3, "R2", "R2", "R2");
        // Slot order decides who picks a target first, so the tap order from ParkAll is re-sorted
        // by the index of the slot each follower occupies.
        var parked = ParkAll(w).OrderBy(f => w.Slots.SpawnedSlots.ToList().FindIndex(s => s!.CurrentFollower == f)).ToList();
        w.Board.UnsubscribeBoosterEvents(); // drive the volley by hand
        w.Boosters!.TryEnterFeverWithoutConsuming();
        w.Fever.FireFeverWaveAllFollowersSimultaneous(w.Board);
        var targets = w.Bullets().Select(b => b.HomingTarget).ToList();
        // Three followers with 2 rounds each face two red cubes. The first two slots each claim a
        // different cube and drop to 1 round; the third finds none left, fires nothing and keeps
        // 2.
        Assert.Equal(2, targets.Count);
        Assert.Equal(2, targets.Distinct().Count());
        Assert.Equal(new[] { 1, 1, 2 }, parked.Select(f => f.AmmoCount).ToArray());
        // The first follower took the red cube nearest to it (distance measured flat).
        var reds = w.Cubes().Where(c => c.ColorIndex == parked[0].ColorIndex).ToList();
        var nearest = reds.OrderBy(c => Flat(c.Node.Position - parked[0].Node.Position)).First();
        Assert.Same(nearest, w.Bullets().Single(b => b.ownerRoot == parked[0].Node).HomingTarget);
    }

    /// <summary>
    /// Squared distance on the ground plane. Height is ignored and no root is taken, since only the
    /// ordering matters: (3, 9, 4) gives 25.
    /// </summary>
    private static float Flat(Vector3 v) => v.X * v.X + v.Z * v.Z;

    [Fact]
    public void Fever_lifts_parked_followers_once_fires_until_nothing_is_left_and_ends_by_itself()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 3);
        // Two red cubes and two followers with one round each, so a single volley can spend all
        // the ammunition.
        w.Load(Walled, 2, "R1", "R1");
        var parked = ParkAll(w);
        var rest = parked.Select(f => f.Node.Position).ToList();
        w.Boosters!.AddBooster(BoosterType.Fever, 1);
        Assert.True(w.Boosters.UseBooster(BoosterType.Fever));
        // Entry lifts them and the first volley (run at once) lifts again from the recorded place: no stacking.
        for (int i = 0; i < parked.Count; i++)
            if (!parked[i].IsDestroyRequested)
                Assert.Equal(rest[i].Y + w.Board.feverWaitingWorldYOffsetY, parked[i].Node.Position.Y, 4);
        Assert.All(parked, f => Assert.True(f.feverHatObject!.ActiveSelf));
        Assert.True(w.StepUntil(() => w.Boosters.CurrentBoosterState == BoosterState.None_Booster, 60 * 10) >= 0);
        // A red cube may still be present while its bullet is on the way, so one that is assigned
        // or already being destroyed counts as dealt with.
        Assert.DoesNotContain(w.Cubes(), c => c.ColorIndex == parked[0].ColorIndex && !c.Node.IsDestroyRequested && !c.IsAssignBullet);
        Assert.False(w.Fever.IsFeverShotRoutineRunning);
    }

    [Fact]
    public void Fever_ends_when_parked_followers_have_nothing_left_to_hit_and_puts_them_back()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 3);
        // The single red cube goes to R1. B3 has no blue cube to hit, so Fever must end although
        // that follower still holds ammunition.
        w.Load(new[] { "GGG", "GRG", "GGG" }, 2, "R1", "B3");
        var parked = ParkAll(w);
        var blue = parked.Single(f => f.AmmoCount == 3);
        var rest = blue.Node.Position;
        w.Boosters!.TryEnterFeverWithoutConsuming();
        Assert.True(w.StepUntil(() => w.Boosters.CurrentBoosterState == BoosterState.None_Booster, 60 * 5) >= 0);
        // Compared without tolerance: the follower returns to exactly the position it had before
        // the lift.
        Assert.Equal(rest, blue.Node.Position);
        Assert.False(blue.feverHatObject!.ActiveSelf);
        Assert.Equal(3, blue.AmmoCount);
    }

    [Fact]
    public void Fever_with_nobody_parked_is_spent_and_over_at_once()
    {
        using var w = new FollowerWorld();
        // Nobody is tapped, so the only follower is still queued and Fever finds no one in the
        // waiting slots.
        w.Load(Walled, 1, "R2");
        w.Boosters!.AddBooster(BoosterType.Fever, 1);
        var states = new List<BoosterState>();
        w.Boosters.OnBoosterStateChanged += states.Add;
        Assert.True(w.Boosters.UseBooster(BoosterType.Fever));
        // Over on the next frame, so every listener hears In_Fever before None_Booster.
        Assert.Equal(new[] { BoosterState.In_Fever }, states);
        w.Step();
        Assert.Equal(new[] { BoosterState.In_Fever, BoosterState.None_Booster }, states);
        Assert.Equal(0, w.Boosters.GetBoosterAmount(BoosterType.Fever));
        Assert.False(w.Fever.IsFeverShotRoutineRunning);
    }

    [Fact]
    public void Shuffle_during_Fever_stops_the_shots_and_puts_followers_back()
    {
        using var w = new FollowerWorld(beltSlots: 3, waitingSlots: 3);
        // Four red cubes against three followers: one volley takes at most three, which leaves a
        // red cube that a second volley could still hit.
        w.Load(new[] { "GGGGGG", "GRRRRG", "GGGGGG" }, 2, "R2", "R2", "R1");
        // This follower parks with the others but is left out of the position and ammunition
        // checks below.
        var stay = w.F(2);
        var parked = ParkAll(w).Where(f => f != stay).ToList();
        var rest = parked.Select(f => f.Node.Position).ToList();
        // Set before Fever starts, so that Shuffle arrives well inside the pause between the first
        // and second volley.
        w.Config!.feverShotIntervalSeconds = 5f;
        w.Boosters!.TryEnterFeverWithoutConsuming();
        int ammoAfterFirstVolley = parked.Sum(f => f.AmmoCount);
        w.Boosters.AddBooster(BoosterType.Shuffle, 1);
        var states = new List<BoosterState>();
        w.Boosters.OnBoosterStateChanged += states.Add;
        Assert.True(w.Boosters.UseBooster(BoosterType.Shuffle));
        // Both changes arrive inside UseBooster, without a step. Fever passes straight to
        // In_Shuffle, with no None_Booster in between.
        Assert.Equal(new[] { BoosterState.In_Shuffle, BoosterState.None_Booster }, states);
        Assert.False(w.Fever.IsFeverShotRoutineRunning);
        for (int i = 0; i < parked.Count; i++) Assert.Equal(rest[i], parked[i].Node.Position);
        // 360 steps are six seconds at 60 a second, longer than the 5 second interval, so a shot
        // routine still alive would fire again and lower the sum.
        w.Step(60 * 6);
        Assert.Equal(ammoAfterFirstVolley, parked.Sum(f => f.AmmoCount));
    }

    [Fact]
    public void A_cube_already_targeted_is_never_a_Fever_target_and_ties_keep_the_board_order()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "R.R" }, 1, "R2");
        var reds = w.Cubes();
        var from = (reds[0].Node.Position + reds[1].Node.Position) / 2f; // equally near both
        Assert.Same(reds[0], FeverBooster.FindClosestFeverTargetCubeExcluding(w.Board, reds[0].ColorIndex, from, null));
        // The mark alone rules the cube out: no exclusion set is passed, yet the search moves on
        // to the second cube.
        reds[0].SetAssignBullet(true);
        Assert.Same(reds[1], FeverBooster.FindClosestFeverTargetCubeExcluding(w.Board, reds[0].ColorIndex, from, null));
        // One cube is ruled out by its mark and the other by the set, so the result is null.
        Assert.Null(FeverBooster.FindClosestFeverTargetCubeExcluding(w.Board, reds[0].ColorIndex, from, new HashSet<PixelCube> { reds[1] }));
    }

    [Fact]
    public void Shuffle_from_the_booster_reshuffles_and_clears_the_state()
    {
        using var w = new FollowerWorld();
        w.Load(Walled, 2, "R1", "R1", "R1", "R1", "R1", "R1");
        w.Boosters!.AddBooster(BoosterType.Shuffle, 1);
        var states = new List<BoosterState>();
        w.Boosters.OnBoosterStateChanged += states.Add;
        var set = w.Followers.ToHashSet();
        Assert.True(w.Boosters.UseBooster(BoosterType.Shuffle));
        Assert.Equal(new[] { BoosterState.In_Shuffle, BoosterState.None_Booster }, states);
        // Sets compare which followers are present and ignore order: a shuffle may move them but
        // must not add or lose one.
        Assert.Equal(set, w.Followers.ToHashSet());
    }
}
