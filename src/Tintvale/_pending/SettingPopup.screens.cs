namespace Tintvale;

// Stand-in until the settings popup lands on main.
public partial class SettingPopup : BasePopup
{
    public void Show(SettingPopupMode mode) => Show();
}
