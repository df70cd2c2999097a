using System.Globalization;
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The won level: the coin reward, a short intro (title bounce, then the buttons popping in), Next and
/// x2 coins. The choice goes back to the controller, which flies the coins in and starts the next level;
/// once a choice is accepted, further presses are ignored until the panel is shown again.
/// </summary>
public class LevelCompletePanel : BasePanel
{
    // Completing these levels asks the player for a rating (once per showing).
    internal const int RateUsLevelA = 4;
    internal const int RateUsLevelB = 12;
    internal const float MinStartScale = 0f;
    internal const float MaxStartScale = 1f;
    // Below this opacity the panel is on its way out (or gone): no advert over it.
    internal const float InterstitialMinAlpha = 0.5f;
    private const Ease TitleEase = Ease.OutBack;
    private const Ease ButtonEase = Ease.OutBack;
    private const ResourcePanelDisplayMode ResourceModeAfterIntro = ResourcePanelDisplayMode.CoinOnly;

    internal RectTransform? levelCompleteTextRoot;
    internal Text? rewardText;
    internal Button? nextLevelButton;
    /// <summary>Stars and confetti played at each showing (optional).</summary>
    internal LevelCompleteCelebration? celebration;
    internal Button? x2CoinButton;
    internal float levelTextBounceDuration = 0.45f;
    internal float buttonPopDuration = 0.3f;
    internal float stepDelay = 0.15f;
    internal float titleInitialScale = 0.3f;
    internal float buttonInitialScale = 0.2f;
    internal float levelCompleteInterstitialDelaySeconds = 1f;

    /// <summary>Extra listeners, fired after a choice has been accepted.</summary>
    internal readonly UiEvent onNextLevelClicked = new();
    internal readonly UiEvent onX2CoinClicked = new();

    private AdsControl? ads;
    private AppFaceMgr? face;
    private bool _choiceLocked;
    private TweenHandle _showSequence;
    private TweenHandle _interstitialCall;

    /// <summary>Times the rate-us prompt was asked for (the framework shows it).</summary>
    public int RateUsRequests { get; private set; }

    public bool IsChoiceLocked => _choiceLocked;
    public bool IsIntroPlaying => _showSequence.IsActive;
    public bool IsInterstitialPending => _interstitialCall.IsActive;

    public override void Link(GameLinks links)
    {
        base.Link(links);
        ads = links.Ads;
        face = links.Face;
    }

    protected override void OnEnable()
    {
        Register(nextLevelButton, HandleNextLevelClicked);
        Register(x2CoinButton, HandleX2CoinClicked);
        RefreshRewardDisplay();
    }

    protected override void OnDestroy()
    {
        CancelInterstitial();
        KillShowSequence();
        Unregister(nextLevelButton, HandleNextLevelClicked);
        Unregister(x2CoinButton, HandleX2CoinClicked);
        base.OnDestroy();
    }

    public void RefreshRewardDisplay()
    {
        if (rewardText == null) return;
        var game = Controller;
        int reward = game?.GameConfig != null ? Math.Max(0, game.GameConfig.levelCompleteCoinReward) : 0;
        rewardText.Value = reward.ToString(CultureInfo.InvariantCulture);
    }

    public override void Show()
    {
        _choiceLocked = false;
        SetButtonsInteractable(true);
        RefreshRewardDisplay();
        base.Show();
        PlayImportantShowSequence();
        celebration?.Play();
        ScheduleLevelCompleteInterstitial();
        var game = Controller;
        if (game != null && game.ActiveLevelIndex is RateUsLevelA or RateUsLevelB) OpenRateUs();
    }

    public override void Hide()
    {
        CancelInterstitial();
        KillShowSequence();
        Controller?.UIManager?.ResourcePanel?.Hide();
        base.Hide();
    }

    // ---- intro ----

    private void PlayImportantShowSequence()
    {
        KillShowSequence();
        var title = levelCompleteTextRoot != null && !levelCompleteTextRoot.IsDestroyed ? levelCompleteTextRoot : null;
        var x2 = x2CoinButton?.RectTransform;
        var next = nextLevelButton?.RectTransform;

        PrepareForShow(title, titleInitialScale);
        PrepareForShow(x2, buttonInitialScale);
        PrepareForShow(next, buttonInitialScale);
        SetButtonVisible(x2CoinButton, false);
        SetButtonVisible(nextLevelButton, false);

        var sequence = Tweens.Sequence().SetUnscaled();
        if (title != null)
            sequence.Append(Tweens.Scale(title.Node, Vector3.One, MathF.Max(0f, levelTextBounceDuration)).SetEase(TitleEase));
        if (x2 != null)
        {
            var button = x2CoinButton;
            sequence.AppendInterval(MathF.Max(0f, stepDelay))
                .AppendCallback(() => SetButtonVisible(button, RewardedAdvertsOn))
                .Append(Tweens.Scale(x2.Node, Vector3.One, MathF.Max(0f, buttonPopDuration)).SetEase(ButtonEase));
        }
        if (next != null)
        {
            var button = nextLevelButton;
            sequence.AppendInterval(MathF.Max(0f, stepDelay))
                .AppendCallback(() => SetButtonVisible(button, true))
                .Append(Tweens.Scale(next.Node, Vector3.One, MathF.Max(0f, buttonPopDuration)).SetEase(ButtonEase));
        }
        sequence.OnComplete(ShowResourcePanelAfterIntro);
        // The kill callback also runs at the end; it forgets this sequence only if no newer one replaced it.
        sequence.OnKill(() =>
        {
            if (_showSequence == sequence) _showSequence = default;
        });
        _showSequence = sequence;
    }

    private void KillShowSequence()
    {
        if (_showSequence.IsActive) _showSequence.Kill(complete: false);
        _showSequence = default;
    }

    private void ShowResourcePanelAfterIntro()
    {
        var resources = Controller?.UIManager?.ResourcePanel;
        if (resources == null) return;
        resources.RefreshStatusFromGameManager();
        resources.Show(ResourceModeAfterIntro);
    }

    private void PrepareForShow(RectTransform? target, float startScale)
    {
        if (target == null) return;
        Tweens.KillAll(target.Node);
        float s = Math.Clamp(startScale, MinStartScale, MaxStartScale);
        target.Node.LocalScale = new Vector3(s, s, 1f);
    }

    public static void SetButtonVisible(Button? button, bool visible) => button?.Node.SetActive(visible);

    public void SetButtonsInteractable(bool value)
    {
        SetInteractable(nextLevelButton, value);
        SetInteractable(x2CoinButton, value && RewardedAdvertsOn);
    }

    // ---- the choice ----

    private void HandleNextLevelClicked() => HandleChoice(useDoubleCoinReward: false, onNextLevelClicked);

    private void HandleX2CoinClicked() => HandleChoice(useDoubleCoinReward: true, onX2CoinClicked);

    private void HandleChoice(bool useDoubleCoinReward, UiEvent accepted)
    {
        if (_choiceLocked) return;
        Sound?.PlayButtonClickSound();
        SetButtonsInteractable(false);
        var game = Controller;
        if (game == null)
        {
            SetButtonsInteractable(true);
            return;
        }
        if (!game.TryCompleteLevelAndGoToNext(useDoubleCoinReward, ReenableButtons))
        {
            SetButtonsInteractable(true);
            return;
        }
        // The controller may already have moved on (a reward of 0 needs no flight); the lock still holds
        // until the next showing.
        _choiceLocked = true;
        accepted.Invoke(Scene.Log);
    }

    private void ReenableButtons() => SetButtonsInteractable(true);

    // ---- interstitial and rating ----

    private void ScheduleLevelCompleteInterstitial()
    {
        CancelInterstitial();
        float delay = MathF.Max(0f, levelCompleteInterstitialDelaySeconds);
        if (delay <= 0f)
        {
            TryShowLevelCompleteInterstitial();
            return;
        }
        _interstitialCall = Tweens.DelayedCall(delay, TryShowLevelCompleteInterstitial).SetTarget(this);
    }

    private void CancelInterstitial()
    {
        if (_interstitialCall.IsActive) _interstitialCall.Kill(complete: false);
        _interstitialCall = default;
    }

    private void TryShowLevelCompleteInterstitial()
    {
        _interstitialCall = default;
        if (!IsActiveAndEnabled || !Node.ActiveInHierarchy) return;
        if (canvasGroup != null && canvasGroup.Alpha < InterstitialMinAlpha) return;
        ads?.ShowInterstital();
    }

    /// <summary>The framework's rate-us prompt (it stays away once the player has answered for good).</summary>
    private void OpenRateUs()
    {
        RateUsRequests++;
        Scene.Log.Info($"rate-us prompt requested after level {Controller?.ActiveLevelIndex}");
        face?.OpenRateUs();
    }
}
