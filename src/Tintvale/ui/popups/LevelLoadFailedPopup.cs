using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Said when a level file could not be built: the board would stay empty and the player stuck. It
/// offers Home, and the next level when there is one; neither costs a life.
/// </summary>
public partial class LevelLoadFailedPopup : BasePopup
{
    internal const string MessageFormat = "Level {0} could not be loaded.";

    // Designer references (set by the scene composition).
    internal Text? messageText;
    internal Button? homeButton;
    internal Button? nextButton;

    private bool _locked;

    protected override void OnEnable()
    {
        Register(homeButton, HandleHomeClicked);
        Register(nextButton, HandleNextClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(homeButton, HandleHomeClicked);
        Unregister(nextButton, HandleNextClicked);
        base.OnDestroy();
    }

    /// <summary>Shows the notice for a level number; the next-level button only when <paramref name="canGoNext"/>.</summary>
    public void Show(int level, bool canGoNext)
    {
        _locked = false;
        if (messageText != null) messageText.Value = string.Format(CultureInfo.InvariantCulture, MessageFormat, level);
        SetInteractable(homeButton, true);
        SetActive(nextButton, canGoNext);
        SetInteractable(nextButton, canGoNext);
        base.Show();
    }

    private void HandleHomeClicked()
    {
        if (_locked) return;
        _locked = true;
        Controller?.LeaveLevelThatFailedToLoad(goToNext: false);
    }

    private void HandleNextClicked()
    {
        if (_locked) return;
        _locked = true;
        Controller?.LeaveLevelThatFailedToLoad(goToNext: true);
    }
}
