/*
 * Plays the full game through its fixture and compares the clips recorded by the audio backend
 * with what the player did. Button taps, pops, shots, level ends and boosters are counted as
 * one-shots, while the list of music starts shows when a track was begun. That list must grow only
 * when the player moves between home and game, not on a retry, a restart or the next level. Each
 * test runs on a fresh GameFixture, and the counts include sounds from its start onwards.
 */
using Tintvale.Engine;
using Tintvale.Tests.Popups;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Audio;

/// <summary>The game asks for its sounds at the right moments; music follows the screens across levels.</summary>
public class SoundMomentsTests
{
    private static string[] MusicStarts(GameFixture game) => game.Audio.Played.Where(p => !p.OneShot).Select(p => p.Clip).ToArray();

    private static int Count(GameFixture game, string clip) => game.Audio.OneShots.Count(c => c == clip);

    [Fact]
    public void A_won_level_and_the_next_one_play_their_sounds_and_the_game_track_runs_on()
    {
        using var game = new GameFixture();
        var sound = SoundManager.Instance!;
        // The home track has already been started by the time the fixture is ready, so it heads
        // each list of starts in these tests.
        Assert.Equal(["music-home"], MusicStarts(game));

        game.PressPlay();
        Assert.Equal(["click"], game.Audio.OneShots);
        Assert.Equal(["music-home", "music-game"], MusicStarts(game));

        game.PlayUntilTheLevelEnds();
        Assert.True(Count(game, "pop") >= 1);
        Assert.True(Count(game, "shot") >= 1);
        // A run of pops does not sit on one note.
        Assert.True(game.Audio.Played.Where(p => p.Clip == "pop").Select(p => p.Pitch).Distinct().Count() > 1);
        Assert.Equal(1, Count(game, "level-complete"));

        var panel = game.Ui().LevelCompletePanel!;
        game.WaitShown(panel);
        // The button is pressed only after the panel's intro has ended, within a limit of 120.
        game.StepUntil(() => !panel.IsIntroPlaying, 120);
        game.Tap(panel.nextLevelButton!);
        game.Tap(panel.nextLevelButton!); // a second press while the coins fly is refused, and silent
        // One click from pressing play and one from the first tap. A third would mean the refused
        // tap was heard.
        Assert.Equal(2, Count(game, "click"));
        Assert.Equal(1, Count(game, "coin"));
        game.StepUntil(() => game.Game.FlowState == GameFlowState.IN_GAME, 600);
        Assert.Equal(2, game.Game.CurrentLevelIndex);

        // The next level keeps the manager and the track going: no second start of the game music.
        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(["music-home", "music-game"], MusicStarts(game));
        // The list of starts cannot show a track that was stopped, so this checks that the game
        // music is still sounding.
        Assert.Equal("music-game", game.Audio.Sounding(sound.musicSource!)?.Name);
    }

    [Fact]
    public void Out_of_space_sounds_once_and_retry_keeps_the_track_home_brings_the_home_track()
    {
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = ScreenPlay.OutOfSpaceLevel });
        game.PressPlay();
        // Copied to a list because the queue changes during play, while the choice below must keep
        // referring to the same six followers.
        var blues = game.Context.FollowerQueue!.Followers.Take(6).ToList();
        game.PlayUntilTheLevelEnds(f => blues.Contains(f));
        Assert.Equal(GameFlowState.OUT_OF_SPACE, game.Game.FlowState);
        Assert.Equal(1, Count(game, "out-of-space"));

        var popup = game.Ui().OutOfSpacePopup!;
        game.WaitShown(popup);
        game.Tap(popup.retryButton!);
        game.Settle(1f);
        Assert.Equal(GameFlowState.IN_GAME, game.Game.FlowState);
        Assert.Equal(["music-home", "music-game"], MusicStarts(game));

        // Restart from the pause menu: the same track still runs on; home then brings the home track.
        game.Game.ShowSettingsPopup();
        game.WaitShown(game.Context.SettingPopup);
        Assert.True(game.Game.HandleSettingRestartRequested());
        game.Game.TryConfirmLostLifeRestart();
        // The restart was confirmed without a new entry, so the game track was neither stopped and
        // begun again nor swapped for the home track.
        Assert.Equal(["music-home", "music-game"], MusicStarts(game));
        game.Game.ShowSettingsPopup();
        Assert.True(game.Game.HandleSettingHomeRequested());
        game.Game.TryConfirmLostLifeHome();
        Assert.Equal(GameFlowState.IN_HOME, game.Game.FlowState);
        Assert.Equal(["music-home", "music-game", "music-home"], MusicStarts(game));
    }

    [Fact]
    public void The_settings_switches_go_through_the_manager_turning_effects_off_is_silent_and_on_clicks()
    {
        using var game = new GameFixture();
        game.Game.ShowSettingsPopup();
        var popup = game.Context.SettingPopup;
        game.WaitShown(popup);
        var sound = SoundManager.Instance!;
        var heard = new List<bool>();
        sound.OnSoundEnabledChanged += heard.Add;
        // Only the change from this count matters, so clicks made earlier do not affect the
        // result.
        int clicks = Count(game, "click");

        game.Tap(popup.soundToggle!.button!);
        Assert.False(sound.IsSoundEnabled);
        // The switch takes effect before the click is requested, so turning effects off is silent.
        // The same order makes the click audible when they are turned on again.
        Assert.Equal(clicks, Count(game, "click"));
        game.Tap(popup.soundToggle.button!);
        Assert.Equal(clicks + 1, Count(game, "click"));
        Assert.Equal([false, true], heard);

        game.Tap(popup.musicToggle!.button!);
        Assert.False(sound.musicSource!.IsPlaying);
        game.Tap(popup.musicToggle.button!);
        Assert.Equal("music-home", game.Audio.Sounding(sound.musicSource)?.Name);
    }

    [Fact]
    public void A_booster_used_plays_its_sound()
    {
        // Lowers the unlock level to 1 so that the booster can be used on the first level. One is
        // then added, so there is stock to spend.
        using var game = new GameFixture(config: c => c.shuffleUnlockLevel = 1);
        game.Game.StartGameplay();
        game.Step();
        game.Boosters.AddBooster(BoosterType.Shuffle, 1);
        Assert.True(game.Boosters.UseBooster(BoosterType.Shuffle));
        Assert.Equal(1, Count(game, "booster"));
    }
}
