using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Shows the lives and the time until the next one, and offers one more life for coins or for a
/// rewarded advert. The view is live: while it is up it follows the lives as they recover. The controller
/// owns the arithmetic; the popup locks its buttons while a request runs.
/// </summary>
public class RefillLifePopup : BasePopup, IUpdatable
{
    internal const string FullTitle = "Lives Full";
    internal const string SomeLivesTitle = "More Lives";
    internal const string NoLivesTitle = "Out of Lives";
    // The countdown is the life bar's, marker and format alike: the two are on screen together.
    internal const string FullTimerText = LifeTimerFormat.FullMarker;
    internal const string TimerCaption = "Next life in";
    // Used when the controller has no tuning asset.
    internal const int DefaultRefillCoinCost = 120;

    // Designer references (set by the scene composition).
    internal Text? titleText;
    internal Text? timerText;
    /// <summary>"Next life in" above the countdown; hidden with full lives.</summary>
    internal Text? timerCaptionText;
    internal Text? lifeCountText;
    internal Text? coinCostText;
    internal Button? moreLifeByAdsButton;
    internal Button? moreLifeByCoinsButton;
    internal Button? closeButton;
    internal UiEvent onMoreLifeByAdsClicked = new();
    internal UiEvent onMoreLifeByCoinsClicked = new();
    internal UiEvent onCloseClicked = new();
    // Layout: the card's height with the refill offers and without them (0 keeps it).
    internal float refillCardHeight;
    internal float fullCardHeight;

    private bool interactionLocked;
    // The timer label is rebuilt only when the shown second changes, so a visible popup allocates nothing per frame
    // (the number labels keep their own string until the number changes).
    private int shownSeconds = -1;

    private AppFaceMgr? face;

    internal bool InteractionLocked => interactionLocked;

    protected override void OnEnable()
    {
        Register(moreLifeByAdsButton, HandleMoreLifeByAdsClicked);
        Register(moreLifeByCoinsButton, HandleMoreLifeByCoinsClicked);
        Register(closeButton, HandleCloseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(moreLifeByAdsButton, HandleMoreLifeByAdsClicked);
        Unregister(moreLifeByCoinsButton, HandleMoreLifeByCoinsClicked);
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    public override void Show()
    {
        interactionLocked = false;
        ApplyViewForLifeState();
        SetButtonsInteractable(true);
        RefreshTimerText();
        base.Show();
        // Purchases made through the framework's own screens reach the balance shown here.
        face?.GetShopInfo();
    }

    public override void Link(GameLinks links)
    {
        base.Link(links);
        face = links.Face;
    }

    void IUpdatable.Update()
    {
        if (!IsVisible) return;
        ApplyViewForLifeState();
        RefreshTimerText();
    }

    internal void ApplyViewForLifeState()
    {
        var game = Controller;
        if (game == null) return;
        bool isFull = game.IsLifeFull();
        int life = game.GetCurrentLife();

        if (titleText != null)
        {
            string title = isFull ? FullTitle : life > 0 ? SomeLivesTitle : NoLivesTitle;
            if (!ReferenceEquals(titleText.Value, title)) titleText.Value = title;
        }
        lifeCountText?.SetNumber(life);
        coinCostText?.SetNumber(RefillCoinCost(game));

        bool show = !isFull;
        SetActive(moreLifeByCoinsButton, show);
        SetActive(moreLifeByAdsButton, show && RewardedAdvertsOn);
        float height = show ? refillCardHeight : fullCardHeight;
        if (height > 0f && rootContent != null && rootContent.SizeDelta.Y != height)
            rootContent.SizeDelta = new System.Numerics.Vector2(rootContent.SizeDelta.X, height);
    }

    internal void RefreshTimerText()
    {
        if (timerText == null) return;
        var game = Controller;
        if (game == null || game.IsLifeFull())
        {
            shownSeconds = -1;
            SetActive(timerCaptionText, false);
            if (!ReferenceEquals(timerText.Value, FullTimerText)) timerText.Value = FullTimerText;
            return;
        }
        SetActive(timerCaptionText, true);
        int seconds = LifeTimerFormat.WholeSeconds(game.GetSecondsUntilNextLife());
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        timerText.Value = LifeTimerFormat.Format(seconds);
    }

    internal void SetButtonsInteractable(bool value)
    {
        if (moreLifeByCoinsButton != null && moreLifeByCoinsButton.Node.ActiveSelf) moreLifeByCoinsButton.Interactable = value;
        SetInteractable(closeButton, value);
        if (moreLifeByAdsButton != null && moreLifeByAdsButton.Node.ActiveSelf) moreLifeByAdsButton.Interactable = RewardedAdvertsOn && value;
    }

    internal void HandleMoreLifeByCoinsClicked()
    {
        if (!TryBeginRefill(out var game)) return;
        Sound?.PlayButtonClickSound();
        bool success = false;
        if (game != null)
        {
            int cost = RefillCoinCost(game);
            if (game.GetPlayerCoins() < cost)
                Scene.Log.Warning($"one more life costs {cost} coins; the player has {game.GetPlayerCoins()}");
            else
                success = game.TryRefillOneLifeByCoins();
        }
        onMoreLifeByCoinsClicked.Invoke(Scene.Log);
        EndRefill(success);
    }

    internal void HandleMoreLifeByAdsClicked()
    {
        if (!TryBeginRefill(out var game)) return;
        Sound?.PlayButtonClickSound();
        bool success = game != null && game.TryRefillOneLifeByAds();
        onMoreLifeByAdsClicked.Invoke(Scene.Log);
        EndRefill(success);
    }

    /// <summary>Takes a refill press: refused while one runs or when lives are already full; locks the buttons.</summary>
    private bool TryBeginRefill(out GameManager? game)
    {
        game = Controller;
        if (interactionLocked || (game != null && game.IsLifeFull())) return false;
        interactionLocked = true;
        SetButtonsInteractable(false);
        return true;
    }

    /// <summary>A granted life closes the popup; a refused one (coins, advert, no controller) hands the buttons back.</summary>
    private void EndRefill(bool success)
    {
        if (success)
        {
            ClosePopupAfterSuccessfulRefill();
            return;
        }
        interactionLocked = false;
        SetButtonsInteractable(true);
    }

    internal void HandleCloseClicked()
    {
        if (interactionLocked) return;
        Sound?.PlayButtonClickSound();
        var game = Controller;
        if (game != null)
        {
            game.HideRefillLifePopup();
            ResumeIfNothingElseHoldsThePause(game);
        }
        onCloseClicked.Invoke(Scene.Log);
        RequestFrameworkSave();
    }

    private void ClosePopupAfterSuccessfulRefill()
    {
        var game = Controller;
        if (game == null) return;
        game.HideRefillLifePopup();
        ResumeIfNothingElseHoldsThePause(game);
    }

    /// <summary>
    /// Opened from a paused level (restart or home with no life left), the popup is the only overlay once
    /// it closes; without this the level would stay frozen with nothing on screen to resume it.
    /// Over another overlay (the booster offer), that overlay still owns the pause.
    /// </summary>
    private static void ResumeIfNothingElseHoldsThePause(GameManager game)
    {
        if (game.FlowState != GameFlowState.PAUSED) return;
        var ui = game.UIManager;
        if (ui != null && (Up(ui.SettingPopup) || Up(ui.MoreBoosterPopup) || Up(ui.LostLifePopup) || Up(ui.OnlyLifePopup))) return;
        game.ResumeGameplay();
    }

    private static bool Up(BasePanel? screen) => screen != null && screen.IsVisible;

    private static int RefillCoinCost(GameManager game) =>
        game.GameConfig != null ? Math.Max(0, game.GameConfig.refillOneLifeCoinCost) : DefaultRefillCoinCost;
}
