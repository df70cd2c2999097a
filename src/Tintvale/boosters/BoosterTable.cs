namespace Tintvale;

/// <summary>Every booster of the game, in the order of the buttons. A new booster is its definition file and one entry here.</summary>
public static class BoosterTable
{
    /// <summary>A fresh set for one booster manager.</summary>
    public static BoosterDefinition[] Create() => [new MagnetBooster(), new ShuffleBooster(), new FeverBooster()];
}
