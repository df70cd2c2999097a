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

public partial class SoundManager : Component
{
    public static SoundManager? Instance { get; private set; }
    public void PlayPixelCubeDestroySound() { }
}
