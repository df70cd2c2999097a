using Tintvale.Engine;

namespace Tintvale;

/// <summary>The purchase front: the shop's buy requests, answered through the store back end (IAPManager.Store.cs).</summary>
public partial class IAPManager : Singleton<IAPManager>, ISurvivesSceneLoads
{
    /// <summary>The live purchase front, or none (the front's own lower-case name).</summary>
    public static IAPManager? instance => Instance;

    internal IAPProductConfig? iapProductConfig;

    public IAPProductConfig? ProductConfig => iapProductConfig;

    protected override void Awake() => ClaimInstance();
}
