namespace Tintvale;

/// <summary>Where the game is; IN_GAME and PAUSED are the gameplay states.</summary>
public enum GameFlowState
{
    IN_HOME = 0,
    IN_GAME = 1,
    PAUSED = 2,
    OUT_OF_SPACE = 3,
    LEVEL_COMPLETE = 4,
}
