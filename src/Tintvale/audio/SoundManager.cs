using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Music and sound effects. Callers ask for a named sound and never check the player's switches
/// themselves: the manager decides whether anything is heard. One manager lives for the whole run;
/// music follows the screens and a track already playing is not restarted by a screen change.
/// </summary>
public class SoundManager : Singleton<SoundManager>, ISurvivesSceneLoads
{
    internal const string SoundEnabledPrefKey = "audio.soundEnabled";
    internal const string MusicEnabledPrefKey = "audio.musicEnabled";
    internal const string MusicSourceName = "MusicSource";
    internal const string SfxSourceName = "SfxSource";

    // Config
    public SoundConfig? soundConfig;

    // Audio Sources (optional)
    public AudioSource? musicSource;
    public AudioSource? sfxSource;

    /// <summary>The track that should be playing, remembered even while music is off.</summary>
    internal AudioClip? currentMusicClip;

    public bool IsSoundEnabled { get; private set; } = true;
    public bool IsMusicEnabled { get; private set; } = true;

    /// <summary>Raised after the effects switch really changed.</summary>
    public event Action<bool>? OnSoundEnabledChanged;

    /// <summary>Raised after the music switch really changed.</summary>
    public event Action<bool>? OnMusicEnabledChanged;

    protected override void Awake()
    {
        if (!ClaimInstance()) return;
        EnsureAudioSources();
        LoadSettingsFromPrefs();
        ApplyAudioSettings();
    }

    private void EnsureAudioSources()
    {
        musicSource = Prepare(musicSource, MusicSourceName, loop: true);
        sfxSource = Prepare(sfxSource, SfxSourceName, loop: false);
    }

    private AudioSource Prepare(AudioSource? assigned, string childName, bool loop)
    {
        if (assigned == null || assigned.IsDestroyed) return CreateOrGetChildAudioSource(childName, loop, playOnAwake: false);
        assigned.Loop = loop;
        assigned.PlayOnAwake = false;
        return assigned;
    }

    internal AudioSource CreateOrGetChildAudioSource(string childName, bool loop, bool playOnAwake)
    {
        var child = Node.FindChild(childName);
        if (child == null || child.IsDestroyRequested) child = Scene.CreateNode(childName, Node);
        else if (child.Parent != Node) child.SetParent(Node, worldPositionStays: false);
        var source = child.GetComponent<AudioSource>() ?? child.AddComponent<AudioSource>();
        source.Loop = loop;
        source.PlayOnAwake = playOnAwake;
        return source;
    }

    private void LoadSettingsFromPrefs()
    {
        IsSoundEnabled = Scene.Prefs.GetInt(SoundEnabledPrefKey, 1) > 0;
        IsMusicEnabled = Scene.Prefs.GetInt(MusicEnabledPrefKey, 1) > 0;
    }

    private void ApplyAudioSettings()
    {
        if (sfxSource != null) sfxSource.Mute = !IsSoundEnabled;
        if (musicSource == null) return;
        musicSource.Mute = !IsMusicEnabled;
        if (!IsMusicEnabled)
        {
            if (musicSource.IsPlaying) musicSource.Stop();
        }
        else if (currentMusicClip != null && !musicSource.IsPlaying) musicSource.Play();
    }

    public void PlayHomePanelMusic() => PlayMusic(soundConfig?.homePanelBackgroundMusic);
    public void PlayGameMusic() => PlayMusic(soundConfig?.gameBackgroundMusic);

    /// <summary>Forgets the current track and stops the music.</summary>
    public void StopMusic()
    {
        currentMusicClip = null;
        if (musicSource != null && musicSource.IsPlaying) musicSource.Stop();
    }

    public void PlayMusic(AudioClip? clip)
    {
        currentMusicClip = clip;
        if (IsDestroyed || musicSource == null || !IsMusicEnabled || clip == null) return;
        if (musicSource.Clip == clip && musicSource.IsPlaying) return; // a screen change keeps the track going
        StartTrack(clip);
    }

    private void StartTrack(AudioClip clip)
    {
        musicSource!.Clip = clip;
        musicSource.Volume = soundConfig?.VolumeOf(clip) ?? 1f;
        musicSource.Play();
    }

    public void PlayButtonClickSound() => PlayConfigured(soundConfig?.buttonClickSound);
    public void PlayFlyCoinSound() => PlayConfigured(soundConfig?.flyCoinSound);
    public void PlayOutOfSpaceSound() => PlayConfigured(soundConfig?.outOfSpaceSound);
    public void PlayLevelCompleteSound() => PlayConfigured(soundConfig?.levelCompleteSound);
    public void PlayBoosterUseSound() => PlayConfigured(soundConfig?.boosterUseSound);
    public void PlayFollowerShotSound() => PlayConfigured(soundConfig?.followerShotSound);

    public void PlayPixelCubeDestroySound()
    {
        var clip = soundConfig?.pixelCubeDestroySound;
        if (clip == null) return;
        PlaySfx(clip, soundConfig!.VolumeOf(clip), popPitch.Next(Scene.Time.UnscaledTime));
    }

    private void PlayConfigured(AudioClip? clip)
    {
        if (clip != null) PlaySfx(clip, soundConfig!.VolumeOf(clip));
    }

    /// <summary>Plays the clip once; one-shots overlap freely. Nothing while effects are off.</summary>
    public void PlaySfx(AudioClip? clip, float volumeScale) => PlaySfx(clip, volumeScale, 1f);

    private void PlaySfx(AudioClip? clip, float volumeScale, float pitch)
    {
        if (!IsSoundEnabled || clip == null || sfxSource == null || IsDestroyed) return;
        sfxSource.PlayOneShot(clip, Math.Clamp(volumeScale, 0f, 1f), pitch);
    }

    public void SetSoundEnabled(bool enabled, bool saveToPrefs)
    {
        if (IsSoundEnabled == enabled) return;
        IsSoundEnabled = enabled;
        if (saveToPrefs) Save(SoundEnabledPrefKey, enabled);
        if (sfxSource != null) sfxSource.Mute = !enabled;
        OnSoundEnabledChanged?.Invoke(enabled);
    }

    public void SetMusicEnabled(bool enabled, bool saveToPrefs)
    {
        if (IsMusicEnabled == enabled) return;
        IsMusicEnabled = enabled;
        if (saveToPrefs) Save(MusicEnabledPrefKey, enabled);
        if (musicSource != null)
        {
            // Stopped before it is muted, so the track fades out rather than cutting off.
            if (!enabled && musicSource.IsPlaying) musicSource.Stop();
            musicSource.Mute = !enabled;
            if (enabled && currentMusicClip != null && !(musicSource.Clip == currentMusicClip && musicSource.IsPlaying))
                StartTrack(currentMusicClip);
        }
        OnMusicEnabledChanged?.Invoke(enabled);
    }

    public void ToggleSound() => SetSoundEnabled(!IsSoundEnabled, true);
    public void ToggleMusic() => SetMusicEnabled(!IsMusicEnabled, true);

    private void Save(string key, bool enabled)
    {
        Scene.Prefs.SetInt(key, enabled ? 1 : 0);
        Scene.Prefs.Save();
    }

    private readonly PopPitch popPitch = new();
}

/// <summary>
/// The pitch of each cube pop: pops in quick succession walk up and down a major pentatonic
/// (0, 2, 4, 7, 9 semitones), so a run of hits sings instead of repeating one note, and a pause brings
/// it back to the root. Deterministic, so a replay sounds the same.
/// </summary>
internal sealed class PopPitch
{
    /// <summary>Pops closer together than this continue the run.</summary>
    internal const float RunGapSeconds = 0.45f;

    // Up and back down the scale: 0 2 4 7 9 7 4 2, then again.
    private static readonly float[] Steps = Array.ConvertAll(new[] { 0, 2, 4, 7, 9, 7, 4, 2 }, s => MathF.Pow(2f, s / 12f));

    private int _index = -1;
    private float _last = float.NegativeInfinity;

    /// <summary>The pitch ratio for a pop at <paramref name="now"/> (unscaled seconds).</summary>
    public float Next(float now)
    {
        bool run = now - _last <= RunGapSeconds;
        _last = now;
        _index = run ? (_index + 1) % Steps.Length : 0;
        return Steps[_index];
    }
}
