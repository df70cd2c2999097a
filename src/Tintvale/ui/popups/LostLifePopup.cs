using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Asks the player to confirm a restart or a return home in the middle of a level, which costs a life.
/// The first accepted press locks every button until the popup is shown again, so a double tap spends one life.
/// </summary>
public class LostLifePopup : BasePopup
{
    internal const string RestartTitle = "Restart Level?";
    internal const string HomeTitle = "Leave Level?";

    // Designer references (set by the scene composition).
    internal Button? restartButton;
    internal Button? homeButton;
    internal Button? closeButton;
    internal Text? titleText;
    internal UiEvent onRestartConfirmed = new();
    internal UiEvent onHomeConfirmed = new();
    internal UiEvent onCloseClicked = new();

    private bool _locked;
    private LostLifePopupMode mode;

    internal bool IsLocked => _locked;
    public LostLifePopupMode Mode => mode;

    protected override void OnEnable()
    {
        Register(restartButton, HandleRestartClicked);
        Register(homeButton, HandleHomeClicked);
        Register(closeButton, HandleCloseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(restartButton, HandleRestartClicked);
        Unregister(homeButton, HandleHomeClicked);
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    public void Show(LostLifePopupMode mode)
    {
        _locked = false;
        ApplyMode(mode);
        SetButtonsInteractable(true);
        base.Show();
    }

    internal void ApplyMode(LostLifePopupMode value)
    {
        mode = value;
        SetActive(restartButton, value == LostLifePopupMode.Restart);
        SetActive(homeButton, value == LostLifePopupMode.Home);
        if (titleText != null) titleText.Value = value == LostLifePopupMode.Restart ? RestartTitle : HomeTitle;
    }

    private void SetButtonsInteractable(bool value)
    {
        SetInteractable(restartButton, value);
        SetInteractable(homeButton, value);
        SetInteractable(closeButton, value);
    }

    /// <summary>Takes the press unless one was already taken since the last Show.</summary>
    private bool TryLock()
    {
        if (_locked) return false;
        _locked = true;
        SetButtonsInteractable(false);
        return true;
    }

    internal void HandleRestartClicked()
    {
        if (!TryLock()) return;
        Sound?.PlayButtonClickSound();
        Controller?.TryConfirmLostLifeRestart();
        onRestartConfirmed.Invoke(Scene.Log);
    }

    internal void HandleHomeClicked()
    {
        if (!TryLock()) return;
        Sound?.PlayButtonClickSound();
        Controller?.TryConfirmLostLifeHome();
        onHomeConfirmed.Invoke(Scene.Log);
        RequestFrameworkSave();
    }

    internal void HandleCloseClicked()
    {
        if (!TryLock()) return;
        Sound?.PlayButtonClickSound();
        Controller?.ResumeAfterLostLifePopup();
        onCloseClicked.Invoke(Scene.Log);
    }
}
