using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Music and sound effects. Callers ask for a named sound and never check the player's switches
/// themselves. Playback is not wired yet: every request is accepted and nothing is heard.
/// </summary>
public partial class SoundManager : Component
{
    public static SoundManager? Instance { get; private set; }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Scene.Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PlayHomePanelMusic() { }
    public void PlayGameMusic() { }
    public void StopMusic() { }
    public void PlayButtonClickSound() { }
    public void PlayFlyCoinSound() { }
    public void PlayOutOfSpaceSound() { }
    public void PlayLevelCompleteSound() { }
    public void PlayPixelCubeDestroySound() { }
}
