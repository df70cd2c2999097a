using Tintvale.Engine;

namespace Tintvale;

/// <summary>A notice, shown instead of the lost-life question when the player has one life left, with one close button.</summary>
public partial class OnlyLifePopup : BasePopup
{
    // Designer references (set by the scene composition).
    internal Button? closeButton;
    internal UiEvent onCloseClicked = new();

    private bool _locked;
    private Action? closeHandler;

    internal bool IsLocked => _locked;

    protected internal override void Awake()
    {
        base.Awake();
        closeHandler = HandleCloseClicked;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PopupWiring.Rewire(closeButton, closeHandler);
    }

    protected internal override void OnDestroy()
    {
        PopupWiring.Unwire(closeButton, closeHandler);
        base.OnDestroy();
    }

    public override void Show()
    {
        _locked = false;
        PopupWiring.SetInteractable(closeButton, true);
        base.Show();
    }

    internal void HandleCloseClicked()
    {
        if (_locked) return;
        _locked = true;
        PopupWiring.SetInteractable(closeButton, false);
        var game = GameManager.Instance;
        if (game != null && !game.IsDestroyed) game.ResumeAfterOnlyLifePopup();
        onCloseClicked.Invoke(Scene.Log);
    }
}
