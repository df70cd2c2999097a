using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The shop screen. Only its frame is built so far: it opens from the coin bar, shows that nothing is
/// on sale yet, and closes (asking the framework to save, as every closing shop does).
/// </summary>
public class ShopPanel : BasePanel
{
    internal Button? buttonClose;

    private Action? closeHandler;

    protected override void OnEnable()
    {
        closeHandler ??= HandleClose;
        Register(buttonClose, closeHandler);
    }

    protected override void OnDisable()
    {
        if (closeHandler != null) Unregister(buttonClose, closeHandler);
    }

    /// <summary>Nothing to change while the shop sells nothing.</summary>
    public void ApplyRemoveAdsButtonsState() { }

    public void HandleClose()
    {
        Sound?.PlayButtonClickSound();
        Controller?.HideShopPanel();
        RequestFrameworkSave();
    }
}
