namespace Tintvale;

// Stand-in until the booster panel lands on main.
public partial class BoosterPanel : BasePanel
{
    public void RefreshBoosterButtons() { }
}
