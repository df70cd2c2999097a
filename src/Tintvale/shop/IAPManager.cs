using Tintvale.Engine;

namespace Tintvale;

/// <summary>The purchase front. No store is connected; the economy only needs its product asset and restore.</summary>
public partial class IAPManager : Component
{
#pragma warning disable IDE1006 // the front's documented name
    public static IAPManager? instance { get; private set; }
#pragma warning restore IDE1006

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
