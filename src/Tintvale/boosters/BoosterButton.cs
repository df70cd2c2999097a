using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// One booster's button in the game screen: its picture, how many are left, a lock with the level that
/// opens it, or a plus sign that offers one more when none is left. Everything it shows comes from the
/// booster manager, which refreshes it through its registry; a press spends the booster or asks for the offer.
/// </summary>
public class BoosterButton : Component, ILinked
{
    public enum BoosterButtonState
    {
        Lock = 0,
        Show = 1,
        MoreBooster = 2,
    }

    // Designer references (set by the scene composition); every one but the type is optional.
    internal BoosterType boosterType;
    internal Button? button;
    internal Node? boosterIconObject;
    internal Node? plusObject;
    internal Node? valueObject;
    internal Node? lockObject;
    internal Text? valueText;
    internal Text? levelLockText;
    internal bool forceLockState;
    internal bool useMoreBoosterStateWhenEmpty = true;

    private BoosterButtonState currentState = BoosterButtonState.Lock;
    private Action? clickHandler;
    private int lockLabelLevel = -1;

    public BoosterType BoosterType => boosterType;
    public bool IsForceLocked => forceLockState;
    public BoosterButtonState CurrentState => currentState;

    private BoosterManager? boosters;
    private GameManager? game;

    public void Link(GameLinks links)
    {
        boosters = GameLinks.Require(links.Boosters, this);
        game = links.Game;
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        clickHandler = HandleClick;
    }

    protected override void OnEnable()
    {
        if (button != null)
        {
            button.OnClick.RemoveListener(clickHandler!);
            button.OnClick.AddListener(clickHandler!);
        }
        if (boosters is { IsDestroyed: false }) boosters.RegisterBoosterButton(this);
    }

    protected override void OnDisable()
    {
        button?.OnClick.RemoveListener(clickHandler!);
        if (boosters is { IsDestroyed: false }) boosters.UnregisterBoosterButton(this);
    }

    public void SetAmount(int amount) => valueText?.SetNumber(Math.Max(0, amount));

    public void RefreshVisual(int amount, bool isUnlocked, int unlockLevel)
    {
        SetAmount(amount);
        ApplyState(ResolveState(amount, isUnlocked), unlockLevel);
    }

    internal BoosterButtonState ResolveState(int amount, bool isUnlocked)
    {
        if (forceLockState || !isUnlocked) return BoosterButtonState.Lock;
        if (amount > 0) return BoosterButtonState.Show;
        return useMoreBoosterStateWhenEmpty ? BoosterButtonState.MoreBooster : BoosterButtonState.Lock;
    }

    internal void ApplyState(BoosterButtonState state, int unlockLevel)
    {
        currentState = state;
        bool locked = state == BoosterButtonState.Lock;
        SetActive(boosterIconObject, !locked);
        SetActive(valueObject, state == BoosterButtonState.Show);
        SetActive(plusObject, state == BoosterButtonState.MoreBooster);
        SetActive(lockObject, locked);
        if (button != null) button.Interactable = !locked;
        SetLockLabel(Math.Max(1, unlockLevel));
    }

    internal void HandleClick()
    {
        switch (currentState)
        {
            case BoosterButtonState.Show:
                if (boosters is { IsDestroyed: false }) boosters.UseBooster(boosterType);
                break;
            case BoosterButtonState.MoreBooster:
                if (game is { IsDestroyed: false }) game.ShowRefillBoosterPopup(boosterType);
                break;
        }
    }

    private void SetLockLabel(int level)
    {
        // Refreshes arrive on every amount change; the label string is only rebuilt when the level changes.
        if (levelLockText == null || level == lockLabelLevel) return;
        lockLabelLevel = level;
        levelLockText.Value = "Lv. " + level.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetActive(Node? node, bool active)
    {
        if (node != null && node.ActiveSelf != active) node.SetActive(active);
    }
}
