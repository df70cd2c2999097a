using Tintvale.Engine;

namespace Tintvale;

/// <summary>Shuffle: re-deals the waiting followers of the columns at once, then the state clears.</summary>
public sealed class ShuffleBooster : BoosterDefinition
{
    public override BoosterType Type => BoosterType.Shuffle;
    public override BoosterState ActiveState => BoosterState.In_Shuffle;
    public override UiIcon Icon => GameIcons.Shuffle;
    public override string TipLine => "Shuffle: mixes up the shooters waiting in the columns.";
    public override int UnlockLevel(GameConfig config) => config.shuffleUnlockLevel;

    public override void OnUsed(IBoosterBoard board)
    {
        board.ShuffleFollowersInQueue();
        board.Boosters?.ClearBoosterState();
    }
}
