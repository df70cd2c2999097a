using Tintvale.Engine;

namespace Tintvale;

public enum ResourcePanelDisplayMode
{
    CoinOnly = 0,
    LifeOnly = 1,
    Both = 2,
}

/// <summary>The top bar with the coins and the lives; plays the coin flight into the coin counter.</summary>
public partial class ResourcePanel : BasePanel
{
    internal ResourcePanelDisplayMode defaultDisplayMode = ResourcePanelDisplayMode.Both;
    private ResourcePanelDisplayMode _displayMode = ResourcePanelDisplayMode.Both;

    public ResourcePanelDisplayMode CurrentDisplayMode => _displayMode;

    public override void Show() => Show(defaultDisplayMode);

    public void Show(ResourcePanelDisplayMode mode)
    {
        _displayMode = mode;
        base.Show();
    }

    public void SetCoin(int value) { }
    public void SetLife(int value) { }
    public void RefreshStatusFromGameManager() { }

    public void PlayCoinFlyAnimationAndAddCoins(int amount, Action? onComplete)
    {
        if (amount > 0) GameManager.Instance?.AddPlayerCoins(amount);
        onComplete?.Invoke();
    }
}
