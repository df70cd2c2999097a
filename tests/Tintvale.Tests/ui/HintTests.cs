/*
 * Follows a hint from the request to its answer: which shooter it points at, what it costs and
 * what is stored. Start replaces level 1 with a small level made for the case and opens it. Ask
 * then presses the button or the H key, waits for the search in hint.Pending and steps the game,
 * after which the tests read Highlighted, LastMessage and FreeLeft.
 */
using Kestrel;
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Shop;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class HintTests
{
    // Three columns with different fronts: the hint has a real choice to make.
    private static readonly string ChoiceLevel = Followers.FollowerWorld.LevelJson(["RRBB", "RRBB", "GGYY"], 3,
        "Y2", "B4", "R4", "G2");

    // Red cubes and only blue shooters: no line can ever win.
    private static readonly string LostLevel = Followers.FollowerWorld.LevelJson(["RR", "RR"], 1,
        "B1", "B1");

    private static GameFixture Start(string level, MemoryPreferenceBackend? prefs = null)
    {
        var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = level }, prefs: prefs);
        Play(game);
        return game;
    }

    private static void Play(GameFixture game)
    {
        game.Game.StartGameplayAtLevel(1);
        game.WaitShown(game.Context.UIManager.GamePanel!);
    }

    /// <summary>
    /// Looks through inactive nodes too, so the button is found even while its panel is hidden.
    /// </summary>
    private static HintButton Hint(GameFixture game) => game.Scene.FindFirst<HintButton>(includeInactive: true)!;

    /// <summary>Asks through the button or the H key and runs frames until the answer is applied.</summary>
    private static void Ask(GameFixture game, bool byKey)
    {
        var hint = Hint(game);
        if (byKey) { game.Input.PressKey(Key.H); game.Step(); }
        else game.Tap(hint.button!);
        // A null Pending means there is no search to wait for. The wait runs no frames, so the two
        // steps after it are needed for a finished search to take effect in the scene.
        Assert.True(hint.Pending == null || hint.Pending.Wait(TimeSpan.FromMinutes(2)), "the hint's search never finished");
        game.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_points_at_the_shooter_the_solver_would_send_first_and_taps_nobody(bool byKey)
    {
        using var game = Start(ChoiceLevel);
        var ctx = game.Context;
        // Solves the same position beforehand with the button's own node bound. With another bound
        // the search could stop at a different move, and the two would no longer be comparable.
        var move = new LevelSolver { NodeBound = HintButton.SolverNodeBound }.Suggest(SolverState.FromScene(ctx));
        Assert.True(move is { Kind: SolverMoveKind.Column }, $"the fixture's first move is {move}");
        var expected = SolverReplay.Resolve(ctx, move!.Value);
        Assert.NotNull(expected);
        int lives = game.Lives.CurrentLife;

        Ask(game, byKey);

        var hint = Hint(game);
        Assert.Same(expected, hint.Highlighted);
        Assert.True(hint.hand!.Node.ActiveSelf, "the hand is not shown");
        game.Step(10);
        Assert.Same(expected, hint.hand.Target);
        // A hint only points: the shooter is still in the queue, no belt slot is taken and no life
        // is lost. The one thing used up is a free hint.
        Assert.Equal(FollowerState.IN_QUEUE, expected!.State);
        Assert.Equal(0, ctx.Conveyor.OccupiedSlots);
        Assert.Equal(lives, game.Lives.CurrentLife);
        Assert.Equal(HintButton.FreeHints - 1, hint.FreeLeft);
    }

    [Theory]
    // free hints used before, coins before (relative to the tuned price; none when null) → used after, charged, pointed, message
    [InlineData(0, null, 1, false, true, null)]
    [InlineData(2, null, 3, false, true, null)]
    [InlineData(3, 20, 3, true, true, null)]
    [InlineData(3, -1, 3, false, false, MoreBoosterPopup.NotEnoughCoinsMessage)]
    public void Three_hints_are_free_then_each_costs_the_tuned_price_and_both_are_stored(
        int usedBefore, int? coinsOverPrice, int usedAfter, bool charged, bool points, string? message)
    {
        var prefs = new MemoryPreferenceBackend();
        int price, coins;
        using (var game = Start(ChoiceLevel, prefs))
        {
            price = game.Game.GetHintCoinPrice();
            Assert.True(price > 0, "the shipped tuning file gives hints a price");
            // Counted from the price: 20 leaves 20 coins after the charge, and -1 is one coin
            // short, so nothing is charged and the tip appears. Null gives no coins at all, which
            // is enough while free hints last.
            coins = coinsOverPrice is { } over ? price + over : 0;
            // Written while the level is already running, so the hint has to go by the stored
            // count at the time it is asked for.
            game.Scene.Prefs.SetInt(HintButton.FreeUsedKey, usedBefore);
            game.SetCoins(coins);
            Ask(game, byKey: false);

            var hint = Hint(game);
            Assert.Equal(points, hint.Highlighted != null);
            Assert.Equal(message, hint.LastMessage);
            if (message != null) Assert.Equal(message, game.WaitOpen<TipPopup>().Message);
        }
        // The first game is disposed by now, so the count and the coins read here must have come
        // through the shared store.
        using var again = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = ChoiceLevel }, prefs: prefs);
        Assert.Equal(usedAfter, again.Scene.Prefs.GetInt(HintButton.FreeUsedKey, 0));
        Assert.Equal(charged ? coins - price : coins, again.Game.GetPlayerCoins());
    }

    [Fact]
    public void From_a_lost_position_the_hint_says_there_is_no_way_out_and_charges_nothing()
    {
        using var game = Start(LostLevel);
        Ask(game, byKey: false);

        var hint = Hint(game);
        Assert.Null(hint.Highlighted);
        Assert.Equal(HintButton.NoWayOutText, hint.LastMessage);
        Assert.Equal(HintButton.NoWayOutText, game.WaitOpen<TipPopup>().Message);
        // Still the full number: an answer with no shooter to point at uses up no free hint.
        Assert.Equal(HintButton.FreeHints, hint.FreeLeft);
    }
}
