using Tintvale.Engine;

namespace Tintvale;

/// <summary>The purchase front. No store is connected; the economy only needs its product asset and restore.</summary>
public class IAPManager : Singleton<IAPManager>, ISurvivesSceneLoads
{
    /// <summary>The live purchase front, or none (the front's own lower-case name).</summary>
    public static IAPManager? instance => Instance;

    internal IAPProductConfig? iapProductConfig;

    public IAPProductConfig? ProductConfig => iapProductConfig;

    protected override void Awake() => ClaimInstance();

    /// <summary>Nothing to restore while no store is connected.</summary>
    public void RestorePurchases() { }
}
