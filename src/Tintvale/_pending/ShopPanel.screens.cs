namespace Tintvale;

// Stand-in until the shop lands on main.
public partial class ShopPanel : BasePanel
{
    public void ApplyRemoveAdsButtonsState() { }
}
