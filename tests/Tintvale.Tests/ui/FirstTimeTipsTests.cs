/*
 * Checks the one-time tips for parking, a full belt and booster unlocks: each shows once, goes
 * with a tap, and stays away in a later game. Start builds a game with tips switched on,
 * PlayUntilATip sends shooters until a tip appears, and TapTipAway dismisses it and checks that
 * the level plays on. A restart is played by disposing one GameFixture and giving the same
 * MemoryPreferenceBackend to the next, so the memory of a seen tip has to travel through the
 * preferences.
 */
using System.Numerics;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class FirstTimeTipsTests
{
    // Blue shooters over red cubes: none can shoot, so each rides its lap and parks.
    private static readonly string NoMatchLevel = Followers.FollowerWorld.LevelJson(["RR", "RR"], 5,
        "B1", "B1", "B1", "B1", "B1", "B1", "B1", "R4");

    /// <summary>
    /// Only level 1 is replaced by NoMatchLevel; a higher level number starts whatever content the
    /// fixture has for it.
    /// </summary>
    private static GameFixture Start(MemoryPreferenceBackend? prefs = null, int level = 1)
    {
        var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = NoMatchLevel }, prefs: prefs, tips: true);
        game.Game.StartGameplayAtLevel(level);
        game.Step();
        return game;
    }

    /// <summary>
    /// Goes through the camera and the input, as a player's tap does, so a follower that is covered
    /// or off screen would not be helped along. The two frames give the tap time to be handled.
    /// </summary>
    private static void TapFollower(GameFixture game, Follower f)
    {
        var p = game.Context.Camera.WorldToScreenPoint(f.TapPoint);
        game.Input.Tap(new Vector2(p.X, p.Y));
        game.Step(2);
    }

    /// <summary>Sends front shooters (at most <paramref name="riders"/>) until a tip shows or time runs out.</summary>
    private static string? PlayUntilATip(GameFixture game, int riders, int maxFrames = 60 * 60)
    {
        int sent = 0;
        game.StepUntil(() =>
        {
            // Serves as StepUntil's condition, so at most one shooter is sent per check, and only
            // while the belt has a free slot. Leaving IN_GAME ends the wait as well; the caller
            // then gets null if no tip is up. With riders at 0 it only watches those already sent.
            if (game.Context.Tips.Showing != null || game.Game.FlowState != GameFlowState.IN_GAME) return true;
            var next = game.Context.FollowerQueue!.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true, HasPendingBoarding: false });
            if (sent < riders && next != null && game.Context.Conveyor.AvailableSlots > 0) { TapFollower(game, next); sent++; }
            return false;
        }, maxFrames);
        return game.Context.Tips.Showing;
    }

    private static void TapTipAway(GameFixture game)
    {
        var tips = game.Context.Tips;
        Assert.True(UiTaps.Shown(tips.overlay!.Node), "the tip is not on screen");
        game.Tap(tips.dismissButton!);
        Assert.Null(tips.Showing);
        Assert.False(UiTaps.Shown(tips.overlay.Node));
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
    }

    [Fact]
    public void The_parking_tip_pauses_the_level_goes_with_a_tap_and_never_comes_back_after_a_restart()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var game = Start(prefs))
        {
            Assert.Equal(FirstTimeTips.ParkKey, PlayUntilATip(game, riders: 1));
            Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
            Assert.Equal(FirstTimeTips.ParkText, game.Context.Tips.text!.Value);
            // Paused: nothing moves under the tip.
            var rider = game.Scene.FindAll<Follower>().First(f => f.State == FollowerState.IN_WAITING);
            var at = rider.Node.Position;
            game.Step(30);
            Assert.Equal(at, rider.Node.Position);
            TapTipAway(game);
        }
        using (var again = Start(prefs))
        {
            // The same parking again, after a restart: no tip (one rider only, so the belt never fills).
            Assert.Null(PlayUntilATip(again, riders: 1, maxFrames: 60 * 25));
            // Shows that a shooter did park, since otherwise a missing tip could simply mean that
            // nothing had happened yet.
            Assert.Contains(again.Scene.FindAll<Follower>(), f => f.State == FollowerState.IN_WAITING);
        }
    }

    [Fact]
    public void The_belt_tip_shows_when_five_ride_and_only_once()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var game = Start(prefs))
        {
            // Five riders take up the belt's slots before the first of them has finished its lap,
            // so this tip comes ahead of the parking tip.
            Assert.Equal(FirstTimeTips.BeltKey, PlayUntilATip(game, riders: 5));
            Assert.Equal(0, game.Context.Conveyor.AvailableSlots);
            Assert.Equal(FirstTimeTips.BeltText, game.Context.Tips.text!.Value);
            TapTipAway(game);
            // The parking tip is its own: it still comes when the first rider parks.
            Assert.Equal(FirstTimeTips.ParkKey, PlayUntilATip(game, riders: 0));
            TapTipAway(game);
        }
        using var again = Start(prefs);
        // Both tips were seen in the first game, so neither may show in these 1,500 frames,
        // although five shooters are sent again.
        Assert.Null(PlayUntilATip(again, riders: 5, maxFrames: 60 * 25));
    }

    [Theory]
    [InlineData(BoosterType.Magnet)]
    [InlineData(BoosterType.Shuffle)]
    [InlineData(BoosterType.Fever)]
    public void A_boosters_unlock_level_points_at_its_button_once(BoosterType type)
    {
        // Three games share this store. The first only looks up the booster's unlock level and tip
        // line, the second starts at that level and must show the tip, and the third starts there
        // again and must not.
        var prefs = new MemoryPreferenceBackend();
        int level;
        string line;
        using (var game = Start(prefs))
        {
            var definition = game.Boosters.Definition(type)!;
            level = definition.UnlockLevel(game.Game.GameConfig!);
            line = definition.TipLine;
        }
        using (var game = Start(prefs, level))
        {
            game.StepUntil(() => game.Context.Tips.Showing != null, 120);
            Assert.Equal(FirstTimeTips.BoosterKey(type), game.Context.Tips.Showing);
            Assert.Equal(line, game.Context.Tips.text!.Value);
            // The ring sits on the booster's button.
            game.Step(2);
            // Brings the layout up to date before the two centres are compared; they may lie just
            // under 2 screen units apart.
            EventSystem.Of(game.Scene).UpdateLayout();
            var button = game.Context.UIManager.BoosterPanel!.BoosterButtons.First(b => b!.BoosterType == type)!;
            var centre = button.Node.GetComponent<RectTransform>()!.ScreenCenter;
            var ring = game.Context.Tips.ring!.RectTransform!.ScreenCenter;
            Assert.True(Vector2.Distance(centre, ring) < 2f, $"ring at {ring}, button at {centre}");
            TapTipAway(game);
        }
        using (var game = Start(prefs, level))
        {
            game.Step(120);
            Assert.Null(game.Context.Tips.Showing);
        }
    }
}
