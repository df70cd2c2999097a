/*
 * Shows and hides a panel through a fade group on its own node. Awake finds or adds that group, so
 * it has to run before Show or Hide can take effect.
 */
using Tintvale.Engine;

namespace Tintvale;

// Stand-ins until the panel and popup bases land on main.
public partial class BasePanel : Component
{
    internal FadeGroup? canvasGroup;
    internal float fadeDuration = 0.2f;
    private bool _isVisible;
    public bool IsVisible => _isVisible;

    protected internal override void Awake()
    {
        canvasGroup ??= GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();
    }

    public virtual void Show()
    {
        // Without a group the flag is left alone too, so IsVisible changes only together with the
        // group.
        if (canvasGroup == null) return;
        canvasGroup.Set(1f, true, true);
        _isVisible = true;
    }

    public virtual void Hide()
    {
        if (canvasGroup == null) return;
        canvasGroup.Set(0f, false, false);
        _isVisible = false;
    }
}

public partial class BasePopup : BasePanel
{
    internal RectTransform? rootContent;
}
