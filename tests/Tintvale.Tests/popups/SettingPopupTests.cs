/*
 * Checks the settings popup: its three switches and their stored values, its home and game modes,
 * and the lock that guards its buttons. Open shows the popup and waits for it, and ShowsOn reads a
 * switch from the objects on screen. DropSoundManager removes the sound manager, so that the
 * switches can be tested without it as well. Whether Open yields the home or the game mode depends
 * on whether a level was started before it.
 */
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Popups;

public class SettingPopupTests
{
    /// <summary>
    /// The step lets the destruction take effect. The assert makes sure that the popup really finds
    /// no instance afterwards.
    /// </summary>
    private static void DropSoundManager(GameFixture game)
    {
        game.Scene.Destroy(game.Context.SoundManager.Node);
        game.Step();
        Assert.Null(SoundManager.Instance);
    }

    private static SettingPopup Open(GameFixture game)
    {
        game.Game.ShowSettingsPopup();
        var popup = game.Context.SettingPopup;
        game.WaitShown(popup);
        return popup;
    }

    /// <summary>
    /// Also asserts that exactly one of the two objects is visible, so a switch showing both or
    /// neither fails at once instead of passing as on or off.
    /// </summary>
    private static bool ShowsOn(SettingPopup.ToggleVisualPair pair)
    {
        bool on = UiTaps.Shown(pair.onObject), off = UiTaps.Shown(pair.offObject);
        Assert.NotEqual(on, off);
        return on;
    }

    /// <summary>
    /// Both cases expect the same screen and the same stored values, so the popup must not depend
    /// on a sound manager to keep the player's choice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switches_start_on_and_what_the_player_turns_off_stays_off_after_a_restart(bool withSoundManager)
    {
        using var game = new GameFixture();
        if (!withSoundManager) DropSoundManager(game);
        var popup = Open(game);
        Assert.True(ShowsOn(popup.soundToggle!));
        Assert.True(ShowsOn(popup.musicToggle!));
        Assert.True(ShowsOn(popup.vibrationToggle!));

        game.Tap(popup.soundToggle!.button!);
        game.Tap(popup.musicToggle!.button!);
        game.Tap(popup.vibrationToggle!.button!);
        Assert.False(ShowsOn(popup.soundToggle));
        Assert.False(ShowsOn(popup.musicToggle));
        Assert.False(ShowsOn(popup.vibrationToggle));
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, game.Scene.Prefs.GetInt(SoundManager.SoundEnabledPrefKey, -1));
        Assert.Equal(0, game.Scene.Prefs.GetInt(SoundManager.MusicEnabledPrefKey, -1));
        Assert.Equal(0, game.Scene.Prefs.GetInt(SettingPopup.VibrationPrefKey, -1));

        game.Restart();
        // The restart brings a sound manager back, so it is removed again to keep this case
        // without one up to the end.
        if (!withSoundManager) DropSoundManager(game);
        else
        {
            Assert.False(SoundManager.Instance!.IsSoundEnabled);
            Assert.False(SoundManager.Instance.IsMusicEnabled);
        }
        popup = Open(game);
        Assert.False(ShowsOn(popup.soundToggle!));
        Assert.False(ShowsOn(popup.musicToggle!));
        Assert.False(ShowsOn(popup.vibrationToggle!));

        // Switching back on must store 1, which shows that the switch works both ways after a
        // restart.
        game.Tap(popup.musicToggle!.button!);
        Assert.True(ShowsOn(popup.musicToggle));
        Assert.Equal(1, game.Scene.Prefs.GetInt(SoundManager.MusicEnabledPrefKey, -1));
    }

    [Fact]
    public void Sound_switched_off_without_a_sound_manager_mutes_the_one_that_comes_later()
    {
        using var game = new GameFixture();
        DropSoundManager(game);
        var popup = Open(game);
        game.Tap(popup.soundToggle!.button!);

        // This manager is created after the tap, so it can learn of the choice only from the
        // stored setting. Music was not touched and keeps its default of on.
        var later = game.Scene.CreateNode("LateSoundManager").AddComponent<SoundManager>();
        Assert.False(later.IsSoundEnabled);
        Assert.True(later.IsMusicEnabled);
    }

    [Fact]
    public void From_home_restart_and_home_are_hidden_and_the_links_still_work()
    {
        using var game = new GameFixture();
        var popup = Open(game);

        Assert.Equal(SettingPopupMode.Home, popup.Mode);
        Assert.False(UiTaps.Shown(popup.restartButton));
        Assert.False(UiTaps.Shown(popup.homeButton));
        Assert.True(UiTaps.Shown(popup.policyButton));
        Assert.True(UiTaps.Shown(popup.restoreButton));

        game.Tap(popup.policyButton!);
        // The fixture's opener keeps a list of the requested addresses, so the test can check that
        // one tap asked for one page.
        var urls = Assert.IsType<NullUrlOpener>(game.Scene.Urls);
        Assert.Single(urls.Opened);
        Assert.EndsWith("/policy/privacy.html", urls.Opened[0]);

        game.Tap(popup.closeButton!);
        Assert.False(popup.IsVisible);
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
    }

    [Fact]
    public void The_pause_opens_it_in_game_mode_over_a_paused_level_and_close_resumes()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        var popup = Open(game);

        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
        // The pause also stops game time, and closing must undo both the flow state and the time
        // scale.
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        Assert.Equal(SettingPopupMode.Game, popup.Mode);
        Assert.True(UiTaps.Shown(popup.restartButton));
        Assert.True(UiTaps.Shown(popup.homeButton));
        // The booster panel stays visible behind the popup.
        Assert.True(game.Context.BoosterPanel.IsVisible);

        game.Tap(popup.closeButton!);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
    }

    [Fact]
    public void A_refused_restart_hands_every_button_back()
    {
        using var game = new GameFixture();
        var popup = Open(game);

        // At home the controller refuses (and closes the popup); the popup must not stay locked.
        popup.HandleRestartClicked();

        // The click handler locks the popup before it asks the controller, so a refusal must undo
        // the lock for the popup and for its single buttons alike.
        Assert.False(popup.InteractionLocked);
        Assert.True(popup.closeButton!.Interactable);
        Assert.True(popup.policyButton!.Interactable);
        Assert.True(popup.soundToggle!.button!.Interactable);
    }

    [Fact]
    public void Close_does_nothing_while_an_accepted_restart_is_running()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        var popup = Open(game);

        // The accepted request here is the one for home. The popup keeps its lock while the
        // lost-life question takes over.
        popup.HandleHomeClicked();
        Assert.True(popup.InteractionLocked);
        game.WaitShown(game.Context.LostLifePopup);

        // Calling the handler directly imitates a late close. If it went through, the level would
        // resume underneath a question that is still open.
        popup.HandleCloseClicked();
        Assert.Equal(GameFlowState.PAUSED, game.Game.FlowState);
        Assert.True(game.Context.LostLifePopup.IsVisible);
    }
}
