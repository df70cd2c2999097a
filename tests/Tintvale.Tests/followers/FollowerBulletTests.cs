/*
 * Flies single bullets at tiny boards, covering homing flight, directional flight and reuse
 * through the pool. A homing bullet is tied to one cube, which the tests usually mark with
 * SetAssignBullet before launch, as a shooter's claim; the bullet must pop that cube or release
 * the mark. A directional bullet has no target and acts on the first cube it meets. In each case
 * the bullet is created or rented, then positioned, and only then initialized.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Tests.Followers;

public class FollowerBulletTests
{
    /// <summary>
    /// Creates a bullet without the pool. The configure callback runs before the caller initializes
    /// the flight, so a setting such as maxLifetime is in place from the start.
    /// </summary>
    private static FollowerBullet Spawn(FollowerWorld w, Vector3 at, Action<FollowerBullet>? configure = null)
    {
        var bullet = w.Scene.Instantiate(GameScene.CreateBulletTemplate(), null);
        bullet.Node.Position = at;
        configure?.Invoke(bullet);
        return bullet;
    }

    /// <summary>
    /// Turns the colour letter into the board's own colour index and takes the first match; First
    /// throws if the level has no such cube.
    /// </summary>
    private static PixelCube Cube(FollowerWorld w, char colour) =>
        w.Cubes().First(c => c.ColorIndex == w.Board.ColorIndexMap.GetColorIndex(FollowerWorld.Hex(colour)));

    [Fact]
    public void A_homing_bullet_follows_its_moving_target_and_pops_it()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RG" }, 1, "R1");
        var target = Cube(w, 'R');
        target.SetAssignBullet(true);
        var bullet = Spawn(w, new Vector3(0f, 0.25f, -3f));
        bullet.InitializeHomingToPixelCube(target, null, 6f);
        w.Step(10);
        // The target moves 2 units sideways in mid-flight, so a bullet that only flew to the
        // starting position would miss it.
        target.Node.Position += new Vector3(2f, 0f, 0f);
        Assert.True(w.StepUntil(() => bullet.IsDestroyed, 120) >= 0);
        Assert.True(Vector3.Distance(bullet.Node.Position, target.Node.Position) <= bullet.homingArriveDistance + 1e-3f);
        // The cube may outlast the bullet for a moment, so it gets up to 60 further steps to
        // disappear.
        Assert.True(w.StepUntil(() => target.IsDestroyed, 60) >= 0);
    }

    [Fact]
    public void A_bullet_that_times_out_or_is_destroyed_frees_its_target_for_others()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RG" }, 1, "R1");
        PixelCube red = Cube(w, 'R'), green = Cube(w, 'G');
        red.SetAssignBullet(true);
        green.SetAssignBullet(true);
        // From 30 units away at speed 1 neither bullet can arrive within this test, so only the
        // time-out or the destruction can release the marks.
        var slow = Spawn(w, new Vector3(0f, 0.25f, -30f), b => b.maxLifetime = 0.3f);
        slow.InitializeHomingToPixelCube(red, null, 1f);
        var doomed = Spawn(w, new Vector3(0f, 0.25f, -30f));
        doomed.InitializeHomingToPixelCube(green, null, 1f);
        w.Step();
        w.Scene.Destroy(doomed.Node);
        w.Step();
        // Only the destroyed bullet has let go of its cube; the other is still flying and keeps
        // its claim.
        Assert.False(green.IsAssignBullet);
        Assert.True(red.IsAssignBullet);
        // With the two earlier steps this makes 22, about 0.37 seconds at 60 a second, just past
        // the 0.3 second lifetime.
        w.Step(20);
        Assert.True(slow.IsDestroyed);
        Assert.False(red.IsAssignBullet);
        Assert.False(red.IsDestroyed);
    }

    [Fact]
    public void A_homing_bullet_whose_target_is_gone_destroys_itself()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RG" }, 1, "R1");
        var target = Cube(w, 'R');
        var bullet = Spawn(w, new Vector3(0f, 0.25f, -30f));
        bullet.InitializeHomingToPixelCube(target, null, 1f);
        w.Scene.Destroy(target.Node);
        w.Step(2);
        Assert.True(bullet.IsDestroyed);
    }

    [Theory]
    // shooter colour, cube colour → the cube is destroyed
    [InlineData('R', 'R', true)]
    [InlineData('R', 'G', false)]
    public void A_directional_bullet_stops_at_the_first_cube_and_destroys_it_only_when_it_matches(char shooter, char cube, bool destroyed)
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "R.G" }, 1, "R1");
        var target = Cube(w, cube);
        var ownerNode = w.F(0).Node;
        var from = target.Node.Position + new Vector3(0f, 0f, -3f);
        ownerNode.Position = from; // fired from inside its owner's collider
        var bullet = Spawn(w, from);
        // The direction also points upwards. Followed as given, it would climb 2.1 units over the
        // 3 units to the cube and pass above it, so a hit depends on the flight staying level.
        bullet.Initialize(w.Board.ColorIndexMap.GetColorIndex(FollowerWorld.Hex(shooter)), new Vector3(0f, 0.7f, 1f), ownerNode, 10f);
        w.Step(30);
        Assert.True(bullet.IsDestroyed);
        Assert.Equal(destroyed, target.IsDestroyed);
        // The board starts with two cubes: a match leaves 1 + 1, a mismatch 2 + 0, so no other
        // cube was touched.
        Assert.Equal(2, w.Cubes().Count + (destroyed ? 1 : 0));
    }

    [Fact]
    public void A_pooled_bullet_rests_after_its_flight_and_flies_again_as_new()
    {
        using var w = new FollowerWorld();
        w.Load(new[] { "RG" }, 1, "R1");
        var template = GameScene.CreateBulletTemplate();
        var pool = FollowerBulletPool.Of(w.Scene);
        Assert.Same(pool, FollowerBulletPool.Of(w.Scene));

        var red = Cube(w, 'R');
        red.SetAssignBullet(true);
        var bullet = pool.Rent(template);
        bullet.Node.Position = new Vector3(0f, 0.25f, -3f);
        bullet.InitializeHomingToPixelCube(red, null, 6f);
        Assert.True(w.StepUntil(() => !bullet.Node.ActiveSelf, 120) >= 0);   // arrived: resting, not destroyed
        Assert.False(bullet.IsDestroyRequested);
        Assert.Null(bullet.HomingTarget);
        Assert.True(w.StepUntil(() => red.IsDestroyed, 60) >= 0);
        Assert.DoesNotContain(bullet, w.Bullets());                           // resting bullets are not in flight

        var green = Cube(w, 'G');
        green.SetAssignBullet(true);
        var again = pool.Rent(template);
        // The rested bullet is handed out again, so position, target and flight time must all be
        // set anew before it flies.
        Assert.Same(bullet, again);
        Assert.True(again.Node.ActiveSelf);
        again.Node.Position = new Vector3(0f, 0.25f, -3f);
        again.InitializeHomingToPixelCube(green, null, 6f);
        w.Step(1);
        Assert.Same(green, again.HomingTarget);                               // a fresh flight: no time-out carried over
        Assert.True(w.StepUntil(() => green.IsDestroyed, 180) >= 0);
    }
}
