using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A screen whose content box grows in and shrinks out while its backdrop fades. The show ends when the
/// grow-in ends; <see cref="BasePanel.OnShown"/>-style hooks run once per finished show or hide.
/// </summary>
public class BasePopup : BasePanel
{
    internal const float DefaultScaleDuration = 0.3f;
    // The shrink is quicker than the grow: a closing popup should get out of the way.
    private const float HideScaleFactor = 0.7f;
    private const Ease HideScaleEase = Ease.InBack;
    private static readonly Vector3 CollapsedScale = Vector3.Zero;
    private static readonly Vector3 FullScale = Vector3.One;

    internal RectTransform? rootContent;
    internal float scaleDuration = DefaultScaleDuration;
    internal Ease scaleEase = Ease.OutBack;

    /// <summary>The content box that scales.</summary>
    public RectTransform? RootContent => rootContent;

    protected override void Awake()
    {
        base.Awake();
        if (rootContent == null || rootContent.IsDestroyed) rootContent = GetComponent<RectTransform>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (rootContent != null) Tweens.KillAll(rootContent.Node);
    }

    public override void Show()
    {
        var group = canvasGroup;
        if (group == null) return;
        // The popup opened last is on top of its layer (drawn last, hit first), whatever the order of composition.
        Node.SetAsLastSibling();
        Tweens.KillAll(group);
        group.Set(TransparentAlpha, interactable: false, blocksTouches: false);
        var content = LiveContent;
        if (content != null)
        {
            Tweens.KillAll(content.Node);
            content.Node.LocalScale = CollapsedScale;
        }

        var fade = Tweens.Fade(group, OpaqueAlpha, FadeSeconds).SetUnscaled();
        if (content != null)
            Tweens.Scale(content.Node, FullScale, MathF.Max(0f, scaleDuration)).SetEase(scaleEase).SetUnscaled().OnComplete(MarkShown);
        else
            fade.OnComplete(MarkShown);
    }

    public override void Hide()
    {
        var group = canvasGroup;
        if (group == null) return;
        Tweens.KillAll(group);
        MarkHiding();

        // Both animations report to a counter of their own for this hide: OnHidden runs once, after both.
        int finished = 0;
        void TryFinish()
        {
            if (++finished == 2) OnHidden();
        }

        Tweens.Fade(group, TransparentAlpha, FadeSeconds).SetUnscaled().OnComplete(TryFinish);
        var content = LiveContent;
        if (content != null)
        {
            Tweens.KillAll(content.Node);
            Tweens.Scale(content.Node, CollapsedScale, MathF.Max(0f, scaleDuration) * HideScaleFactor)
                .SetEase(HideScaleEase).SetUnscaled().OnComplete(TryFinish);
        }
        else TryFinish();
    }

    private RectTransform? LiveContent => rootContent != null && !rootContent.IsDestroyed ? rootContent : null;
}
