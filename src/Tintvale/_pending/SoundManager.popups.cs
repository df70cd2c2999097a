using Tintvale.Engine;

namespace Tintvale;

// Stand-in for the sound manager's two switches until the sound manager is built: they persist
// under its keys exactly as it will, so the settings popup works the same with or without it.
public partial class SoundManager : Component
{
    internal const string SoundEnabledPrefKey = "audio.soundEnabled";
    internal const string MusicEnabledPrefKey = "audio.musicEnabled";

    private bool? soundEnabled, musicEnabled;

    public bool IsSoundEnabled => soundEnabled ??= Scene.Prefs.GetInt(SoundEnabledPrefKey, 1) > 0;
    public bool IsMusicEnabled => musicEnabled ??= Scene.Prefs.GetInt(MusicEnabledPrefKey, 1) > 0;

    public void SetSoundEnabled(bool enabled, bool saveToPrefs)
    {
        if (IsSoundEnabled == enabled) return;
        soundEnabled = enabled;
        if (!saveToPrefs) return;
        Scene.Prefs.SetInt(SoundEnabledPrefKey, enabled ? 1 : 0);
        Scene.Prefs.Save();
    }

    public void SetMusicEnabled(bool enabled, bool saveToPrefs)
    {
        if (IsMusicEnabled == enabled) return;
        musicEnabled = enabled;
        if (!saveToPrefs) return;
        Scene.Prefs.SetInt(MusicEnabledPrefKey, enabled ? 1 : 0);
        Scene.Prefs.Save();
    }
}
