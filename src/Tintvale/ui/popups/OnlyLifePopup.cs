using Tintvale.Engine;

namespace Tintvale;

/// <summary>A notice, shown instead of the lost-life question when the player has one life left, with one close button.</summary>
public class OnlyLifePopup : BasePopup
{
    // Designer references (set by the scene composition).
    internal Button? closeButton;
    internal UiEvent onCloseClicked = new();

    private bool _locked;

    internal bool IsLocked => _locked;

    protected override void OnEnable() => Register(closeButton, HandleCloseClicked);

    protected override void OnDestroy()
    {
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    public override void Show()
    {
        _locked = false;
        SetInteractable(closeButton, true);
        base.Show();
    }

    internal void HandleCloseClicked()
    {
        if (_locked) return;
        _locked = true;
        Sound?.PlayButtonClickSound();
        SetInteractable(closeButton, false);
        Controller?.ResumeAfterOnlyLifePopup();
        onCloseClicked.Invoke(Scene.Log);
    }
}
