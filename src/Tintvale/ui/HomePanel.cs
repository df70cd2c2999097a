using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>The home screen: the next level, a three-step road map, Play and settings.</summary>
public class HomePanel : BasePanel, IUpdatable
{
    internal const int MinLevel = 1;
    internal const string LevelFormat = "Level {0}";
    internal const string RoadMapFormat = "{0}";
    // Consecutive upcoming levels: the one to play now, then the next two.
    internal const int RoadMapOffset1 = 0, RoadMapOffset2 = 1, RoadMapOffset3 = 2;

    /// <summary>One step of the road map.</summary>
    public sealed class RoadMapItem
    {
        public Node? container;
        public Text? levelText;
    }

    internal Text? currentLevelText;
    internal Button? playButton;
    internal Button? settingButton;
    internal RoadMapItem? object1, object2, object3;
    internal int currentLevel = MinLevel;
    /// <summary>One line under the card when progress cannot be saved (hidden otherwise).</summary>
    internal Node? saveProblemLine;
    internal Text? saveProblemText;
    private StorageProblem _shownSaveProblem = (StorageProblem)(-1);

    /// <summary>Extra listeners, run after the built-in handling.</summary>
    internal readonly UiEvent onPlayClicked = new();
    internal readonly UiEvent onSettingClicked = new();

    public int CurrentLevel => Math.Max(MinLevel, currentLevel);

    protected override void Start()
    {
        var game = Controller;
        if (game != null) SetCurrentLevel(game.ActiveLevelIndex);
        RefreshUI();
        Register(playButton, HandlePlayClicked);
        Register(settingButton, HandleSettingClicked);
    }

    void IUpdatable.Update()
    {
        // PERF: an enum compare per frame; the label changes only when the cause does.
        var problem = Scene.Prefs.Problem;
        if (problem == _shownSaveProblem || saveProblemText == null) return;
        _shownSaveProblem = problem;
        saveProblemText.Value = StorageProblems.PlayerText(problem);
        (saveProblemLine ?? saveProblemText.Node).SetActive(problem != StorageProblem.None);
    }

    protected override void OnDestroy()
    {
        Unregister(playButton, HandlePlayClicked);
        Unregister(settingButton, HandleSettingClicked);
        base.OnDestroy();
    }

    public void SetCurrentLevel(int level)
    {
        currentLevel = Math.Max(MinLevel, level);
        RefreshUI();
    }

    public void RefreshUI()
    {
        int n = CurrentLevel;
        if (currentLevelText != null) currentLevelText.Value = string.Format(CultureInfo.InvariantCulture, LevelFormat, n);
        SetRoadMapItem(object1, n + RoadMapOffset1);
        SetRoadMapItem(object2, (long)n + RoadMapOffset2);
        SetRoadMapItem(object3, (long)n + RoadMapOffset3);
    }

    // Long: the steps after the largest level number must not wrap negative.
    public static void SetRoadMapItem(RoadMapItem? item, long level)
    {
        if (item?.levelText == null) return;
        item.levelText.Value = string.Format(CultureInfo.InvariantCulture, RoadMapFormat, level);
    }

    private void HandlePlayClicked()
    {
        Sound?.PlayButtonClickSound();
        Controller?.HandleHomePlayRequest();
        onPlayClicked.Invoke(Scene.Log);
    }

    private void HandleSettingClicked()
    {
        Sound?.PlayButtonClickSound();
        Controller?.ShowSettingsPopup();
        onSettingClicked.Invoke(Scene.Log);
    }
}
