using Tintvale.Engine;

namespace Tintvale;

/// <summary>The purchase front: the shop's buy requests, answered through the store back end (IAPManager.Store.cs).</summary>
public partial class IAPManager : Component
{
    /// <summary>The live purchase front, or none (the front's own lower-case name).</summary>
    public static IAPManager? instance => live;
    private static IAPManager? live;

    internal IAPProductConfig? iapProductConfig;

    public IAPProductConfig? ProductConfig => iapProductConfig;

    protected internal override void Awake()
    {
        if (!Singleton.Claim(ref live, this)) return;
    }

    protected internal override void OnDestroy()
    {
        Singleton.Release(ref live, this);
    }
}
