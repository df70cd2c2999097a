using System.Collections;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// One booster: what it is (type, state while active, name, icon), when it unlocks, what it costs and
/// gives on the first run, and its rules when used and while active. Each booster manager makes its own
/// set from <see cref="BoosterTable"/>, so a rule may keep the run-time state of its scene.
/// </summary>
public abstract class BoosterDefinition
{
    public abstract BoosterType Type { get; }

    /// <summary>The booster state while this booster is active.</summary>
    public abstract BoosterState ActiveState { get; }

    /// <summary>What the player reads: the button caption, the offer's title, the log.</summary>
    public virtual string Name => Type.ToString();

    /// <summary>The one line its first-time tip says on its unlock level.</summary>
    public abstract string TipLine { get; }

    public abstract UiIcon Icon { get; }

    /// <summary>The designer's unlock level in the tuning asset (clamped to at least 1 by the caller).</summary>
    public abstract int UnlockLevel(GameConfig config);

    /// <summary>How many a new player is given once.</summary>
    public virtual int FirstGift(GameConfig config) => config.firstTimeBoosterRewardEachType;

    /// <summary>Coins for one in the booster offer.</summary>
    public virtual int CoinPrice(GameConfig config) => config.boosterCoinPrice;

    // ---- rules: called by the board through IBoosterBoard ----

    /// <summary>One has just been spent; its state is already set.</summary>
    public virtual void OnUsed(IBoosterBoard board) { }

    /// <summary>The booster state became <see cref="ActiveState"/>.</summary>
    public virtual void OnEntered(IBoosterBoard board) { }

    /// <summary>The booster state became another one (this booster may not have been active).</summary>
    public virtual void OnLeft(IBoosterBoard board) { }

    /// <summary>The board's play ends (the next level, or the board goes): let go of it at once.</summary>
    public virtual void OnBoardCleared(IBoosterBoard board) { }

    /// <summary>Whether entering the state from a development shortcut would do anything now.</summary>
    public virtual bool CanStartFromShortcut(IBoosterBoard board) => true;

    // ---- rules while active: read by the followers ----

    /// <summary>Taps on followers are ignored.</summary>
    public virtual bool BlocksFollowerTaps => false;

    /// <summary>Any waiting follower of a column may board, not only the front one.</summary>
    public virtual bool LetsAnyQueuedFollowerBoard => false;

    /// <summary>A follower has just boarded the belt.</summary>
    public virtual void OnFollowerBoarded(BoosterManager boosters) { }
}

/// <summary>
/// The board as the booster rules see it: the one seam between the definitions and the board manager.
/// </summary>
public interface IBoosterBoard
{
    Scene Scene { get; }
    BoosterManager? Boosters { get; }
    GameConfig? Config { get; }
    WaitingSlotsManager? WaitingSlots { get; }
    IReadOnlyList<Node> SpawnedCubes { get; }

    /// <summary>Designer value: how high Fever lifts the parked followers.</summary>
    float FeverLiftHeight { get; }

    void ShuffleFollowersInQueue();

    /// <summary>A timed routine owned by the board: it stops when the board is disabled or destroyed.</summary>
    RoutineHandle StartRoutine(IEnumerator routine);

    void StopRoutine(RoutineHandle handle);
}
