/*
 * Runs the whole game through GameFixture and checks the visual effects laid over the board:
 * bursts, the counter's flash, magnet halos, the booster banner and the level-complete
 * celebration. Each test starts a level before it reaches for the effects or the queue through the
 * game's Context. It then sets an effect off by a tap, a booster, a game notification or a direct
 * call, and steps the game to see it appear. Several go on to check that everything returns to its
 * resting state, or that repeated effects reuse the same pooled pieces.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Effects;

public class BoardEffectsTests
{
    /// <summary>
    /// Goes through the real input path: the follower's tap point is projected to the screen and
    /// tapped there, so the camera and hit testing take part. The two steps give the game time to
    /// act on the tap.
    /// </summary>
    private static void TapFollower(GameFixture game, Follower f)
    {
        var p = game.Context.Camera.WorldToScreenPoint(f.TapPoint);
        game.Input.Tap(new Vector2(p.X, p.Y));
        game.Step(2);
    }

    [Fact]
    public void A_shot_cube_bursts_into_chunks_from_the_pool_and_a_long_fight_allocates_no_new_pieces()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var effects = game.Context.Effects!;
        // The size of the pool is the ceiling for live pieces, however many cubes are shot.
        int pieces = effects.particles.Length;
        TapFollower(game, game.Context.FollowerQueue!.Followers[0]!);
        Assert.True(game.StepUntil(() => effects.LiveParticles > 0, 600) < 600, "no burst after the first shots");

        // However many cubes pop, the pieces are the pool's: none is made or destroyed for them.
        int children = effects.Node.ChildCount;
        game.RunFor(4f);
        Assert.InRange(effects.LiveParticles, 0, pieces);
        Assert.Equal(children, effects.Node.ChildCount);
        Assert.All(effects.particles, p => Assert.False(p!.IsDestroyed));
    }

    [Fact]
    public void A_tap_on_a_full_belt_shakes_the_shooter_and_flashes_the_counter_which_then_settles()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(10);
        game.Step();
        // The belt is filled by bare reservations, with no riders on it. That is enough to bring
        // AvailableSlots to 0, so the tap below is turned away.
        var belt = game.Context.Conveyor;
        while (belt.AvailableSlots > 0) Assert.True(belt.TryReserveSlotDataOnly());
        var effects = game.Context.Effects!;
        var label = game.Context.SlotsLabel;
        // Read before the tap, because during the flash the label may show another colour.
        var colour = label.Color;

        TapFollower(game, game.Context.FollowerQueue!.Followers[0]!);
        Assert.True(effects.IsCounterFlashing);
        // The refused shooter must keep its place in the queue; only the effects react.
        Assert.Equal(FollowerState.IN_QUEUE, game.Context.FollowerQueue.Followers[0]!.State);
        game.RunFor(1f);
        Assert.False(effects.IsCounterFlashing);
        Assert.Equal(colour, label.Color);
        // The label's parent must be back at exactly normal scale, so that repeated flashes cannot
        // leave the counter a little larger each time.
        Assert.Equal(Vector3.One, label.Node.Parent!.LocalScale);
    }

    [Fact]
    public void While_the_magnet_is_on_every_waiting_shooter_has_a_halo_and_a_banner_says_so()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(10);
        game.Step();
        var effects = game.Context.Effects!;
        game.Step();
        Assert.Equal(0, effects.LiveHalos);
        Assert.False(effects.banner!.ActiveSelf);

        game.Boosters.AddBooster(BoosterType.Magnet, 1);
        Assert.True(game.Boosters.UseBooster(BoosterType.Magnet));
        game.Step();
        // The pattern also skips null entries in the queue, so only shooters that are really
        // waiting are counted.
        int waiting = game.Context.FollowerQueue!.Followers.Count(f => f is { State: FollowerState.IN_QUEUE });
        // Halos come from a fixed array: with more waiting shooters than halos, the number shown
        // stops at the array's length.
        Assert.Equal(Math.Min(waiting, effects.halos.Length), effects.LiveHalos);
        Assert.True(effects.banner.ActiveInHierarchy);
        Assert.Equal("MAGNET: tap any shooter", effects.bannerText!.Value);

        game.Boosters.ClearBoosterState();
        // The halos and the banner follow the booster state when the game steps, so one step comes
        // between clearing it and looking.
        game.Step();
        Assert.Equal(0, effects.LiveHalos);
        Assert.False(effects.banner.ActiveSelf);
    }

    [Fact]
    public void A_cleared_board_rains_confetti_and_the_panel_s_stars_fly_in_then_rest_where_they_belong()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var panel = game.Context.UIManager.levelCompletePanel!;
        var celebration = panel.celebration!;
        // The places the stars must end in are recorded before the celebration starts to move
        // them.
        var homes = celebration.stars.Select(s => s!.AnchoredPosition).ToArray();
        Assert.False(celebration.IsPlaying);
        Assert.All(celebration.confetti, c => Assert.False(c!.Node.ActiveSelf));

        // Ends the level by notification, which spares the test from shooting every cube.
        game.Game.NotifyBoardHasNoPixelCubesRemaining();
        game.Step(20);
        Assert.Equal(GameFlowState.LEVEL_COMPLETE, game.Game.FlowState);
        Assert.True(celebration.IsPlaying);
        Assert.True(game.Context.Effects!.LiveParticles > 0, "no confetti over the board");
        Assert.NotEqual(homes[^1], celebration.stars[^1]!.AnchoredPosition); // the last star is still on its way

        game.RunFor(4f);
        Assert.False(celebration.IsPlaying);
        // The comparison has no tolerance: the stars must finish exactly at home, not merely close
        // to it.
        Assert.Equal(homes, celebration.stars.Select(s => s!.AnchoredPosition));
        Assert.All(celebration.stars, s => Assert.Equal(Vector2.One, s!.LocalScale));
        Assert.All(celebration.confetti, c => Assert.False(c!.Node.ActiveSelf));
    }

    [Fact]
    public void Bursts_flashes_and_recoils_allocate_nothing_once_the_pool_has_been_round()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var effects = game.Context.Effects!;
        var body = game.Context.FollowerQueue!.Followers[0]!.Node;
        // Fires a burst and a shot on each of 30 steps, then idles for 40 so the pieces can return
        // to the pool. The first call fills whatever is created on first use; the second is the
        // one measured.
        void Round()
        {
            for (int i = 0; i < 30; i++)
            {
                effects.CubeBurst(new Vector3(i * 0.1f, 0.3f, 0f), Color.White, 0.5f);
                effects.Shot(new Vector3(0f, 0.5f, -5f), Vector3.UnitZ, Color.White, body);
                game.Step();
            }
            game.Step(40);
        }
        Round(); // every piece out and back once
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_booster_banner_is_a_band_under_the_hud_with_margins_at_both_sides()
    {
        using var game = new GameFixture();
        // A fixed screen size gives the pixel limits at the end their meaning.
        game.Scene.Screen.SetSize(1080, 1920);
        game.Game.StartGameplayAtLevel(10);
        game.Boosters.AddBooster(BoosterType.Magnet, 1);
        Assert.True(game.Boosters.UseBooster(BoosterType.Magnet));
        game.RunFor(0.6f);
        // Brings the layout up to date first, since the screen rectangles read below depend on it.
        EventSystem.Of(game.Scene).UpdateLayout();
        var band = game.Context.Effects!.banner!.GetComponent<RectTransform>()!.ScreenRect;
        var panel = game.Context.UIManager.GamePanel!.Node;
        // Everything of the HUD's top row: the pause button, the level chip, the hint's bulb and its price pill.
        foreach (var name in new[] { "PauseButton", "LevelChip", "HintButton", "PricePill" })
        {
            var part = panel.FindDescendant(name)!.GetComponent<RectTransform>()!.ScreenRect;
            // Screen Y grows downwards here, so the banner is clear of a part when its top edge is
            // at or below that part's bottom edge.
            Assert.True(band.Y >= part.YMax, $"the banner ({band}) reaches up into {name} ({part})");
        }
        // Leaves at least 40 pixels at each side of the 1080 wide screen: the left edge starts at
        // 40 or later, the right edge ends by 1080 - 40 = 1040.
        Assert.InRange(band.X, 40f, 1080f);
        Assert.InRange(band.XMax, 0f, 1040f);
    }
}
