namespace Tintvale;

/// <summary>The shop screen. Not built yet; the remove-ads refresh the purchases call is a no-op until it is.</summary>
public partial class ShopPanel : BasePanel
{
    public void ApplyRemoveAdsButtonsState() { }
}
