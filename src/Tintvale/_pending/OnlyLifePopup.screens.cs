namespace Tintvale;

// Stand-in until the life popups land on main.
public partial class OnlyLifePopup : BasePopup
{
}
