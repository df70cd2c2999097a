using Tintvale.Engine;

namespace Tintvale;

/// <summary>A designer-set starting amount for one booster type.</summary>
public record struct BoosterInventoryEntry(BoosterType boosterType, int amount);

/// <summary>
/// Owns everything about boosters that is not a visual effect: amounts (persisted), unlock levels,
/// the one-time gift, spending, and the active booster state. Announces changes through its events;
/// the board reacts to use and state, the buttons show amounts and locks.
/// </summary>
public class BoosterManager : Singleton<BoosterManager>, ILinked, IUpdatable
{
    // Preference keys owned here: one amount per type under the prefix, and the gift flag.
    internal const string BoosterAmountPrefKeyPrefix = "booster.amount.";
    internal const string FirstGiftPrefKey = "booster.firstGiftGiven";

    // Designer values.
    internal List<BoosterInventoryEntry> defaultBoosterData = new()
    {
        new(BoosterType.Magnet, 0),
        new(BoosterType.Shuffle, 0),
        new(BoosterType.Fever, 0),
    };
    internal bool autoFindBoosterButtons = true;
    internal List<BoosterButton> boosterButtons = new();
    internal bool enableKeyboardMagnetShortcut = true;
    internal Key magnetShortcutKey = Key.M;

    private readonly BoosterDefinition[] definitions = BoosterTable.Create();
    private readonly Dictionary<BoosterType, int> boosterAmounts = new();
    private readonly List<BoosterButton> buttonSearchBuffer = new();

    /// <summary>Raised after every amount change (type, new amount), and for every type by a full notify.</summary>
    public event Action<BoosterType, int>? OnBoosterAmountChanged;

    /// <summary>Raised after a booster has been spent by <see cref="UseBooster"/>.</summary>
    public event Action<BoosterType>? OnBoosterUsed;

    /// <summary>Raised when <see cref="CurrentBoosterState"/> actually changes.</summary>
    public event Action<BoosterState>? OnBoosterStateChanged;

    public BoosterState CurrentBoosterState { get; private set; } = BoosterState.None_Booster;

    public IReadOnlyList<BoosterButton> BoosterButtons => boosterButtons;

    /// <summary>This manager's boosters, in the order of the buttons.</summary>
    public IReadOnlyList<BoosterDefinition> Definitions => definitions;

    /// <summary>The booster of a type, or null for a type no booster defines.</summary>
    public BoosterDefinition? Definition(BoosterType type)
    {
        foreach (var d in definitions)
            if (d.Type == type) return d;
        return null;
    }

    /// <summary>The booster whose state is active, or null (<see cref="BoosterState.None_Booster"/>).</summary>
    public BoosterDefinition? ActiveDefinition => Definition(CurrentBoosterState);

    private BoosterDefinition? Definition(BoosterState state)
    {
        if (state == BoosterState.None_Booster) return null;
        foreach (var d in definitions)
            if (d.ActiveState == state) return d;
        return null;
    }

    /// <summary>The one booster of a definition class (tools and tests reach a booster's own state this way).</summary>
    public T? Definition<T>() where T : BoosterDefinition
    {
        foreach (var d in definitions)
            if (d is T t) return t;
        return null;
    }

    // The controller, for the tuning asset and the level; without one every booster is unlocked and there is no gift.
    private GameManager? game;
    private SoundManager? sound;

    public void Link(GameLinks links)
    {
        game = links.Game;
        sound = links.Sound;
    }

    protected override void Awake()
    {
        if (!ClaimInstance(warn: true)) return;
        CurrentBoosterState = BoosterState.None_Booster;
        LoadBoosterData();
        ApplyFirstTimeBoosterGiftIfNeeded();
        RefreshAllButtons();
    }

    protected override void Start()
    {
        if (!IsInstance) return;
        if (autoFindBoosterButtons) RegisterButtonsInChildren();
    }

    void IUpdatable.Update()
    {
        if (!IsInstance || !enableKeyboardMagnetShortcut) return;
        if (!Scene.Input.GetKeyDown(magnetShortcutKey) || CurrentBoosterState != BoosterState.None_Booster) return;
        // Only during play: a key pressed on the home screen or under a popup must not spend a booster.
        if (game != null && game.FlowState != GameFlowState.IN_GAME) return;
        UseBooster(BoosterType.Magnet);
    }

    // ---- amounts ----

    public static string GetBoosterAmountPrefKey(BoosterType type) => BoosterAmountPrefKeyPrefix + type;

    public void LoadBoosterData()
    {
        boosterAmounts.Clear();
        var prefs = Scene.Prefs;
        foreach (var entry in defaultBoosterData)
        {
            int stored = prefs.GetInt(GetBoosterAmountPrefKey(entry.boosterType), Math.Max(0, entry.amount));
            boosterAmounts[entry.boosterType] = Math.Max(0, stored);
        }
        EnsureAllDefinedBoostersExist();
        NotifyAllAmounts();
    }

    public void AddBooster(BoosterType type, int amount)
    {
        if (amount <= 0) return;
        SetBoosterAmount(type, (int)Math.Min((long)GetBoosterAmount(type) + amount, int.MaxValue));
    }

    public int GetBoosterAmount(BoosterType type) => boosterAmounts.TryGetValue(type, out int v) ? v : 0;

    internal void SetBoosterAmount(BoosterType type, int amount)
    {
        int v = Math.Max(0, amount);
        boosterAmounts[type] = v;
        Scene.Prefs.SetInt(GetBoosterAmountPrefKey(type), v);
        Scene.Prefs.Save();
        OnBoosterAmountChanged?.Invoke(type, v);
        RefreshAllButtons();
    }

    internal void NotifyAllAmounts()
    {
        foreach (var pair in boosterAmounts) OnBoosterAmountChanged?.Invoke(pair.Key, pair.Value);
    }

    internal void EnsureAllDefinedBoostersExist()
    {
        foreach (var booster in definitions)
        {
            var type = booster.Type;
            if (boosterAmounts.ContainsKey(type)) continue;
            boosterAmounts[type] = Math.Max(0, Scene.Prefs.GetInt(GetBoosterAmountPrefKey(type), 0));
        }
    }

    internal void ApplyFirstTimeBoosterGiftIfNeeded()
    {
        var prefs = Scene.Prefs;
        if (prefs.GetInt(FirstGiftPrefKey, 0) == 1) return;
        // The amounts and the flag reach the file in one save: a kill between them would pay the gift again.
        using var batch = prefs.Batch();
        var config = game?.GameConfig;
        if (config != null)
        {
            foreach (var booster in definitions)
            {
                int gift = Math.Max(0, booster.FirstGift(config));
                if (gift > 0) SetBoosterAmount(booster.Type, (int)Math.Min((long)GetBoosterAmount(booster.Type) + gift, int.MaxValue));
            }
        }
        // Recorded also for a gift of 0, so an install never receives it later.
        prefs.SetInt(FirstGiftPrefKey, 1);
        prefs.Save();
    }

    // ---- use and state ----

    /// <summary>Spends one booster of the type and enters its state. False (and nothing changes) when locked or empty.</summary>
    public bool UseBooster(BoosterType type)
    {
        if (!IsBoosterUnlocked(type)) return false;
        int amount = GetBoosterAmount(type);
        if (amount <= 0) return false;
        SetBoosterAmount(type, amount - 1);
        ActivateBoosterState(type);
        OnBoosterUsed?.Invoke(type);
        sound?.PlayBoosterUseSound();
        if (Definition(type) is { } booster) Scene.Log.Info($"booster used: {booster.Name}");
        return true;
    }

    /// <summary>Enters Fever without spending one, when no booster state is active.</summary>
    public bool TryEnterFeverWithoutConsuming()
    {
        if (CurrentBoosterState != BoosterState.None_Booster) return false;
        SetBoosterState(BoosterState.In_Fever);
        return true;
    }

    public bool CanUseBooster(BoosterType type) => IsBoosterUnlocked(type) && GetBoosterAmount(type) > 0;

    public bool IsStateActive(BoosterState state) => state == CurrentBoosterState;

    public void ClearBoosterState() => SetBoosterState(BoosterState.None_Booster);

    internal void ActivateBoosterState(BoosterType type) => SetBoosterState(Definition(type)?.ActiveState ?? BoosterState.None_Booster);

    internal void SetBoosterState(BoosterState state)
    {
        if (state == CurrentBoosterState) return;
        CurrentBoosterState = state;
        OnBoosterStateChanged?.Invoke(state);
    }

    // ---- unlocks ----

    public int GetBoosterUnlockLevel(BoosterType type)
    {
        var config = game?.GameConfig;
        var booster = Definition(type);
        if (config == null || booster == null) return 1;
        return Math.Max(1, booster.UnlockLevel(config));
    }

    public bool IsBoosterUnlocked(BoosterType type)
    {
        // A replay from the level map keeps what the player's own progress has unlocked.
        int level = game != null ? Math.Max(1, Math.Max(game.ActiveLevelIndex, game.IsReplaying ? game.CurrentLevelIndex : 0)) : 1;
        return level >= GetBoosterUnlockLevel(type);
    }

    // ---- button registry ----

    public void RegisterBoosterButton(BoosterButton? button)
    {
        if (button == null) return;
        if (!boosterButtons.Contains(button)) boosterButtons.Add(button);
        RefreshButton(button);
    }

    public void UnregisterBoosterButton(BoosterButton? button)
    {
        if (button == null) return;
        boosterButtons.Remove(button);
    }

    internal void RegisterButtonsInChildren()
    {
        buttonSearchBuffer.Clear();
        Node.GetComponentsInChildren(buttonSearchBuffer, includeInactive: true);
        foreach (var button in buttonSearchBuffer) RegisterBoosterButton(button);
        buttonSearchBuffer.Clear();
    }

    internal void RefreshAllButtons()
    {
        for (int i = 0; i < boosterButtons.Count; i++) RefreshButton(boosterButtons[i]);
    }

    internal void RefreshButton(BoosterButton? button)
    {
        if (button == null || button.IsDestroyed) return;
        var type = button.BoosterType;
        button.RefreshVisual(GetBoosterAmount(type), IsBoosterUnlocked(type), GetBoosterUnlockLevel(type));
    }
}
