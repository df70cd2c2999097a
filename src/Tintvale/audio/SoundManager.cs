using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Music and sound effects. Callers ask for a named sound and never check the player's switches
/// themselves. Playback is not wired yet: every request is accepted and nothing is heard, but the
/// player's two switches already persist, so the settings popup behaves as it will with sound.
/// </summary>
public partial class SoundManager : Singleton<SoundManager>, ISurvivesSceneLoads
{
    internal const string SoundEnabledPrefKey = "audio.soundEnabled";
    internal const string MusicEnabledPrefKey = "audio.musicEnabled";

    private bool? soundEnabled, musicEnabled;

    public bool IsSoundEnabled => soundEnabled ??= Scene.Prefs.GetInt(SoundEnabledPrefKey, 1) > 0;
    public bool IsMusicEnabled => musicEnabled ??= Scene.Prefs.GetInt(MusicEnabledPrefKey, 1) > 0;

    public void SetSoundEnabled(bool enabled, bool saveToPrefs) =>
        SetSwitch(ref soundEnabled, IsSoundEnabled, enabled, SoundEnabledPrefKey, saveToPrefs);

    public void SetMusicEnabled(bool enabled, bool saveToPrefs) =>
        SetSwitch(ref musicEnabled, IsMusicEnabled, enabled, MusicEnabledPrefKey, saveToPrefs);

    /// <summary>A switch that does not change writes nothing, not even to the store.</summary>
    private void SetSwitch(ref bool? state, bool current, bool enabled, string prefKey, bool saveToPrefs)
    {
        if (current == enabled) return;
        state = enabled;
        if (!saveToPrefs) return;
        Scene.Prefs.SetInt(prefKey, enabled ? 1 : 0);
        Scene.Prefs.Save();
    }

    protected override void Awake() => ClaimInstance();

    public void PlayHomePanelMusic() { }
    public void PlayGameMusic() { }
    public void StopMusic() { }
    public void PlayButtonClickSound() { }
    public void PlayFlyCoinSound() { }
    public void PlayOutOfSpaceSound() { }
    public void PlayLevelCompleteSound() { }
    public void PlayPixelCubeDestroySound() { }
}
