/*
 * Drives the sound manager without the rest of the game and checks what reaches a recording audio
 * backend. Rig builds a scene holding one manager, with known clips and volumes, and keeps the
 * backend and the stored preferences across launches so that saved switches can be read back. The
 * tests cover source setup, the remembered music track, the two on/off switches with their events
 * and writes, volume clamping, and missing config or clips. The last test checks the rising and
 * falling pitch of quick pops, which needs no scene.
 */
using Tintvale.Engine;

namespace Tintvale.Tests.Audio;

/// <summary>The sound manager's rules on a bare scene with the recording backend.</summary>
public class SoundManagerTests
{
    /// <summary>
    /// The assertions compare clip names in the backend's record, so each clip needs its own name.
    /// The samples are silent filler.
    /// </summary>
    private static readonly AudioClip Home = new("home", new short[10], 44100), Game = new("game", new short[10], 44100),
        Click = new("click", new short[10], 44100), Pop = new("pop", new short[10], 44100);

    /// <summary>
    /// Owns the scene and the manager under test. Audio and Prefs are created once and outlive each
    /// scene, so played clips accumulate and saved preferences carry over when Launch runs again.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly RecordingAudioBackend Audio = new();
        public readonly MemoryPreferenceBackend Prefs = new();
        public Scene Scene = null!;
        public SoundManager Sound = null!;

        /// <summary>
        /// Stored settings are written through a separate preference store and saved before the
        /// launch, because the manager reads its switches as it starts. With no callback, the
        /// manager starts from empty preferences.
        /// </summary>
        public Rig(Action<PreferenceStore>? stored = null, bool config = true)
        {
            var log = new Log { ToStandardError = false };
            if (stored != null)
            {
                var store = new PreferenceStore(Prefs, log);
                stored(store);
                store.Save();
            }
            Launch(config);
        }

        /// <summary>A new scene on the same preferences, as at the next launch.</summary>
        public void Launch(bool config = true)
        {
            // The old scene goes first: a manager that starts while another is alive destroys
            // itself, so the new one could not take over. On the first launch there is no scene
            // yet, hence the null check.
            Scene?.Clear();
            var log = new Log { ToStandardError = false };
            Scene = new Scene(new SceneServices { Audio = Audio, Log = log, Prefs = new PreferenceStore(Prefs, log) });
            var node = Scene.CreateNode("SoundManager");
            // The node stays inactive while the component is added and configured, so the manager
            // wakes only at SetActive(true), with its config already in place.
            node.SetActive(false);
            Sound = node.AddComponent<SoundManager>();
            if (config)
            {
                Sound.soundConfig = new SoundConfig();
                Sound.soundConfig.Set(nameof(SoundConfig.homePanelBackgroundMusic), Home, 0.5f);
                Sound.soundConfig.Set(nameof(SoundConfig.gameBackgroundMusic), Game, 0.4f);
                Sound.soundConfig.Set(nameof(SoundConfig.buttonClickSound), Click, 0.6f);
                Sound.soundConfig.Set(nameof(SoundConfig.pixelCubeDestroySound), Pop, 0.8f);
            }
            node.SetActive(true);
        }

        public AudioSource Music => Sound.musicSource!;
        /// <summary>
        /// Music is played as a track and effects as one-shots, so filtering out the one-shots
        /// leaves each start of a music track, in order.
        /// </summary>
        public IEnumerable<PlayedClip> MusicStarts => Audio.Played.Where(p => !p.OneShot);

        public void Dispose() => Scene.Clear();
    }

    [Fact]
    public void Makes_its_two_sources_as_children_music_looping_and_neither_playing_at_start()
    {
        using var rig = new Rig();
        Assert.Same(rig.Sound.Node, rig.Sound.musicSource!.Node.Parent);
        Assert.Equal(SoundManager.MusicSourceName, rig.Sound.musicSource.Node.Name);
        Assert.Equal(SoundManager.SfxSourceName, rig.Sound.sfxSource!.Node.Name);
        Assert.True(rig.Sound.musicSource.Loop);
        Assert.False(rig.Sound.sfxSource.Loop);
        Assert.False(rig.Sound.musicSource.PlayOnAwake || rig.Sound.sfxSource.PlayOnAwake);
        Assert.Empty(rig.Audio.Played);
        Assert.Same(rig.Sound, SoundManager.Instance);
    }

    [Fact]
    public void Assigned_sources_and_an_existing_child_are_used_rather_than_new_ones()
    {
        var scene = new Scene(new SceneServices { Audio = new RecordingAudioBackend(), Log = new Log { ToStandardError = false } });
        var node = scene.CreateNode("SoundManager");
        node.SetActive(false);
        // Both sources are given the wrong Loop value, and this one also plays on awake, so the
        // test shows that the manager corrects the settings of sources it did not create.
        var own = scene.CreateNode("Elsewhere").AddComponent(new AudioSource { Loop = false, PlayOnAwake = true });
        var child = scene.CreateNode(SoundManager.SfxSourceName, node).AddComponent(new AudioSource { Loop = true });
        var sound = node.AddComponent<SoundManager>();
        sound.musicSource = own;
        node.SetActive(true);

        Assert.Same(own, sound.musicSource);
        Assert.True(own.Loop);
        Assert.False(own.PlayOnAwake);
        Assert.Same(child, sound.sfxSource);
        Assert.False(child.Loop);
        // The one child is the effects source made above. A count of 2 would mean the manager had
        // added a music source despite the assigned one.
        Assert.Equal(1, node.ChildCount);
        scene.Clear();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void A_stored_switch_is_on_when_missing_or_above_zero(int? stored, bool on)
    {
        using var rig = new Rig(prefs =>
        {
            // For the null case nothing is written, so the manager meets missing keys rather than
            // a stored zero.
            if (stored is int v) { prefs.SetInt(SoundManager.SoundEnabledPrefKey, v); prefs.SetInt(SoundManager.MusicEnabledPrefKey, v); }
        });
        Assert.Equal(on, rig.Sound.IsSoundEnabled);
        Assert.Equal(on, rig.Sound.IsMusicEnabled);
        Assert.Equal(!on, rig.Sound.sfxSource!.Mute);
        Assert.Equal(!on, rig.Music.Mute);
    }

    [Fact]
    public void Music_asked_for_while_off_starts_when_music_is_switched_on()
    {
        using var rig = new Rig(prefs => prefs.SetInt(SoundManager.MusicEnabledPrefKey, 0));
        rig.Sound.PlayHomePanelMusic();
        Assert.Empty(rig.MusicStarts);
        // The request is remembered although nothing was played, which is what lets the switch
        // start it below.
        Assert.Same(Home, rig.Sound.currentMusicClip);

        rig.Sound.SetMusicEnabled(true, saveToPrefs: false);
        // The 0.5 is the volume the rig's config gives the home track, so the late start uses the
        // same level as a direct one.
        Assert.Equal([new PlayedClip(SoundManager.MusicSourceName, "home", 0.5f, Loop: true, OneShot: false)], rig.MusicStarts);
        Assert.Same(Home, rig.Audio.Sounding(rig.Music));
    }

    [Fact]
    public void The_same_track_is_not_restarted_and_a_new_one_replaces_it()
    {
        using var rig = new Rig();
        rig.Sound.PlayGameMusic();
        rig.Sound.PlayGameMusic();
        Assert.Single(rig.MusicStarts);

        rig.Sound.PlayHomePanelMusic();
        rig.Sound.PlayGameMusic();
        // Three starts from five requests: the repeated game request adds none, while returning to
        // the game track after home counts as a new start.
        Assert.Equal(["game", "home", "game"], rig.MusicStarts.Select(p => p.Clip));
        Assert.Equal(0.4f, rig.Audio.VolumeOf(rig.Music));

        rig.Sound.StopMusic();
        Assert.False(rig.Music.IsPlaying);
        // A stopped track is forgotten: switching music off and on brings nothing back.
        rig.Sound.SetMusicEnabled(false, false);
        rig.Sound.SetMusicEnabled(true, false);
        // Still the three starts counted above, so the off and on added none.
        Assert.Equal(3, rig.MusicStarts.Count());
    }

    [Fact]
    public void Music_off_stops_the_track_and_on_resumes_the_remembered_one()
    {
        using var rig = new Rig();
        rig.Sound.PlayGameMusic();
        rig.Sound.SetMusicEnabled(false, true);
        Assert.False(rig.Music.IsPlaying);
        Assert.True(rig.Music.Mute);
        rig.Sound.PlayHomePanelMusic(); // a screen change while off: remembered, not heard
        // Only the start of the game track from before the switch is on record.
        Assert.Single(rig.MusicStarts);

        rig.Sound.ToggleMusic();
        Assert.True(rig.Sound.IsMusicEnabled);
        Assert.Equal(["game", "home"], rig.MusicStarts.Select(p => p.Clip));
        // The toggle saves as well as switches. The value is read from the backend, not from the
        // manager, to prove that the 1 replaced the 0 saved earlier.
        Assert.Equal(1L, rig.Prefs.Load(new Log { ToStandardError = false })[SoundManager.MusicEnabledPrefKey].Int);
    }

    [Fact]
    public void Effects_off_play_nothing_and_nothing_missed_is_replayed_when_they_come_back()
    {
        using var rig = new Rig();
        rig.Sound.PlayButtonClickSound();
        rig.Sound.SetSoundEnabled(false, true);
        rig.Sound.PlayButtonClickSound();
        rig.Sound.PlayPixelCubeDestroySound();
        rig.Sound.SetSoundEnabled(true, true);
        Assert.Equal(["click"], rig.Audio.OneShots);
        rig.Sound.PlayButtonClickSound();
        Assert.Equal(["click", "click"], rig.Audio.OneShots);
        // Checking every record for 0.6 also shows that no pop slipped in, since the pop clip is
        // set to 0.8.
        Assert.All(rig.Audio.Played, p => Assert.Equal(0.6f, p.Volume));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-2f, 0f)]
    public void The_volume_scale_is_clamped_to_full_volume(float scale, float heard)
    {
        // The scale is limited to the range 0 to 1 before it is heard: 1.5 becomes 1, 0.25 passes
        // through, and -2 becomes 0. The clip is still recorded as played at zero volume.
        using var rig = new Rig();
        rig.Sound.PlaySfx(Click, scale);
        Assert.Equal(heard, Assert.Single(rig.Audio.Played).Volume);
    }

    [Fact]
    public void Switch_events_fire_once_per_real_change_and_only_saving_calls_write()
    {
        using var rig = new Rig();
        var sound = new List<bool>();
        var music = new List<bool>();
        rig.Sound.OnSoundEnabledChanged += sound.Add;
        rig.Sound.OnMusicEnabledChanged += music.Add;
        // Taken as a baseline, so the check below counts only the writes made by the calls in this
        // test.
        int saves = rig.Prefs.SaveCount;

        rig.Sound.SetSoundEnabled(true, true);   // already on: nothing, not even a write
        rig.Sound.SetSoundEnabled(false, false); // changed, not saved
        Assert.Equal(saves, rig.Prefs.SaveCount);
        rig.Sound.ToggleSound();
        rig.Sound.ToggleMusic();
        rig.Sound.SetMusicEnabled(false, true);
        Assert.Equal([false, true], sound);
        Assert.Equal([false], music);
        // The two writes come from the two toggles. Setting music to false afterwards changes
        // nothing, so it neither writes nor fires, even though it asks to save.
        Assert.Equal(saves + 2, rig.Prefs.SaveCount);

        rig.Launch();
        Assert.True(rig.Sound.IsSoundEnabled);
        // Only the saved state survives the relaunch: sound was last saved as on, music as off.
        Assert.False(rig.Sound.IsMusicEnabled);
    }

    [Fact]
    public void Without_a_config_or_a_clip_every_request_is_silent_and_nothing_throws()
    {
        using var rig = new Rig(config: false);
        rig.Sound.PlayHomePanelMusic();
        rig.Sound.PlayGameMusic();
        rig.Sound.PlayButtonClickSound();
        rig.Sound.PlayFlyCoinSound();
        rig.Sound.PlayOutOfSpaceSound();
        rig.Sound.PlayLevelCompleteSound();
        rig.Sound.PlayPixelCubeDestroySound();
        rig.Sound.PlayFollowerShotSound();
        rig.Sound.PlayBoosterUseSound();
        rig.Sound.PlayMusic(null);
        rig.Sound.PlaySfx(null, 1f);
        rig.Sound.SetMusicEnabled(false, false);
        rig.Sound.SetMusicEnabled(true, false);
        Assert.Empty(rig.Audio.Played);

        // The config, but without the fly-coin clip: only that one is silent.
        rig.Launch();
        rig.Sound.PlayFlyCoinSound();
        rig.Sound.PlayButtonClickSound();
        Assert.Equal(["click"], rig.Audio.OneShots);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_playing()
    {
        using var rig = new Rig();
        rig.Sound.PlayHomePanelMusic();
        var second = rig.Scene.CreateNode("Another").AddComponent<SoundManager>();
        // One frame is stepped before looking, so that the destruction has taken effect.
        rig.Scene.Step(0.016f);
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Sound, SoundManager.Instance);
        Assert.Same(Home, rig.Audio.Sounding(rig.Music));
    }

    [Fact]
    public void Quick_pops_walk_the_pentatonic_and_a_pause_starts_again_from_the_root()
    {
        var pitch = new PopPitch();
        // Ten pops at 0.1 second intervals, the last at 0.9 seconds, all close enough together to
        // count as one run.
        float[] run = Enumerable.Range(0, 10).Select(i => pitch.Next(i * 0.1f)).ToArray();
        // Turns each pitch ratio back into semitones above the root. A ratio of about 1.498 gives
        // 12 × log2(1.498), which rounds to 7.
        float[] semitones = run.Select(p => MathF.Round(12f * MathF.Log2(p))).ToArray();
        // The run climbs to 9 and walks back down without repeating either end, so the pattern
        // returns to the root on the ninth pop.
        Assert.Equal([0, 2, 4, 7, 9, 7, 4, 2, 0, 2], semitones);
        // The last pop was at 0.9 seconds, so this one comes just past the allowed gap, and the
        // pitch is back at 1, the unshifted root.
        Assert.Equal(1f, pitch.Next(0.9f + PopPitch.RunGapSeconds + 0.01f));
    }
}
