/*
 * Connects the board to the booster manager in both directions: the manager's events are handed to
 * the booster definitions, which act back on the board through IBoosterBoard. InitializeGameBoard
 * subscribes at each level start, and the handlers stay attached between levels until OnDestroy
 * removes them. Update polls the two shortcut handlers only while the board is initialised and no
 * live game manager reports a state other than IN_GAME. The booster manager is looked up again on
 * each use and comes back null once destroyed.
 */
using Tintvale.Engine;

namespace Tintvale;

// The board's side of the boosters: it passes the booster manager's events to the booster definitions,
// and is the board they see (IBoosterBoard). What each booster does lives in its definition under boosters/.
public partial class BoardManager : IBoosterBoard
{
    // ---- designer-set ----
    public bool enableShuffleShortcutTest;
    public Key shuffleShortcutKey = Key.S;
    public bool enableFeverShortcutTest;
    public Key feverShortcutKey = Key.F;
    public float feverWaitingWorldYOffsetY = 0.6f;

    private bool boosterEventsSubscribed;

    // ---- events ----

    public void SubscribeBoosterEvents()
    {
        // Level starts repeat this call without unsubscribing in between; without the flag, the
        // second level would run OnUsed twice per booster used. With no manager the flag stays
        // false, so the next level start tries again.
        if (boosterEventsSubscribed) return;
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        manager.OnBoosterUsed += OnBoosterUsed;
        manager.OnBoosterStateChanged += OnBoosterStateChanged;
        boosterEventsSubscribed = true;
    }

    public void UnsubscribeBoosterEvents()
    {
        if (!boosterEventsSubscribed) return;
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        manager.OnBoosterUsed -= OnBoosterUsed;
        manager.OnBoosterStateChanged -= OnBoosterStateChanged;
        boosterEventsSubscribed = false;
    }

    public void OnBoosterUsed(BoosterType boosterType) => ResolveBoosterManager()?.Definition(boosterType)?.OnUsed(this);

    public void OnBoosterStateChanged(BoosterState newState)
    {
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        foreach (var booster in manager.Definitions)
        {
            // OnLeft also reaches boosters that were not active before the change. Calls follow
            // the order of Definitions, so one booster's OnEntered can run before another's
            // OnLeft.
            if (booster.ActiveState == newState) booster.OnEntered(this);
            else booster.OnLeft(this);
        }
    }

    /// <summary>Every booster lets go of the board (the level ends, or the board goes).</summary>
    private void ClearBoostersOnBoard()
    {
        var manager = ResolveBoosterManager();
        if (manager == null) return;
        foreach (var booster in manager.Definitions) booster.OnBoardCleared(this);
    }

    // ---- Shuffle ----

    public void ShuffleFollowersInQueue()
    {
        if (followerQueue == null) ResolveFollowerQueue();
        followerQueue?.ShuffleFollowersInQueue();
    }

    // ---- development shortcuts ----

    public void HandleShuffleShortcutTest()
    {
        if (!enableShuffleShortcutTest || !Scene.Input.GetKeyDown(shuffleShortcutKey)) return;
        var manager = ResolveBoosterManager();
        if (manager != null && manager.IsStateActive(BoosterState.In_Fever)) return;
        // When there is no manager or UseBooster returns false, the queue is shuffled directly, so
        // the key still works.
        if (manager != null && manager.UseBooster(BoosterType.Shuffle)) return;
        ShuffleFollowersInQueue();
    }

    public void HandleFeverShortcutTest()
    {
        if (!enableFeverShortcutTest || !Scene.Input.GetKeyDown(feverShortcutKey)) return;
        var manager = ResolveBoosterManager();
        if (manager == null || !manager.IsStateActive(BoosterState.None_Booster)) return;
        if (manager.Definition(BoosterType.Fever) is not { } fever || !fever.CanStartFromShortcut(this)) return;
        // At an amount of 0 the key still tries to start Fever, by the other call.
        if (manager.GetBoosterAmount(BoosterType.Fever) > 0) manager.UseBooster(BoosterType.Fever);
        else manager.TryEnterFeverWithoutConsuming();
    }

    // ---- the board the boosters see ----

    BoosterManager? IBoosterBoard.Boosters => ResolveBoosterManager();
    GameConfig? IBoosterBoard.Config => ResolveGameManager()?.GameConfig;
    float IBoosterBoard.FeverLiftHeight => feverWaitingWorldYOffsetY;

    WaitingSlotsManager? IBoosterBoard.WaitingSlots
    {
        get
        {
            if (waitingSlotsManager == null) ResolveWaitingSlotsManager();
            // A destroyed manager is handed out as null, so boosters need only a null check.
            return waitingSlotsManager is { IsDestroyed: false } ? waitingSlotsManager : null;
        }
    }
}
