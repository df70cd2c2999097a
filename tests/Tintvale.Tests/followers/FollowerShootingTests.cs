/*
 * Checks what a follower may shoot at, what a shot costs, and how it looks while doing so. Most
 * tests load a tiny picture, tap the follower onto the belt and step until ammunition or state
 * changes; others call the follower's methods directly to reach one rule without a ride. Shots are
 * observed through falling AmmoCount, the IsAssignBullet mark on cubes and the bullets in the
 * scene. A follower whose ammunition reaches zero goes to RELEASE, shrinks away and is then
 * destroyed, so its members must be read with that in mind.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

public class FollowerShootingTests
{
    [Fact]
    public void A_cube_of_another_colour_shields_the_matching_cubes_behind_it()
    {
        using var w = new FollowerWorld();
        // The one red cube sits in the centre of a green ring, so from each of the four sides the
        // first cube on its line is green. After the lap all nine cubes and all five shots are
        // left.
        w.Load(new[] { "GGG", "GRG", "GGG" }, 1, "R5");
        var f = w.F(0);
        w.TapAndSettle(f);
        w.StepUntil(() => f.State != FollowerState.IN_CONVEYOR && f.State != FollowerState.TRANSFER_QUEUE_TO_CONVEYOR, 60 * 20);
        Assert.Equal(FollowerState.TRANSFER_CONVEYOR_TO_WAITING, f.State);
        Assert.Equal(5, f.AmmoCount);
        Assert.Equal(9, w.Cubes().Count);
    }

    [Fact]
    public void A_rider_fires_one_bullet_per_cube_and_never_two_at_the_same_cube()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "R", "R", "R" }, 1, "R3");
        var f = w.F(0);
        int shots = 0, lastAmmo = 3;
        w.TapAndSettle(f);
        w.StepUntil(() =>
        {
            // Bullets already due for removal or without a target are left out, since what matters
            // is which cubes are being chased at this moment. Two bullets on one cube would make
            // the distinct count smaller.
            var targets = w.Bullets().Where(b => !b.IsDestroyRequested && b.HomingTarget != null).Select(b => b.HomingTarget!).ToList();
            Assert.Equal(targets.Count, targets.Distinct().Count());
            Assert.All(targets, t => Assert.True(t.IsAssignBullet));
            // Shots are counted from the drop in ammunition, so two in one frame would still count
            // as two. A destroyed rider is not read.
            if (!f.IsDestroyed && f.AmmoCount < lastAmmo) { shots += lastAmmo - f.AmmoCount; lastAmmo = f.AmmoCount; }
            return w.Game!.FlowState == GameFlowState.LEVEL_COMPLETE;
        }, 60 * 20);
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, w.Game!.FlowState);
        Assert.Equal(3, shots);
        Assert.True(f.IsDestroyed);
    }

    /// <summary>
    /// An amount of 0 still costs one shot, so 3 becomes 2. An amount of 5 from 3 stops at 0
    /// instead of going negative, and reaching 0 is what triggers the release.
    /// </summary>
    [Theory]
    // ammunition, amount → ammunition left, released
    [InlineData(3, 0, 2, false)]
    [InlineData(3, 1, 2, false)]
    [InlineData(3, 5, 0, true)]
    [InlineData(1, 1, 0, true)]
    public void Every_call_spends_at_least_one_shot_and_the_last_one_releases(int ammo, int amount, int left, bool released)
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "G" }, 1, "R" + ammo);
        var f = w.F(0);
        // Puts the follower straight into the riding state, so ammunition is spent without any
        // walk or aiming.
        f.SetState(FollowerState.IN_CONVEYOR);
        f.ConsumeAmmo(amount);
        Assert.Equal(left, f.AmmoCount);
        Assert.Equal(left.ToString(), f.ammoTextMesh!.Text);
        Assert.Equal(released, f.State == FollowerState.RELEASE);
        if (!released) return;
        f.ConsumeAmmo(1); // nothing more happens while it shrinks away
        Assert.Equal(0, f.AmmoCount);
        // The search covers the whole scene, so colliders that don't belong to this follower pass
        // unconditionally; its own must be off, so that it can no longer be tapped while
        // shrinking.
        Assert.All(f.Node.Scene.FindAll<Collider>(), c => Assert.True(c.Node.IsDescendantOf(f.Node) ? !c.Enabled : true));
        // One second is enough for the shrinking to finish and the follower to be destroyed.
        w.Step(60);
        Assert.True(f.IsDestroyed);
    }

    [Fact]
    public void A_rider_released_on_the_belt_keeps_its_belt_slot_until_it_is_gone()
    {
        using var w = new FollowerWorld(beltSlots: 2);
        w.Load(new[] { "R", "G" }, 1, "R1");
        var f = w.F(0);
        w.TapAndSettle(f);
        Assert.True(w.StepUntil(() => f.State == FollowerState.RELEASE, 60 * 20) >= 0);
        Assert.Equal("0", f.ammoTextMesh!.Text);
        // Of two belt slots one is still held: RELEASE alone doesn't free it. It comes back with
        // the follower's destruction, checked below.
        Assert.Equal(1, w.Belt.AvailableSlots);
        Assert.True(w.StepUntil(() => f.IsDestroyed, 120) >= 0);
        Assert.Equal(2, w.Belt.AvailableSlots);
    }

    [Fact]
    public void With_diagonal_aiming_off_no_shot_leaves_a_rider_on_a_corner()
    {
        using var w = new FollowerWorld(configureFollower: f => f.info = f.info with { enableDiagonalYawRay = false });
        var board = Enumerable.Repeat("RRRRRRRRRRRRRR", 14).ToArray();
        // 14 by 14 red cubes and 196 shots mean the rider has targets all round and can't run dry
        // before the lap ends, so a shot on a corner would have every chance to show.
        w.Load(board, 1, "R196");
        var f = w.F(0);
        w.TapAndSettle(f);
        int last = f.AmmoCount, shotsOnSides = 0;
        w.StepUntil(() =>
        {
            if (f.AmmoCount < last)
            {
                // The heading is read in the same frame in which the ammunition dropped, so it is
                // the heading the shot was fired on.
                Assert.False(Follower.IsCornerDirection(f.ConveyorDirection), $"shot on {f.ConveyorDirection}");
                shotsOnSides++;
            }
            last = f.AmmoCount;
            return f.State == FollowerState.TRANSFER_CONVEYOR_TO_WAITING;
        }, 60 * 20);
        // Without this lower bound the test would pass even if the rider fired nothing at all.
        Assert.True(shotsOnSides > 10);
    }

    /// <summary>
    /// Sides are allowed whatever the setting; of the corners, the case with diagonal aiming on
    /// shows that the setting and not the heading decides.
    /// </summary>
    [Theory]
    [InlineData(FollowerDirection.UP, false, false)]
    [InlineData(FollowerDirection.LEFT, false, false)]
    [InlineData(FollowerDirection.UP_LEFT_CORNER, false, true)]
    [InlineData(FollowerDirection.DOWN_LEFT_CORNER, false, true)]
    [InlineData(FollowerDirection.RIGHT_DOWN_CORNER, false, true)]
    [InlineData(FollowerDirection.UP_RIGHT_CORNER, false, true)]
    [InlineData(FollowerDirection.UP_RIGHT_CORNER, true, false)]
    public void Corner_headings_are_suppressed_only_when_diagonal_aiming_is_off(FollowerDirection heading, bool diagonal, bool suppressed) =>
        Assert.Equal(suppressed, Follower.IsYawRaySuppressedForDiagonalPolicy(heading, diagonal));

    /// <summary>
    /// A corner shares yaw and axis with the side the rider is just leaving: UP_LEFT_CORNER still
    /// aims like UP, and DOWN_LEFT_CORNER like LEFT.
    /// </summary>
    [Theory]
    [InlineData(FollowerDirection.UP, 0f, 0f, 1f)]
    [InlineData(FollowerDirection.UP_LEFT_CORNER, 0f, 0f, 1f)]
    [InlineData(FollowerDirection.LEFT, 270f, -1f, 0f)]
    [InlineData(FollowerDirection.DOWN_LEFT_CORNER, 270f, -1f, 0f)]
    [InlineData(FollowerDirection.DOWN, 180f, 0f, -1f)]
    [InlineData(FollowerDirection.RIGHT_DOWN_CORNER, 180f, 0f, -1f)]
    [InlineData(FollowerDirection.RIGHT, 90f, 1f, 0f)]
    [InlineData(FollowerDirection.UP_RIGHT_CORNER, 90f, 1f, 0f)]
    public void A_rider_faces_where_it_shoots(FollowerDirection heading, float yaw, float axisX, float axisZ)
    {
        Assert.True(Follower.TryGetRayAxis(heading, out var axis));
        Assert.Equal(new Vector3(axisX, 0f, axisZ), axis);
        Assert.Equal(yaw, Follower.DirectionToRootYawDegrees(heading));
        // Turns the forward direction +Z by the yaw and compares it with the ray. A dot product of
        // 1 between unit vectors means they point the same way; a yaw of 270 turns +Z into −X.
        var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, yaw, 0f));
        Assert.Equal(1f, Vector3.Dot(facing, axis), 3);
    }

    [Fact]
    public void The_Fever_shot_refuses_riders_taken_cubes_and_other_colours()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RG" }, 1, "R5");
        var f = w.F(0);
        var cubes = w.Cubes();
        PixelCube red = cubes.Single(c => c.ColorIndex == f.ColorIndex), green = cubes.Single(c => c.ColorIndex != f.ColorIndex);
        // Each refusal changes one condition: a rider is refused its own colour, a parked follower
        // another colour, then a cube already marked. Clearing the mark leaves nothing in the way,
        // and the accepted shot costs one round and marks the cube again.
        f.SetState(FollowerState.IN_CONVEYOR);
        Assert.False(f.TryFeverShootHomingAt(red));
        f.SetState(FollowerState.IN_WAITING);
        Assert.False(f.TryFeverShootHomingAt(green));
        red.SetAssignBullet(true);
        Assert.False(f.TryFeverShootHomingAt(red));
        red.SetAssignBullet(false);
        Assert.True(f.TryFeverShootHomingAt(red));
        Assert.Equal(4, f.AmmoCount);
        Assert.True(red.IsAssignBullet);
    }

    [Fact]
    public void Followers_of_different_colours_show_their_own_colour_and_bad_texts_keep_it()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RB" }, 2, "R1", "B1");
        Assert.Equal(new Color(1f, 0f, 0f), w.F(0).bodyRenderer!.Color);
        Assert.Equal(new Color(0f, 0f, 1f), w.F(1).bodyRenderer!.Color);
        // Text that is too short or blank is reported with false rather than an exception.
        Assert.False(w.F(0).ApplyBodyColorFromHtml("#12"));
        Assert.False(w.F(0).ApplyBodyColorFromHtml("  "));
        Assert.True(w.F(0).ApplyBodyColorFromHtml("#ff0000"));
        Assert.Equal(new Color(1f, 0f, 0f), w.F(0).BodyColor);
    }

    [Fact]
    public void A_shot_bounces_the_body_and_it_returns_to_its_rest_scale()
    {
        using var w = new FollowerWorld();
        // Two shots for one red cube leave the follower with one round, so it isn't released and
        // its body can be watched returning to rest.
        w.Load(new[] { "R", "G" }, 1, "R2");
        var f = w.F(0);
        var body = f.bodyRoot!;
        var rest = body.LocalScale;
        w.TapAndSettle(f);
        float peak = 0f;
        w.StepUntil(() => { peak = MathF.Max(peak, body.LocalScale.X); return f.AmmoCount == 1; }, 60 * 20);
        // The bounce grows over several frames after the shot, so the peak is sampled again three
        // frames later.
        w.Step(3);
        peak = MathF.Max(peak, body.LocalScale.X);
        w.Step(30);
        // The lower bound of 5 % proves there was a visible bounce, the upper one that it doesn't
        // overshoot the configured scale. The rest scale must then be restored exactly, or
        // repeated shots would make the body drift.
        Assert.InRange(peak, rest.X * 1.05f, rest.X * f.info.shootBodyBounceScaleXz + 1e-3f);
        Assert.Equal(rest, body.LocalScale);
    }

    [Fact]
    public void The_fever_hat_spins_only_when_shown()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "G" }, 1, "R1");
        var f = w.F(0);
        var hat = f.feverHatObject!;
        Assert.False(hat.ActiveSelf);
        f.SetFeverHatActive(true);
        var propeller = hat.GetComponent<Hat>()!.propeller!;
        var before = propeller.LocalRotation;
        w.Step(5);
        Assert.NotEqual(before, propeller.LocalRotation);
        f.SetFeverHatActive(false);
        Assert.False(hat.ActiveSelf);
    }

    [Fact]
    public void A_hat_without_a_propeller_or_children_warns_once_and_does_not_spin()
    {
        // A bare scene is enough here, because the hat needs nothing from the game. Its log is
        // kept in memory, where the warning can be found by the node's name.
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        scene.CreateNode("BareHat").AddComponent<Hat>();
        scene.Step(1f / 60f);
        Assert.Single(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("BareHat"));
    }
}
