/*
 * Holds the current booster state and announces booster use through two events.
 */
using Tintvale.Engine;

namespace Tintvale;

public partial class BoosterManager : Component
{
    public static BoosterManager? Instance { get; private set; }
    public event Action<BoosterType>? OnBoosterUsed;
    public event Action<BoosterState>? OnBoosterStateChanged;
    public BoosterState CurrentBoosterState { get; private set; }
    public bool IsStateActive(BoosterState state) => state == CurrentBoosterState;
    public void ClearBoosterState() { }
    /// <summary>
    /// Handlers run inside this call, the used event first. CurrentBoosterState is not written, so
    /// a listener has to take the state from the argument.
    /// </summary>
    public bool UseBooster(BoosterType type) { OnBoosterUsed?.Invoke(type); OnBoosterStateChanged?.Invoke(BoosterState.None_Booster); return false; }
    public bool TryEnterFeverWithoutConsuming() => false;
    public int GetBoosterAmount(BoosterType type) => 0;
}
