using Tintvale.Engine;

namespace Tintvale;

/// <summary>Magnet: the next tap may send any waiting follower of a column, not only the front one; boarding ends it.</summary>
public sealed class MagnetBooster : BoosterDefinition
{
    public override BoosterType Type => BoosterType.Magnet;
    public override BoosterState ActiveState => BoosterState.In_Magnet;
    public override UiIcon Icon => GameIcons.Magnet;
    public override string TipLine => "Magnet: your next tap can send any shooter in the columns, not only a front one.";
    public override int UnlockLevel(GameConfig config) => config.magnetUnlockLevel;

    public override bool LetsAnyQueuedFollowerBoard => true;

    public override void OnFollowerBoarded(BoosterManager boosters) => boosters.ClearBoosterState();
}
