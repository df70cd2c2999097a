/*
 * Gathers the calls that show and hide panels and popups and that refresh the level and resource
 * display, along with the resource and shop panels it exposes. The calls have no effect on the
 * screen, so callers can't take one as proof that a panel is up.
 */
using Tintvale.Engine;

namespace Tintvale;

// Stand-in members until the UI switchboard and its screens land on main.
public partial class UIManager : Component
{
    /// <summary>
    /// Null, as is ShopPanel below, so reach either one through a null check.
    /// </summary>
    public ResourcePanel? ResourcePanel => null;
    public ShopPanel? ShopPanel => null;
    public void HideAllPanels() { }
    public void ShowHomePanel() { }
    public void ShowGamePanel() { }
    public void ShowLevelCompletePanel() { }
    public void HideLevelCompletePanel() { }
    public void ShowOutOfSpacePopup() { }
    public void HideOutOfSpacePopup() { }
    public void ShowRefillLifePopup() { }
    public void HideRefillLifePopup() { }
    public void ShowMoreBoosterPopup(BoosterType boosterType) { }
    public void HideMoreBoosterPopup() { }
    public void ShowSettingPopup(SettingPopupMode mode) { }
    public void HideSettingPopup() { }
    public void ShowOnlyLifePopup() { }
    public void HideOnlyLifePopup() { }
    public void ShowLostLifePopup(LostLifePopupMode mode) { }
    public void HideLostLifePopup() { }
    public void ShowShopPanel() { }
    public void HideShopPanel() { }
    public void UpdateCurrentLevel(int level) { }
    public void UpdateResourceStatus(int coin, int life) { }
}

public partial class ResourcePanel : Component
{
    /// <summary>
    /// onComplete may be null. It is not invoked here, so a step that must happen can't hang on it
    /// alone.
    /// </summary>
    public void PlayCoinFlyAnimationAndAddCoins(int amount, Action? onComplete) { }
}

public partial class ShopPanel : Component
{
    public void ApplyRemoveAdsButtonsState() { }
}
