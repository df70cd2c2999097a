/*
 * Turns a request for a screen into Show and Hide calls on the panels and popups. The request
 * methods read each reference through a property that checks it afresh, so a missing or destroyed
 * screen drops out without stopping the rest. No record is kept of what is open, so a full switch
 * hides everything before showing its own panel. The coin and life bar is shared, and its
 * visibility depends on the last request that showed or hid it.
 */
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The switchboard of the screens. The game-flow controller asks it for every screen change; it owns
/// one rule only: the four screen switches (home, game, level complete, out of space) hide everything
/// first, every other request stacks on top. Any reference may be unset: that screen is skipped.
/// </summary>
public class UIManager : Component
{
    // The booster offer's buy-by-coins action wants the coin bar in view.
    private const ResourcePanelDisplayMode MoreBoosterResourceMode = ResourcePanelDisplayMode.CoinOnly;

    /// <summary>
    /// These raw references may still point at a destroyed component; read them through the
    /// properties below.
    /// </summary>
    internal HomePanel? homePanel;
    internal GamePanel? gamePanel;
    internal BoosterPanel? boosterPanel;
    internal ResourcePanel? resourcePanel;
    internal LevelCompletePanel? levelCompletePanel;
    internal OutOfSpacePopup? outOfSpacePopup;
    internal RefillLifePopup? refillLifePopup;
    internal MoreBoosterPopup? moreBoosterPopup;
    internal SettingPopup? settingPopup;
    internal OnlyLifePopup? onlyLifePopup;
    internal LostLifePopup? lostLifePopup;
    internal ShopPanel? shopPanel;
    internal LevelLoadFailedPopup? levelLoadFailedPopup;

    public HomePanel? HomePanel => Live(homePanel);
    public GamePanel? GamePanel => Live(gamePanel);
    public BoosterPanel? BoosterPanel => Live(boosterPanel);
    public ResourcePanel? ResourcePanel => Live(resourcePanel);
    public LevelCompletePanel? LevelCompletePanel => Live(levelCompletePanel);
    public OutOfSpacePopup? OutOfSpacePopup => Live(outOfSpacePopup);
    public RefillLifePopup? RefillLifePopup => Live(refillLifePopup);
    public MoreBoosterPopup? MoreBoosterPopup => Live(moreBoosterPopup);
    public SettingPopup? SettingPopup => Live(settingPopup);
    public OnlyLifePopup? OnlyLifePopup => Live(onlyLifePopup);
    public LostLifePopup? LostLifePopup => Live(lostLifePopup);
    public ShopPanel? ShopPanel => Live(shopPanel);
    public LevelLoadFailedPopup? LevelLoadFailedPopup => Live(levelLoadFailedPopup);

    // A screen destroyed with its part of the scene counts as unset.
    private static T? Live<T>(T? screen) where T : Component => screen != null && !screen.IsDestroyed ? screen : null;

    public void HideAllPanels()
    {
        HomePanel?.Hide();
        GamePanel?.Hide();
        BoosterPanel?.Hide();
        // Hiding this panel cuts a running coin flight or count-up short, and the callback runs
        // inside the call. A screen opened by that callback is hidden again if its line comes
        // further down.
        ResourcePanel?.Hide();
        LevelCompletePanel?.Hide();
        OutOfSpacePopup?.Hide();
        RefillLifePopup?.Hide();
        MoreBoosterPopup?.Hide();
        SettingPopup?.Hide();
        OnlyLifePopup?.Hide();
        LostLifePopup?.Hide();
        ShopPanel?.Hide();
        LevelLoadFailedPopup?.Hide();
    }

    // ---- screen switches ----

    public void ShowHomePanel()
    {
        HideAllPanels();
        HomePanel?.Show();
        var resources = ResourcePanel;
        if (resources != null)
        {
            resources.RefreshStatusFromGameManager();
            // Without a mode, Show uses the panel's default, which replaces a coin-only mode left
            // by the booster offer.
            resources.Show();
        }
    }

    public void ShowGamePanel()
    {
        HideAllPanels();
        GamePanel?.Show();
        var boosters = BoosterPanel;
        if (boosters != null)
        {
            boosters.Show();
            boosters.RefreshBoosterButtons();
        }
        // HideAllPanels has already hidden the bar; this covers one raised again in between.
        ResourcePanel?.Hide();
    }

    public void ShowLevelCompletePanel()
    {
        HideAllPanels();
        var panel = LevelCompletePanel;
        // By now everything is hidden, so without this panel the screen stays empty.
        if (panel == null) return;
        panel.RefreshRewardDisplay();
        panel.Show();
    }

    public void HideLevelCompletePanel() => LevelCompletePanel?.Hide();

    public void ShowOutOfSpacePopup()
    {
        HideAllPanels();
        OutOfSpacePopup?.Show();
    }

    /// <summary>
    /// Brings nothing back: the game panel was hidden when the popup opened, so the caller has to
    /// request the next screen.
    /// </summary>
    public void HideOutOfSpacePopup() => OutOfSpacePopup?.Hide();

    // ---- overlays ----

    public void ShowRefillLifePopup() => RefillLifePopup?.Show();
    public void HideRefillLifePopup() => RefillLifePopup?.Hide();

    public void ShowMoreBoosterPopup(BoosterType boosterType)
    {
        var resources = ResourcePanel;
        if (resources != null)
        {
            resources.RefreshStatusFromGameManager();
            resources.Show(MoreBoosterResourceMode);
        }
        MoreBoosterPopup?.Show(boosterType);
    }

    public void HideMoreBoosterPopup()
    {
        MoreBoosterPopup?.Hide();
        // Hides the whole bar instead of restoring its earlier mode. That matches the game screen,
        // which runs without it; over the home screen the bar stays gone until the next Show.
        ResourcePanel?.Hide();
    }

    public void ShowSettingPopup(SettingPopupMode mode) => SettingPopup?.Show(mode);
    public void HideSettingPopup() => SettingPopup?.Hide();

    public void ShowOnlyLifePopup() => OnlyLifePopup?.Show();
    public void ShowLevelLoadFailedPopup(int level, bool canGoNext) => LevelLoadFailedPopup?.Show(level, canGoNext);
    public void HideLevelLoadFailedPopup() => LevelLoadFailedPopup?.Hide();
    public void HideOnlyLifePopup() => OnlyLifePopup?.Hide();

    public void ShowLostLifePopup(LostLifePopupMode mode) => LostLifePopup?.Show(mode);
    public void HideLostLifePopup() => LostLifePopup?.Hide();

    public void ShowShopPanel()
    {
        // Only the numbers are refreshed; the bar's visibility and mode stay as they were.
        ResourcePanel?.RefreshStatusFromGameManager();
        ShopPanel?.Show();
    }

    public void HideShopPanel() => ShopPanel?.Hide();

    // ---- refreshes ----

    public void UpdateCurrentLevel(int level)
    {
        HomePanel?.SetCurrentLevel(level);
        GamePanel?.SetCurrentLevel(level);
    }

    public void UpdateResourceStatus(int coin, int life)
    {
        var resources = ResourcePanel;
        if (resources == null) return;
        // Expects the full balance: SetCoin subtracts coins still in flight, so 140 with 40 held
        // back reads 100 until they land.
        resources.SetCoin(coin);
        resources.SetLife(life);
    }
}
