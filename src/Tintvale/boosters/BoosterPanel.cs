using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The row of booster buttons in the game screen. Keeps them up to date from the booster manager's
/// amount and use events; a button's look depends only on amount, lock and unlock level, so booster
/// state changes are not listened to.
/// </summary>
public class BoosterPanel : BasePanel
{
    internal bool autoFindBoosterButtons = true;
    internal BoosterButton?[] boosterButtons = Array.Empty<BoosterButton?>();

    private readonly List<BoosterButton> searchBuffer = new();
    private BoosterManager? boosters;
    private Action<BoosterType, int>? amountHandler;
    private Action<BoosterType>? usedHandler;

    /// <summary>How many times the buttons were refreshed through this panel (diagnostics and tests).</summary>
    internal int RefreshCount { get; private set; }

    public IReadOnlyList<BoosterButton?> BoosterButtons => boosterButtons;

    public override void Link(GameLinks links)
    {
        base.Link(links);
        boosters = GameLinks.Require(links.Boosters, this);
    }

    protected override void Awake()
    {
        base.Awake();
        amountHandler = HandleBoosterAmountChanged;
        usedHandler = HandleBoosterUsed;
        if (!autoFindBoosterButtons) return;
        searchBuffer.Clear();
        Node.GetComponentsInChildren(searchBuffer, includeInactive: true);
        boosterButtons = searchBuffer.ToArray();
        searchBuffer.Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SubscribeBoosterEvents();
        RefreshBoosterButtons();
    }

    protected override void OnDestroy()
    {
        UnsubscribeBoosterEvents();
        base.OnDestroy();
    }

    public override void Show()
    {
        RefreshBoosterButtons();
        base.Show();
    }

    public void RefreshBoosterButtons()
    {
        if (boosters == null || boosters.IsDestroyed || boosterButtons == null) return;
        RefreshCount++;
        foreach (var button in boosterButtons)
        {
            if (button == null || button.IsDestroyed) continue;
            var type = button.BoosterType;
            button.RefreshVisual(boosters.GetBoosterAmount(type), boosters.IsBoosterUnlocked(type), boosters.GetBoosterUnlockLevel(type));
        }
    }

    internal void SubscribeBoosterEvents()
    {
        if (boosters == null || boosters.IsDestroyed) return;
        // Removed first, so subscribing again (every enable) still leaves exactly one of each.
        boosters.OnBoosterAmountChanged -= amountHandler;
        boosters.OnBoosterAmountChanged += amountHandler;
        boosters.OnBoosterUsed -= usedHandler;
        boosters.OnBoosterUsed += usedHandler;
    }

    internal void UnsubscribeBoosterEvents()
    {
        if (boosters == null) return;
        boosters.OnBoosterAmountChanged -= amountHandler;
        boosters.OnBoosterUsed -= usedHandler;
    }

    internal void HandleBoosterAmountChanged(BoosterType type, int amount) => RefreshBoosterButtons();

    internal void HandleBoosterUsed(BoosterType type) => RefreshBoosterButtons();
}
