/*
 * Exposes the game panel, which is null, so callers must check it.
 */
using Tintvale.Engine;

namespace Tintvale;

public partial class UIManager : Component
{
    public GamePanel? GamePanel => null;
}

public partial class GamePanel : Component
{
    public void HideTutorialIfVisible() { }
}
