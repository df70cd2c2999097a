using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>The home screen: the next level, a three-step road map, Play and settings.</summary>
public partial class HomePanel : BasePanel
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
        SetRoadMapItem(object2, n + RoadMapOffset2);
        SetRoadMapItem(object3, n + RoadMapOffset3);
    }

    public static void SetRoadMapItem(RoadMapItem? item, int level)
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
