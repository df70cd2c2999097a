/*
 * Reports game-wide flow and conveyor pacing to other code, and declares the speeds and intervals
 * that tune them. GameConfig and UIManager are null, so callers need a null check.
 */
using Tintvale.Engine;

namespace Tintvale;

public partial class GameManager : Component
{
    public static GameManager? Instance { get; private set; }
    public GameConfig? GameConfig => null;
    public UIManager? UIManager => null;
    public GameFlowState FlowState => GameFlowState.IN_GAME;
    public bool IsGameOver => false;
    public float GetWaitBeforeNextConveyorBoardAttempt() => 0f;
    public void CommitConveyorBoardSlotAfterSuccessfulStart() { }
    public void RequestGameOver() { }
}

public partial class GameConfig
{
    public float followerQueueToConveyorMoveSpeed;
    public float conveyorMoveSpeed;
    public float minSecondsBetweenFollowerConveyorBoard;
    /// <summary>
    /// Starts at 0.35, while the three fields above start at 0.
    /// </summary>
    public float feverShotIntervalSeconds = 0.35f;
}
