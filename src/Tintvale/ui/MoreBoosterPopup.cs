using Tintvale.Engine;

namespace Tintvale;

/// <summary>One more booster of a type, for coins or an advert.</summary>
public partial class MoreBoosterPopup : BasePopup
{
    internal BoosterType currentBoosterType;

    public void Show(BoosterType boosterType)
    {
        currentBoosterType = boosterType;
        Show();
    }
}
