namespace Tintvale;

// Stand-in until the life popups land on main.
public partial class LostLifePopup : BasePopup
{
    public void Show(LostLifePopupMode mode) => Show();
}
