using Tintvale.Engine;

namespace Tintvale;

// Stand-in members until the board manager lands on main.
public partial class BoardManager : Component
{
    public static BoardManager? Instance { get; private set; }
    public void InitializeGameBoard() { }
    public void CleanGameplayRuntimeStateBeforeNextLevel() { }
}
