/*
 * Checks GameManager's flow between home, play, pause, out of space and level complete, with the
 * time scale, events, screens, lives and level numbers that go with it. Drive brings a new game
 * into a starting state and Apply performs one action, so the state table can pair them freely.
 * AssertUp lets the fades settle before it asks whether a screen is visible. Later tests cover
 * what spends a life, how the level number is saved, and the spacing between conveyor boardings.
 * That spacing is measured on game time, so tests that depend on it step the scene's clock instead
 * of waiting.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class GameFlowTests
{
    /// <summary>
    /// The requests a table row can make; Apply maps each to one GameManager call.
    /// </summary>
    public enum FlowAction { Start, Pause, Resume, LastCubeGone, GameOver, Home }

    /// <summary>
    /// Reaches a state from home through the public calls. All but IN_HOME pass through
    /// StartGameplay, because pausing or clearing the board from home is refused. The closing
    /// assert makes a broken setup fail here, not in the caller's checks.
    /// </summary>
    private static void Drive(GameManager gm, GameFlowState state)
    {
        switch (state)
        {
            case GameFlowState.IN_HOME: gm.ShowHomePanel(); break;
            case GameFlowState.IN_GAME: gm.StartGameplay(); break;
            case GameFlowState.PAUSED: gm.StartGameplay(); gm.PauseGameplay(); break;
            case GameFlowState.OUT_OF_SPACE: gm.StartGameplay(); gm.RequestGameOver(); break;
            case GameFlowState.LEVEL_COMPLETE: gm.StartGameplay(); gm.NotifyBoardHasNoPixelCubesRemaining(); break;
        }
        Assert.Equal(state, gm.FlowState);
    }

    private static void Apply(GameManager gm, FlowAction action)
    {
        switch (action)
        {
            case FlowAction.Start: gm.StartGameplay(); break;
            case FlowAction.Pause: gm.PauseGameplay(); break;
            case FlowAction.Resume: gm.ResumeGameplay(); break;
            case FlowAction.LastCubeGone: gm.NotifyBoardHasNoPixelCubesRemaining(); break;
            case FlowAction.GameOver: gm.RequestGameOver(); break;
            case FlowAction.Home: gm.ShowHomePanel(); break;
        }
    }

    /// <summary>
    /// Time stands still in PAUSED and OUT_OF_SPACE and runs in the other states, and the game-over
    /// flag is set in OUT_OF_SPACE alone. A cleared board counts only from IN_GAME, whereas a game
    /// over is also accepted while paused.
    /// </summary>
    [Theory]
    // from, action, to, time scale after, game over after
    [InlineData(GameFlowState.IN_HOME, FlowAction.Start, GameFlowState.IN_GAME, 1f, false)]
    [InlineData(GameFlowState.IN_GAME, FlowAction.Pause, GameFlowState.PAUSED, 0f, false)]
    [InlineData(GameFlowState.PAUSED, FlowAction.Resume, GameFlowState.IN_GAME, 1f, false)]
    [InlineData(GameFlowState.PAUSED, FlowAction.Start, GameFlowState.IN_GAME, 1f, false)]
    [InlineData(GameFlowState.PAUSED, FlowAction.Home, GameFlowState.IN_HOME, 1f, false)]
    [InlineData(GameFlowState.IN_GAME, FlowAction.LastCubeGone, GameFlowState.LEVEL_COMPLETE, 1f, false)]
    [InlineData(GameFlowState.IN_GAME, FlowAction.GameOver, GameFlowState.OUT_OF_SPACE, 0f, true)]
    [InlineData(GameFlowState.PAUSED, FlowAction.GameOver, GameFlowState.OUT_OF_SPACE, 0f, true)]
    [InlineData(GameFlowState.OUT_OF_SPACE, FlowAction.Home, GameFlowState.IN_HOME, 1f, false)]
    [InlineData(GameFlowState.OUT_OF_SPACE, FlowAction.Start, GameFlowState.IN_GAME, 1f, false)]
    [InlineData(GameFlowState.LEVEL_COMPLETE, FlowAction.Start, GameFlowState.IN_GAME, 1f, false)]
    // Refused: the state and the time scale stay as they were.
    [InlineData(GameFlowState.IN_HOME, FlowAction.Pause, GameFlowState.IN_HOME, 1f, false)]
    [InlineData(GameFlowState.PAUSED, FlowAction.Pause, GameFlowState.PAUSED, 0f, false)]
    [InlineData(GameFlowState.OUT_OF_SPACE, FlowAction.Pause, GameFlowState.OUT_OF_SPACE, 0f, true)]
    [InlineData(GameFlowState.LEVEL_COMPLETE, FlowAction.Pause, GameFlowState.LEVEL_COMPLETE, 1f, false)]
    [InlineData(GameFlowState.IN_HOME, FlowAction.Resume, GameFlowState.IN_HOME, 1f, false)]
    [InlineData(GameFlowState.IN_GAME, FlowAction.Resume, GameFlowState.IN_GAME, 1f, false)]
    [InlineData(GameFlowState.OUT_OF_SPACE, FlowAction.Resume, GameFlowState.OUT_OF_SPACE, 0f, true)]
    [InlineData(GameFlowState.LEVEL_COMPLETE, FlowAction.Resume, GameFlowState.LEVEL_COMPLETE, 1f, false)]
    [InlineData(GameFlowState.PAUSED, FlowAction.LastCubeGone, GameFlowState.PAUSED, 0f, false)]
    [InlineData(GameFlowState.IN_HOME, FlowAction.LastCubeGone, GameFlowState.IN_HOME, 1f, false)]
    [InlineData(GameFlowState.OUT_OF_SPACE, FlowAction.LastCubeGone, GameFlowState.OUT_OF_SPACE, 0f, true)]
    [InlineData(GameFlowState.LEVEL_COMPLETE, FlowAction.GameOver, GameFlowState.LEVEL_COMPLETE, 1f, false)]
    public void Flow_state_table(GameFlowState from, FlowAction action, GameFlowState to, float timeScale, bool gameOver)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        Drive(gm, from);

        var raised = new List<GameFlowState>();
        // Subscribed after Drive, so the events raised on the way to the starting state are not in
        // the list.
        gm.OnFlowStateChanged += raised.Add;
        Apply(gm, action);

        Assert.Equal(to, gm.FlowState);
        Assert.Equal(timeScale, game.Scene.Time.TimeScale);
        Assert.Equal(gameOver, gm.IsGameOver);
        // An accepted action raises exactly one event with the new state. A refused one raises
        // none, not even a repeat of the current state.
        Assert.Equal(from == to ? Array.Empty<GameFlowState>() : new[] { to }, raised);
    }

    [Fact]
    public void Only_the_first_game_over_request_counts()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        int gameOvers = 0;
        gm.OnGameOver += () => gameOvers++;
        gm.StartGameplay();

        gm.RequestGameOver();
        // Already out of space, so this second request must not raise the event again.
        gm.RequestGameOver();
        Assert.Equal(1, gameOvers);

        // Nor does the board emptying under the out-of-space popup complete the level.
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.Equal(GameFlowState.OUT_OF_SPACE, gm.FlowState);

        // A new level start clears the flag and the next loss is heard again.
        gm.StartGameplay();
        Assert.False(gm.IsGameOver);
        gm.RequestGameOver();
        Assert.Equal(2, gameOvers);
    }

    [Fact]
    public void Pause_freezes_game_time_and_resume_runs_it_again()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        gm.PauseGameplay();
        float frozen = game.Scene.Time.Time;
        // RunFor has to measure its second by something other than game time, which does not move
        // while the scale is 0.
        game.RunFor(1f);
        Assert.Equal(frozen, game.Scene.Time.Time);
        gm.ResumeGameplay();
        game.RunFor(1f);
        // The margin of 0.1 allows for frames not adding up to exactly one second.
        Assert.True(game.Scene.Time.Time > frozen + 0.9f);
    }

    /// <summary>The screen a row names, once the fades have settled.</summary>
    private static BasePanel? Screen(GameFixture game, string name)
    {
        // The fades have to finish even under a popup that pauses the game, so this wait too must
        // pass while game time is frozen.
        game.RunFor(0.5f);
        var ui = game.Game.UIManager;
        // Gives null when there is no UI manager or the screen is absent, but throws for an
        // unknown name, so a misspelt row cannot pass as a missing screen.
        return name switch
        {
            "game" => ui?.GamePanel,
            "home" => ui?.HomePanel,
            "refill" => ui?.RefillLifePopup,
            "only" => ui?.OnlyLifePopup,
            "lost" => ui?.LostLifePopup,
            "outOfSpace" => ui?.OutOfSpacePopup,
            "levelComplete" => ui?.LevelCompletePanel,
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    private static void AssertUp(GameFixture game, string name)
    {
        // A screen not yet placed in the scene is skipped, as the controller skips it.
        var screen = Screen(game, name);
        // Because a missing screen passes silently, a green result proves visibility only for
        // screens that exist in the scene.
        if (screen != null) Assert.True(screen.IsVisible, $"the {name} screen is not up");
    }

    /// <summary>
    /// One life is enough to play and is still there afterwards, as lives are spent on retrying or
    /// leaving, not on starting. With none, the game stays at home and offers a refill.
    /// </summary>
    [Theory]
    [InlineData(5, GameFlowState.IN_GAME, "game")]
    [InlineData(1, GameFlowState.IN_GAME, "game")]
    [InlineData(0, GameFlowState.IN_HOME, "refill")]
    public void Play_from_home_needs_a_life_and_spends_none(int lives, GameFlowState expected, string screen)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        game.Lives.SetLifeDirectly(lives);
        gm.HandleHomePlayRequest();
        Assert.Equal(expected, gm.FlowState);
        Assert.Equal(lives, gm.GetCurrentLife());
        AssertUp(game, screen);
    }

    [Fact]
    public void Losing_and_winning_bring_up_their_screens()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        gm.RequestGameOver();
        AssertUp(game, "outOfSpace");
        // Starting again from OUT_OF_SPACE puts the game back in play, without which the cleared
        // board would be ignored.
        gm.StartGameplay();
        gm.NotifyBoardHasNoPixelCubesRemaining();
        AssertUp(game, "levelComplete");
        gm.ShowHomePanel();
        AssertUp(game, "home");
    }

    /// <summary>
    /// Retrying costs one life, and the last one may be used: 1 leads into the level with 0 left.
    /// With 0 there is nothing to spend, so the game goes home.
    /// </summary>
    [Theory]
    // lives before Retry, state after, lives after
    [InlineData(3, GameFlowState.IN_GAME, 2)]
    [InlineData(1, GameFlowState.IN_GAME, 0)]
    [InlineData(0, GameFlowState.IN_HOME, 0)]
    public void Retry_after_out_of_space_spends_a_life_or_goes_home(int lives, GameFlowState expected, int livesAfter)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        game.Lives.SetLifeDirectly(lives);
        gm.RequestGameOver();

        gm.RetryCurrentLevelAfterOutOfSpace();

        Assert.Equal(expected, gm.FlowState);
        Assert.Equal(livesAfter, gm.GetCurrentLife());
        // Whichever way the retry went, the flag must be cleared and time must run, or the home
        // screen or new level would begin frozen.
        Assert.False(gm.IsGameOver);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
    }

    [Fact]
    public void Closing_out_of_space_goes_home_without_spending_a_life()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        gm.RequestGameOver();
        gm.ExitToHomeAfterOutOfSpace();
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        // Lives were never lowered in this test, so full lives show that neither losing nor
        // closing the popup took one.
        Assert.Equal(gm.GetMaxLife(), gm.GetCurrentLife());
        Assert.False(gm.IsGameOver);
    }

    [Theory]
    // Settings Restart / Home during a level never spend a life themselves; they open a confirmation.
    [InlineData(true, 0, "refill")]
    [InlineData(true, 1, "only")]
    [InlineData(true, 3, "lost")]
    [InlineData(false, 0, "refill")]
    [InlineData(false, 1, "lost")]
    [InlineData(false, 3, "lost")]
    public void Settings_restart_and_home_during_a_level_ask_first(bool restart, int lives, string popup)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        // Set after the start, so the level is already running even in the rows with no lives.
        game.Lives.SetLifeDirectly(lives);
        gm.ShowSettingsPopup();
        Assert.Equal(GameFlowState.PAUSED, gm.FlowState);

        bool handled = restart ? gm.HandleSettingRestartRequested() : gm.HandleSettingHomeRequested();

        Assert.True(handled);
        // The request alone must not cost anything; the life goes when the player confirms.
        Assert.Equal(lives, gm.GetCurrentLife());
        Assert.Equal(GameFlowState.PAUSED, gm.FlowState); // the popup was hidden without resuming
        AssertUp(game, popup);
    }

    [Fact]
    public void Settings_restart_and_home_outside_a_level_are_refused()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.ShowSettingsPopup();
        // Opening the settings at home does not pause, since there is no running level to freeze.
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
        Assert.False(gm.HandleSettingRestartRequested());
        Assert.False(gm.HandleSettingHomeRequested());
        Assert.Equal(gm.GetMaxLife(), gm.GetCurrentLife());
    }

    [Theory]
    // confirm restart?, lives before, state after, lives after
    [InlineData(true, 3, GameFlowState.IN_GAME, 2)]
    [InlineData(true, 0, GameFlowState.PAUSED, 0)]
    [InlineData(false, 3, GameFlowState.IN_HOME, 2)]
    [InlineData(false, 0, GameFlowState.PAUSED, 0)]
    public void Confirming_a_lost_life_spends_it_or_offers_a_refill(bool restart, int lives, GameFlowState expected, int livesAfter)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        // Confirmations come up over a paused level, so the test pauses first. With no lives the
        // state must remain PAUSED, which shows that nothing was confirmed.
        gm.PauseGameplay();
        game.Lives.SetLifeDirectly(lives);
        // Taken just before the confirmation, so requests made while starting up or starting the
        // level are not counted.
        int saves = game.Context.Host.PlayerData.SaveRequestCount;

        if (restart) gm.TryConfirmLostLifeRestart();
        else gm.TryConfirmLostLifeHome();

        Assert.Equal(expected, gm.FlowState);
        Assert.Equal(livesAfter, gm.GetCurrentLife());
        if (lives == 0) AssertUp(game, "refill");
        // Only a confirmed restart asks the framework to synchronise.
        Assert.Equal(restart && lives > 0 ? 1 : 0, game.Context.Host.PlayerData.SaveRequestCount - saves);
    }

    [Fact]
    public void Booster_offer_pauses_play_and_closing_it_resumes()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplay();
        gm.ShowRefillBoosterPopup(BoosterType.Shuffle);
        Assert.Equal(GameFlowState.PAUSED, gm.FlowState);
        gm.HideMoreBoosterPopup();
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);

        gm.ShowSettingsPopup();
        // Hiding without resuming leaves the game paused, so another popup can follow over the
        // frozen level. The second hide below then resumes, although the popup has already been
        // hidden.
        gm.HideSettingPopup(resumeGameplay: false);
        Assert.Equal(GameFlowState.PAUSED, gm.FlowState);
        gm.HideSettingPopup(resumeGameplay: true);
        Assert.Equal(GameFlowState.IN_GAME, gm.FlowState);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(17, 17)]
    public void Saved_level_number_loads_at_least_1(int stored, int expected)
    {
        using var game = new GameFixture();
        // Written past the manager's own setter, so the lower limit has to be applied on loading:
        // 0 and -3 both become 1, while 17 is kept.
        game.Scene.Prefs.SetInt(GameManager.LevelPrefKey, stored);
        game.Scene.Prefs.Save();
        game.Restart();
        Assert.Equal(expected, game.Game.CurrentLevelIndex);
        Assert.Equal(expected, game.Game.GetActiveLevelIndex());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(int.MaxValue, int.MaxValue)] // never wraps back to level 1
    public void Completing_a_level_advances_and_saves_the_level_number(int level, int next)
    {
        using var game = new GameFixture();
        var gm = game.Game;
        gm.StartGameplayAtLevel(level);
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelAndGoToNext(false, null));
        // Waits for the state, not for the number, because at int.MaxValue the number stays the
        // same and a wait for a change would never end.
        game.StepUntil(() => gm.FlowState == GameFlowState.IN_GAME);
        Assert.Equal(next, gm.CurrentLevelIndex);
        game.Restart();
        // Read after a restart, so the number has to come from the stored preferences.
        Assert.Equal(next, game.Game.CurrentLevelIndex);
    }

    [Fact]
    public void Test_mode_plays_its_own_level_and_never_touches_the_saved_one()
    {
        using var game = new GameFixture();
        var gm = game.Game;
        // Puts 3 in the saved number before test mode is switched on; the checks at the end look
        // for the same 3.
        gm.SetCurrentLevelIndex(3);
        gm.isTestMode = true;
        gm.levelTestIndex = 7;
        // In test mode the active level comes from levelTestIndex, 7, while CurrentLevelIndex
        // still holds 3.
        Assert.Equal(7, gm.ActiveLevelIndex);

        gm.StartGameplay();
        gm.NotifyBoardHasNoPixelCubesRemaining();
        Assert.True(gm.TryCompleteLevelAndGoToNext(false, null));
        // Winning moves the test level from 7 to 8, so this is the number to wait for;
        // CurrentLevelIndex does not change here.
        game.StepUntil(() => gm.levelTestIndex == 8);

        Assert.Equal(8, gm.ActiveLevelIndex);
        Assert.Equal(3, gm.CurrentLevelIndex);
        Assert.Equal(3, game.Scene.Prefs.GetInt(GameManager.LevelPrefKey));
    }

    [Fact]
    public void Boardings_committed_together_queue_up_at_the_minimum_spacing()
    {
        using var game = new GameFixture(config: c => c.minSecondsBetweenFollowerConveyorBoard = 0.5f);
        var gm = game.Game;
        gm.StartGameplay();
        Assert.Equal(0f, gm.GetWaitBeforeNextConveyorBoardAttempt()); // nobody has boarded yet

        // Moves the clock well away from zero, so the waits below are known to be relative to the
        // current time.
        game.StepUntil(() => game.Scene.Time.Time >= 10f, 60 * 20);
        float t0 = game.Scene.Time.Time;
        // All three commits fall on the same moment, with no step between them, so each has to
        // queue behind the one before instead of starting again from now.
        gm.CommitConveyorBoardSlotAfterSuccessfulStart();
        gm.CommitConveyorBoardSlotAfterSuccessfulStart();
        gm.CommitConveyorBoardSlotAfterSuccessfulStart();

        // Three boardings at t0 take the slots t0, t0 + 0.5 and t0 + 1.0: the next may start at t0 + 1.5.
        Assert.Equal(1.5f, gm.GetWaitBeforeNextConveyorBoardAttempt(), 3);

        // The wait runs on game time: a pause holds it.
        gm.PauseGameplay();
        game.RunFor(2f);
        Assert.Equal(1.5f, gm.GetWaitBeforeNextConveyorBoardAttempt(), 3);
        gm.ResumeGameplay();

        game.StepUntil(() => game.Scene.Time.Time >= t0 + 1.0f);
        // One second on, about 0.5 of the 1.5 is left. The last frame may overshoot a little,
        // which shortens the wait, but it must not have run out yet.
        Assert.InRange(gm.GetWaitBeforeNextConveyorBoardAttempt(), 0.001f, 0.51f);
        game.StepUntil(() => game.Scene.Time.Time >= t0 + 1.5f);
        // Once the slot is reached the wait is exactly 0 and does not turn negative.
        Assert.Equal(0f, gm.GetWaitBeforeNextConveyorBoardAttempt());

        // Long after, a commit spaces from now, not from the stale time.
        game.RunFor(3f);
        // The stored slot is t0 + 1.5 and lies about 3 seconds back. Adding 0.5 to it would give
        // t0 + 2.0, already past, and so no wait at all; counting from now gives 0.5.
        gm.CommitConveyorBoardSlotAfterSuccessfulStart();
        Assert.Equal(0.5f, gm.GetWaitBeforeNextConveyorBoardAttempt(), 3);
    }

    [Fact]
    public void Spacing_of_zero_lets_followers_board_back_to_back()
    {
        using var game = new GameFixture(config: c => c.minSecondsBetweenFollowerConveyorBoard = 0f);
        var gm = game.Game;
        gm.StartGameplay();
        // With no spacing five commits at one moment add nothing up, so the next boarding may
        // start at once.
        for (int i = 0; i < 5; i++) gm.CommitConveyorBoardSlotAfterSuccessfulStart();
        Assert.Equal(0f, gm.GetWaitBeforeNextConveyorBoardAttempt());
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_leaves_the_first_in_charge()
    {
        using var game = new GameFixture();
        var first = game.Game;
        var second = game.Scene.CreateNode("Another").AddComponent<GameManager>();
        // The step gives the second manager a frame in which to find the first and remove itself;
        // only then are the instance and the destroyed flag read.
        game.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(GameFlowState.IN_HOME, first.FlowState);
    }

    [Fact]
    public void Without_a_life_manager_there_are_no_lives_to_play_or_spend()
    {
        using var game = new GameFixture(config: c => c.maxLife = 4);
        var gm = game.Game;
        // Removed from a running game, so the calls below have to cope with a null manager.
        gm.lifeManager = null;

        Assert.Equal(0, gm.GetCurrentLife());
        // The maximum still comes from the tuning, 4, although the current count reads 0.
        Assert.Equal(4, gm.GetMaxLife());
        // Counts as full in spite of the 0 above, so a caller that asks this before a refill sees
        // no room for another life.
        Assert.True(gm.IsLifeFull());
        Assert.False(gm.TryConsumeLife(1));
        Assert.Equal(0f, gm.GetSecondsUntilNextLife());
        // Neither call has a result to check; they only have to return without throwing.
        gm.AddLife(1);
        gm.RestoreFullLife();

        gm.HandleHomePlayRequest();
        // No manager reads as 0 lives, so play is refused just as it is for a player who has run
        // out.
        Assert.Equal(GameFlowState.IN_HOME, gm.FlowState);
    }
}
