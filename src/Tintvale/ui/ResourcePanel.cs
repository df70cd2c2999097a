using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public enum ResourcePanelDisplayMode
{
    CoinOnly = 0,
    LifeOnly = 1,
    Both = 2,
}

/// <summary>
/// The top bar with the coins and the lives. Every coin credit the player sees flies in through it: the
/// coins are credited (and saved) at once, so a kill during the show loses nothing, while the counter
/// holds the old amount back; a fixed pool of coin images flies along curves into it, then the amount
/// counts up. Cutting the flight short (hide, destroy) shows the total and still calls back.
/// </summary>
public class ResourcePanel : BasePanel, IUpdatable
{
    internal const float BarShownAlpha = 1f;
    internal const float BarHiddenAlpha = 0f;
    private const Ease CountUpEase = Ease.OutCubic;

    internal FadeGroup? coinBar;
    internal Text? coinText;
    internal Button? moreCoinsButton;
    internal RectTransform? coinTarget;
    internal readonly List<RectTransform?> flyCoinObjects = new();
    internal float flyDurationPerCoin = 0.6f;
    internal float flyCoinStartDelayStep = 0.05f;
    internal float flyCurveHeight = 260f;
    /// <summary>Kept for designers; the engine's path tween is an exact curve and needs no sampling.</summary>
    internal int flyPathResolution = 10;
    internal Ease flyEase = Ease.InOutQuad;
    internal float coinTextTweenDuration = 0.5f;
    internal int testFlyCoinAmount = 40;

    internal FadeGroup? lifeBar;
    internal Text? lifeText;
    internal Text? lifeTimerText;
    internal Button? moreLifeButton;

    internal ResourcePanelDisplayMode defaultDisplayMode = ResourcePanelDisplayMode.Both;

    private ResourcePanelDisplayMode _displayMode = ResourcePanelDisplayMode.Both;
    private readonly List<Vector2> _initialFlyCoinPositions = new();
    private TweenHandle _coinTextTween;
    private bool _isCoinFlyAnimating;

    // What a running flight still has to show and whom to tell; settled exactly once by the landing or a cut.
    // The coins themselves are already credited: the counter shows the total less the amount held back.
    private int _flyAmountDue;
    private Action? _flyCallback;
    private GameManager? _flyController;
    private int _coinsHeldBack;
    private int _flyLanded, _flyCount;

    // The count-up's promise: its final value and callback, kept so a cut still delivers them.
    private int _countUpTarget;
    private Action? _countUpCallback;

    // PERF: the timer label is rebuilt only when its whole second changes.
    private int _shownTimerSeconds = -1;
    private bool _shownTimerFull;

    public ResourcePanelDisplayMode CurrentDisplayMode => _displayMode;

    /// <summary>True while a coin flight runs.</summary>
    public bool IsCoinFlyAnimating => _isCoinFlyAnimating;

    protected override void Awake()
    {
        base.Awake();
        Register(moreCoinsButton, HandleMoreCoinsClicked);
        Register(moreLifeButton, HandleMoreLifeClicked);
        CacheInitialFlyCoinPositions();
    }

    protected override void OnDestroy()
    {
        StopBarTweens();
        Unregister(moreCoinsButton, HandleMoreCoinsClicked);
        Unregister(moreLifeButton, HandleMoreLifeClicked);
        KillCoinTweens();
        base.OnDestroy();
    }

    void IUpdatable.Update()
    {
        if (!IsVisible) return;
        var game = Controller;
        if (game == null) return;
        SetLife(game.GetCurrentLife());
        SetLifeTimer(game.GetSecondsUntilNextLife(), game.IsLifeFull());
    }

    // ---- showing ----

    public override void Show() => Show(defaultDisplayMode);

    public void Show(ResourcePanelDisplayMode mode)
    {
        _displayMode = mode;
        ApplyBarVisibility(mode);
        RefreshStatusFromGameManager();
        base.Show();
    }

    public override void Hide()
    {
        StopBarTweens();
        KillCoinTweens();
        base.Hide();
    }

    public void ApplyBarVisibility(ResourcePanelDisplayMode mode)
    {
        SetBarCanvasGroupActive(coinBar, mode is ResourcePanelDisplayMode.CoinOnly or ResourcePanelDisplayMode.Both);
        SetBarCanvasGroupActive(lifeBar, mode is ResourcePanelDisplayMode.LifeOnly or ResourcePanelDisplayMode.Both);
    }

    /// <summary>Switches a bar at once (bars are not faded).</summary>
    public static void SetBarCanvasGroupActive(FadeGroup? group, bool visible)
    {
        if (group == null) return;
        group.Scene.Tweens.KillAll(group);
        group.Set(visible ? BarShownAlpha : BarHiddenAlpha, visible, visible);
    }

    private void StopBarTweens()
    {
        if (coinBar != null) Tweens.KillAll(coinBar);
        if (lifeBar != null) Tweens.KillAll(lifeBar);
    }

    // ---- values ----

    public void SetCoin(int value) => coinText?.SetNumber(value - _coinsHeldBack);

    public void SetLife(int value) => lifeText?.SetNumber(value);

    public void RefreshStatusFromGameManager()
    {
        var game = Controller;
        if (game == null) return;
        SetCoin(game.GetPlayerCoins());
        SetLife(game.GetCurrentLife());
        SetLifeTimer(game.GetSecondsUntilNextLife(), game.IsLifeFull());
    }

    public void SetLifeTimer(float seconds, bool isLifeFull)
    {
        if (lifeTimerText == null) return;
        if (isLifeFull)
        {
            if (_shownTimerFull) return;
            _shownTimerFull = true;
            _shownTimerSeconds = -1;
            lifeTimerText.Value = LifeTimerFormat.FullMarker;
            return;
        }
        int whole = LifeTimerFormat.WholeSeconds(seconds);
        if (!_shownTimerFull && whole == _shownTimerSeconds) return;
        _shownTimerFull = false;
        _shownTimerSeconds = whole;
        lifeTimerText.Value = LifeTimerFormat.Format(whole);
    }

    // ---- buttons ----

    private void HandleMoreCoinsClicked()
    {
        var game = Controller;
        if (!Kestrel.KestrelHelper.IsShowShop || game == null) return;
        Sound?.PlayButtonClickSound();
        game.ShowShopPanel();
    }

    private void HandleMoreLifeClicked()
    {
        Sound?.PlayButtonClickSound();
        Controller?.ShowRefillLifePopup();
    }

    // ---- the coin flight ----

    public void CacheInitialFlyCoinPositions()
    {
        _initialFlyCoinPositions.Clear();
        foreach (var coin in flyCoinObjects) _initialFlyCoinPositions.Add(coin != null ? coin.AnchoredPosition : Vector2.Zero);
    }

    public void PlayCoinFlyAnimationAndAddCoins(int amount, Action? onComplete)
    {
        var game = Controller;
        int safeAmount = Math.Max(0, amount);
        if (safeAmount <= 0)
        {
            onComplete?.Invoke();
            return;
        }

        if (game != null && game.IsDestroyed) game = null;
        game?.AddPlayerCoins(safeAmount);

        if (_isCoinFlyAnimating || flyCoinObjects.Count == 0 || coinTarget == null || coinTarget.IsDestroyed)
        {
            CountUpCredited(game, safeAmount, onComplete);
            return;
        }

        _isCoinFlyAnimating = true;
        _flyAmountDue = safeAmount;
        _flyCallback = onComplete;
        _flyController = game;
        _flyLanded = 0;
        _flyCount = flyCoinObjects.Count;
        if (game != null)
        {
            _coinsHeldBack = safeAmount;
            SetCoin(game.GetPlayerCoins());
        }

        // Place and show every coin first, so one layout gives all of them (and the target) their screen spots.
        for (int i = 0; i < flyCoinObjects.Count; i++)
        {
            var coin = flyCoinObjects[i];
            if (coin == null || coin.IsDestroyed) continue;
            coin.AnchoredPosition = StartPosition(i, coin);
            coin.Node.SetActive(true);
        }
        EventSystem.Of(Scene).UpdateLayout();

        var end = coinTarget.ScreenCenter;
        var canvas = coinTarget.GetComponentInParent<Canvas>();
        float lift = flyCurveHeight * (canvas != null ? canvas.ScaleFactor : 1f);
        for (int i = 0; i < flyCoinObjects.Count; i++)
        {
            var coin = flyCoinObjects[i];
            if (coin == null || coin.IsDestroyed)
            {
                _flyLanded++;
                continue;
            }
            var start = coin.ScreenPivot;
            var via = (start + end) * 0.5f - new Vector2(0f, lift);   // screen y runs down: up is minus
            int index = i;
            Tweens.ScreenPath(coin, via, end, MathF.Max(0.01f, flyDurationPerCoin))
                .SetEase(flyEase)
                .SetDelay(MathF.Max(0f, flyCoinStartDelayStep) * i)
                .SetUnscaled()
                .OnComplete(() => OnCoinLanded(index));
        }

        Sound?.PlayFlyCoinSound();
        if (_flyLanded >= _flyCount) FinishCoinFly();
    }

    private Vector2 StartPosition(int index, RectTransform coin) =>
        index < _initialFlyCoinPositions.Count ? _initialFlyCoinPositions[index] : coin.AnchoredPosition;

    private void OnCoinLanded(int index)
    {
        var coin = index < flyCoinObjects.Count ? flyCoinObjects[index] : null;
        if (coin != null && !coin.IsDestroyed)
        {
            coin.Node.SetActive(false);
            coin.AnchoredPosition = StartPosition(index, coin);
        }
        if (!_isCoinFlyAnimating) return;
        if (++_flyLanded >= _flyCount) FinishCoinFly();
    }

    private void FinishCoinFly()
    {
        if (!_isCoinFlyAnimating) return;
        _isCoinFlyAnimating = false;
        TakeFlightDebt(out var game, out int amount, out var callback);
        CountUpCredited(game, amount, callback);
    }

    /// <summary>Hands over what the running flight owes and whom to tell; afterwards nothing is owed.</summary>
    private void TakeFlightDebt(out GameManager? game, out int amount, out Action? callback)
    {
        game = _flyController;
        amount = _flyAmountDue;
        callback = _flyCallback;
        _flyController = null;
        _flyAmountDue = 0;
        _flyCallback = null;
        _coinsHeldBack = 0;
    }

    /// <summary>Counts the counter up over coins already credited, from what it showed before them.</summary>
    private void CountUpCredited(GameManager? game, int amount, Action? onComplete)
    {
        if (game == null || game.IsDestroyed)
        {
            // Nobody credited: the flight was only a show.
            onComplete?.Invoke();
            return;
        }
        int shownTotal = game.GetPlayerCoins() - _coinsHeldBack;
        TweenCoinText((int)Math.Max(0L, (long)shownTotal - amount), shownTotal, onComplete);
    }

    public void TweenCoinText(int from, int to, Action? onComplete)
    {
        // A count-up cut short by a newer one still delivers its value and its callback.
        SettleCountUp();
        if (coinText == null || coinText.IsDestroyed || IsDestroyed)
        {
            onComplete?.Invoke();
            return;
        }
        _countUpTarget = to;
        _countUpCallback = onComplete;
        coinText.SetNumber(from);
        var label = coinText;
        _coinTextTween = Tweens.CountUp(from, to, MathF.Max(0f, coinTextTweenDuration), label.SetNumber)
            .SetEase(CountUpEase)
            .SetUnscaled()
            .SetTarget(label)
            .OnComplete(OnCountUpDone);
    }

    private void OnCountUpDone()
    {
        _coinTextTween = default;
        var callback = _countUpCallback;
        _countUpCallback = null;
        callback?.Invoke();
    }

    /// <summary>Stops the count-up, if one runs, showing its end value and running its callback.</summary>
    private void SettleCountUp()
    {
        if (!_coinTextTween.IsActive) return;
        _coinTextTween.Kill(complete: false);
        _coinTextTween = default;
        coinText?.SetNumber(_countUpTarget);
        var callback = _countUpCallback;
        _countUpCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Stops every coin and the count-up and puts the coins back. A cut flight shows the whole balance
    /// (its coins were credited when it started) and its callback runs, once.
    /// </summary>
    public void KillCoinTweens()
    {
        for (int i = 0; i < flyCoinObjects.Count; i++)
        {
            var coin = flyCoinObjects[i];
            if (coin == null || coin.IsDestroyed) continue;
            Tweens.KillAll(coin.Node);
            coin.AnchoredPosition = StartPosition(i, coin);
            coin.Node.SetActive(false);
        }
        bool owed = _isCoinFlyAnimating;
        _isCoinFlyAnimating = false;
        SettleCountUp();
        if (!owed) return;

        TakeFlightDebt(out var game, out _, out var callback);
        if (game != null && !game.IsDestroyed) coinText?.SetNumber(game.GetPlayerCoins());
        callback?.Invoke();
    }
}
