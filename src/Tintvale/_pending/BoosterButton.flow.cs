using Tintvale.Engine;

namespace Tintvale;

// Stand-in members until the booster buttons land on main.
public partial class BoosterButton : Component
{
    public BoosterType BoosterType => BoosterType.Magnet;
    public void RefreshVisual(int amount, bool isUnlocked, int unlockLevel) { }
}
