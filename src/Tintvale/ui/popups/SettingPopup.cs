using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Sound, music and vibration switches, and the actions of where it was opened: policy and restore from
/// home, restart and home as well over a paused level. The switches go through the sound manager when
/// there is one and straight to the preference store otherwise, under the same keys, so they survive a
/// restart either way. Restart and home are handed to the controller and lock the popup while it decides.
/// </summary>
public class SettingPopup : BasePopup
{
    /// <summary>A switch's button and the two looks it flips between.</summary>
    public sealed class ToggleVisualPair
    {
        public Button? button;
        public Node? onObject;
        public Node? offObject;
    }

    // Owned here: the sound manager never reads it.
    internal const string VibrationPrefKey = "settings.vibrationEnabled";

    // Designer references (set by the scene composition).
    internal ToggleVisualPair? soundToggle;
    internal ToggleVisualPair? musicToggle;
    internal ToggleVisualPair? vibrationToggle;
    internal ToggleVisualPair? colourBlindToggle;
    internal Button? policyButton;
    internal Button? restoreButton;
    internal Button? restartButton;
    internal Button? homeButton;
    internal Button? closeButton;
    internal UiEvent onPolicyClicked = new();
    internal UiEvent onRestoreClicked = new();
    internal UiEvent onRestartClicked = new();
    internal UiEvent onHomeClicked = new();
    internal UiEvent onCloseClicked = new();
    // Layout: the card's height per mode (0 keeps it), so Home mode ends above the game-mode actions.
    internal float homeModeCardHeight;
    internal float gameModeCardHeight;

    private bool _interactionLocked;
    private SettingPopupMode mode;
    private ColourBlindMarks? marks;

    public override void Link(GameLinks links)
    {
        base.Link(links);
        marks = links.Marks;
    }

    internal bool InteractionLocked => _interactionLocked;
    public SettingPopupMode Mode => mode;

    protected override void OnEnable()
    {
        Register(soundToggle?.button, HandleSoundToggleClicked);
        Register(musicToggle?.button, HandleMusicToggleClicked);
        Register(vibrationToggle?.button, HandleVibrationToggleClicked);
        Register(colourBlindToggle?.button, HandleColourBlindToggleClicked);
        Register(policyButton, HandlePolicyClicked);
        Register(restoreButton, HandleRestoreClicked);
        Register(restartButton, HandleRestartClicked);
        Register(homeButton, HandleHomeClicked);
        Register(closeButton, HandleCloseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(soundToggle?.button, HandleSoundToggleClicked);
        Unregister(musicToggle?.button, HandleMusicToggleClicked);
        Unregister(vibrationToggle?.button, HandleVibrationToggleClicked);
        Unregister(colourBlindToggle?.button, HandleColourBlindToggleClicked);
        Unregister(policyButton, HandlePolicyClicked);
        Unregister(restoreButton, HandleRestoreClicked);
        Unregister(restartButton, HandleRestartClicked);
        Unregister(homeButton, HandleHomeClicked);
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    public void Show(SettingPopupMode mode)
    {
        _interactionLocked = false;
        SetRootButtonsInteractable(true);
        ApplyMode(mode);
        RefreshAllTogglesFromPrefs();
        base.Show();
    }

    internal void ApplyMode(SettingPopupMode value)
    {
        mode = value;
        bool inGame = value == SettingPopupMode.Game;
        SetActive(restartButton, inGame);
        SetActive(homeButton, inGame);
        float height = inGame ? gameModeCardHeight : homeModeCardHeight;
        if (height > 0f && rootContent != null) rootContent.SizeDelta = new System.Numerics.Vector2(rootContent.SizeDelta.X, height);
    }

    internal void RefreshAllTogglesFromPrefs()
    {
        ApplyToggleVisual(soundToggle, ReadSound());
        ApplyToggleVisual(musicToggle, ReadMusic());
        ApplyToggleVisual(vibrationToggle, GetBoolPref(Scene.Prefs, VibrationPrefKey, true));
        ApplyToggleVisual(colourBlindToggle, marks?.IsOn ?? GetBoolPref(Scene.Prefs, ColourBlindMarks.PrefKey, false));
    }

    internal void SetRootButtonsInteractable(bool value)
    {
        SetInteractable(policyButton, value);
        SetInteractable(restoreButton, value);
        SetInteractable(restartButton, value);
        SetInteractable(homeButton, value);
        SetInteractable(closeButton, value);
        SetInteractable(soundToggle?.button, value);
        SetInteractable(musicToggle?.button, value);
        SetInteractable(vibrationToggle?.button, value);
        SetInteractable(colourBlindToggle?.button, value);
    }

    // ---- preferences (the store is the scene's, so these take it rather than reach a global) ----

    public static bool GetBoolPref(PreferenceStore prefs, string key, bool defaultValue) =>
        prefs.HasKey(key) ? prefs.GetInt(key, 0) > 0 : defaultValue;

    public static void SetBoolPref(PreferenceStore prefs, string key, bool value)
    {
        prefs.SetInt(key, value ? 1 : 0);
        prefs.Save();
    }

    public static void ApplyToggleVisual(ToggleVisualPair? pair, bool isOn)
    {
        if (pair == null) return;
        if (pair.onObject != null && pair.onObject.ActiveSelf != isOn) pair.onObject.SetActive(isOn);
        if (pair.offObject != null && pair.offObject.ActiveSelf == isOn) pair.offObject.SetActive(!isOn);
    }

    // ---- toggles (not blocked by the lock) ----

    internal void HandleSoundToggleClicked()
    {
        var sound = Sound;
        bool next = !ReadSound();
        if (sound != null) sound.SetSoundEnabled(next, true);
        else SetBoolPref(Scene.Prefs, SoundManager.SoundEnabledPrefKey, next);
        ApplyToggleVisual(soundToggle, next);
        // After the switch, so turning effects off is silent and turning them on clicks.
        sound?.PlayButtonClickSound();
    }

    internal void HandleMusicToggleClicked()
    {
        var sound = Sound;
        bool next = !ReadMusic();
        if (sound != null) sound.SetMusicEnabled(next, true);
        else SetBoolPref(Scene.Prefs, SoundManager.MusicEnabledPrefKey, next);
        ApplyToggleVisual(musicToggle, next);
        sound?.PlayButtonClickSound();
    }

    internal void HandleVibrationToggleClicked()
    {
        bool next = !GetBoolPref(Scene.Prefs, VibrationPrefKey, true);
        SetBoolPref(Scene.Prefs, VibrationPrefKey, next);
        ApplyToggleVisual(vibrationToggle, next);
        Sound?.PlayButtonClickSound();
    }

    internal void HandleColourBlindToggleClicked()
    {
        bool next = !(marks?.IsOn ?? GetBoolPref(Scene.Prefs, ColourBlindMarks.PrefKey, false));
        // The marks store the setting themselves and mark the board at once; without them, the setting alone.
        if (marks != null) marks.SetOn(next);
        else SetBoolPref(Scene.Prefs, ColourBlindMarks.PrefKey, next);
        ApplyToggleVisual(colourBlindToggle, next);
        Sound?.PlayButtonClickSound();
    }

    // ---- actions ----

    internal void HandlePolicyClicked()
    {
        if (_interactionLocked) return;
        Controller?.OnSettingsPolicyClicked();
        onPolicyClicked.Invoke(Scene.Log);
        Sound?.PlayButtonClickSound();
    }

    internal void HandleRestoreClicked()
    {
        if (_interactionLocked) return;
        Controller?.OnSettingsRestoreClicked();
        onRestoreClicked.Invoke(Scene.Log);
        Sound?.PlayButtonClickSound();
    }

    internal void HandleRestartClicked() => RunLockedRequest(static g => g.HandleSettingRestartRequested(), onRestartClicked);

    internal void HandleHomeClicked() => RunLockedRequest(static g => g.HandleSettingHomeRequested(), onHomeClicked);

    internal void HandleCloseClicked()
    {
        if (_interactionLocked) return;
        Controller?.HideSettingPopup(true);
        onCloseClicked.Invoke(Scene.Log);
        Sound?.PlayButtonClickSound();
    }

    /// <summary>Restart and home: locked while the controller decides; a refusal hands the popup back.</summary>
    private void RunLockedRequest(Func<GameManager, bool> request, UiEvent accepted)
    {
        if (_interactionLocked) return;
        _interactionLocked = true;
        SetRootButtonsInteractable(false);
        var game = Controller;
        if (game != null && request(game))
        {
            accepted.Invoke(Scene.Log);
            Sound?.PlayButtonClickSound();
            return;
        }
        _interactionLocked = false;
        SetRootButtonsInteractable(true);
    }

    private bool ReadSound()
    {
        var sound = Sound;
        return sound != null ? sound.IsSoundEnabled : GetBoolPref(Scene.Prefs, SoundManager.SoundEnabledPrefKey, true);
    }

    private bool ReadMusic()
    {
        var sound = Sound;
        return sound != null ? sound.IsMusicEnabled : GetBoolPref(Scene.Prefs, SoundManager.MusicEnabledPrefKey, true);
    }
}
