namespace Tintvale;

// Stand-in members until the board's booster handlers (Shuffle, Fever) land on main.
public partial class BoardManager
{
    private void SubscribeBoosterEvents() { }
    private void UnsubscribeBoosterEvents() { }
    private void StopFeverShotRoutine() { }
    private void RestoreFeverWaitingFollowersWorldYOffset() { }
    private void HandleShuffleShortcutTest() { }
    private void HandleFeverShortcutTest() { }
}
