using Tintvale.Engine;

namespace Tintvale;

/// <summary>The purchase front. No store is connected; the economy only needs its product asset and restore.</summary>
public partial class IAPManager : Component
{
    /// <summary>The live purchase front, or none (the front's own lower-case name).</summary>
    public static IAPManager? instance { get; private set; }

    internal IAPProductConfig? iapProductConfig;

    public IAPProductConfig? ProductConfig => iapProductConfig;

    protected internal override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Scene.Destroy(Node);
            return;
        }
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Nothing to restore while no store is connected.</summary>
    public void RestorePurchases() { }
}
