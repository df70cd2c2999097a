using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>The in-play HUD: level label, pause, and the first level's tutorial hint.</summary>
public class GamePanel : BasePanel
{
    internal const string LevelFormat = "Level {0}";
    internal const float TutorialShownAlpha = 1f;
    internal const float TutorialHiddenAlpha = 0f;
    internal const float TutorialHideThreshold = 0.01f;

    internal Text? currentText;
    internal Button? pauseButton;
    internal FadeGroup? tutorialCanvasGroup;
    internal int currentLevel = HomePanel.MinLevel;

    /// <summary>A level file tried from the command line: shown instead of "Level N", and no first-level tutorial.</summary>
    internal string? tryOutTitle;

    /// <summary>Extra listeners, run after the built-in handling.</summary>
    internal readonly UiEvent onPauseClicked = new();

    public int CurrentLevel => Math.Max(HomePanel.MinLevel, currentLevel);

    /// <summary>Whether the tutorial hint is up (its object active and not faded out).</summary>
    public bool IsTutorialVisible =>
        tutorialCanvasGroup != null && tutorialCanvasGroup.Node.ActiveSelf && tutorialCanvasGroup.Alpha > TutorialHideThreshold;

    protected override void Start()
    {
        RefreshUI();
        Register(pauseButton, HandlePauseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(pauseButton, HandlePauseClicked);
        base.OnDestroy();
    }

    public void SetCurrentLevel(int level)
    {
        currentLevel = Math.Max(HomePanel.MinLevel, level);
        RefreshUI();
        ApplyTutorialVisibilityByLevel();
    }

    public void SetCurrentText(string text)
    {
        if (currentText != null) currentText.Value = text;
    }

    public void RefreshUI() => SetCurrentText(tryOutTitle ?? string.Format(CultureInfo.InvariantCulture, LevelFormat, CurrentLevel));

    public override void Show()
    {
        base.Show();
        ApplyTutorialVisibilityByLevel();
    }

    public void ApplyTutorialVisibilityByLevel() => SetTutorialVisible(CurrentLevel == HomePanel.MinLevel && tryOutTitle == null);

    public void SetTutorialVisible(bool visible)
    {
        var group = tutorialCanvasGroup;
        if (group == null) return;
        group.Node.SetActive(visible);
        // The hint never takes or swallows a tap: the follower under it must still get it.
        group.Set(visible ? TutorialShownAlpha : TutorialHiddenAlpha, interactable: false, blocksTouches: false);
    }

    public void HideTutorialIfVisible()
    {
        if (!IsTutorialVisible) return;
        SetTutorialVisible(false);
    }

    private void HandlePauseClicked()
    {
        Sound?.PlayButtonClickSound();
        Controller?.ShowSettingsPopup();
        onPauseClicked.Invoke(Scene.Log);
    }
}
