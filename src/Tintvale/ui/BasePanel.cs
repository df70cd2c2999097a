using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Base of every screen: shows and hides by fading its fade group on unscaled time (so it animates
/// while play is paused at time scale 0). A hidden screen stays in the scene, transparent, not
/// interactable and letting touches through; it is never deactivated.
/// </summary>
public class BasePanel : Component, ILinked
{
    internal const float DefaultFadeDuration = 0.22f;
    protected const float TransparentAlpha = 0f;
    protected const float OpaqueAlpha = 1f;

    internal FadeGroup? canvasGroup;
    internal float fadeDuration = DefaultFadeDuration;
    private bool _isVisible;
    private GameManager? game;
    private SoundManager? sound;
    private Kestrel.PlayerDataModel? playerData;
    private AdsControl? adverts;

    /// <summary>True once a show has finished; false from the start of a hide.</summary>
    public bool IsVisible => _isVisible;

    /// <summary>The group that is faded (resolved when the screen is created).</summary>
    public FadeGroup? CanvasGroup => canvasGroup;

    /// <summary>A screen uses the controller and the sound front; both optional. Screens that use more extend this.</summary>
    public virtual void Link(GameLinks links)
    {
        game = links.Game;
        sound = links.Sound;
        playerData = links.PlayerData;
        adverts = links.Ads;
    }

    protected override void Awake()
    {
        if (canvasGroup == null || canvasGroup.IsDestroyed)
            canvasGroup = GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();
    }

    protected override void OnDestroy()
    {
        if (canvasGroup != null) Tweens.KillAll(canvasGroup);
    }

    public virtual void Show() => PlayShowFade();

    public virtual void Hide() => PlayHideFade();

    /// <summary>Runs once a show has finished.</summary>
    protected virtual void OnShown() { }

    /// <summary>Runs once a hide has finished.</summary>
    protected virtual void OnHidden() { }

    protected void PlayShowFade()
    {
        var group = canvasGroup;
        if (group == null) return;
        Tweens.KillAll(group);
        group.Set(TransparentAlpha, interactable: false, blocksTouches: false);
        Tweens.Fade(group, OpaqueAlpha, FadeSeconds).SetUnscaled().OnComplete(MarkShown);
    }

    protected void PlayHideFade()
    {
        var group = canvasGroup;
        if (group == null) return;
        Tweens.KillAll(group);
        MarkHiding();
        Tweens.Fade(group, TransparentAlpha, FadeSeconds).SetUnscaled().OnComplete(OnHidden);
    }

    /// <summary>The end of a show: the screen takes input and counts as visible.</summary>
    protected void MarkShown()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Interactable = true;
            canvasGroup.BlocksTouches = true;
        }
        _isVisible = true;
        OnShown();
    }

    /// <summary>The start of a hide: no input from here on, so a double tap cannot reach a closing screen.</summary>
    protected void MarkHiding()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksTouches = false;
        }
        _isVisible = false;
    }

    /// <summary>Puts the screen in its hidden state at once, without animation (scene composition).</summary>
    internal void SetHiddenImmediate()
    {
        var group = canvasGroup ?? GetComponent<FadeGroup>() ?? Node.AddComponent<FadeGroup>();
        canvasGroup = group;
        group.Set(TransparentAlpha, interactable: false, blocksTouches: false);
        _isVisible = false;
    }

    protected float FadeSeconds => MathF.Max(0f, fadeDuration);

    /// <summary>Adds a handler once: a second registration never doubles it.</summary>
    protected static void Register(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    protected static void Unregister(Button? button, Action handler) => button?.OnClick.RemoveListener(handler);

    /// <summary>Sets an optional button's interactable flag.</summary>
    protected static void SetInteractable(Button? button, bool value)
    {
        if (button != null) button.Interactable = value;
    }

    /// <summary>Shows or hides an optional element's node, touching it only when that changes.</summary>
    protected static void SetActive(Component? element, bool active)
    {
        if (element != null && element.Node.ActiveSelf != active) element.Node.SetActive(active);
    }

    /// <summary>The game-flow controller while it is alive, else null (screens work without one).</summary>
    protected GameManager? Controller => game is { IsDestroyed: false } ? game : null;

    /// <summary>The sound front, or null (the game runs silent).</summary>
    protected SoundManager? Sound => sound is { IsDestroyed: false } ? sound : null;

    /// <summary>
    /// The build's rewarded-advert switch (content/config/ads-config.json, on by default, and on without an
    /// advert front): off, the game never shows or enables a by-advert button.
    /// </summary>
    protected bool RewardedAdvertsOn => adverts is not { IsDestroyed: false } front || front.RewardedAdvertsEnabled;

    /// <summary>Asks the framework to synchronise the player's data; the game passes no callback and does not wait.</summary>
    protected void RequestFrameworkSave() => playerData?.SaveData(null, false);
}
