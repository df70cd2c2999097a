using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's store: a local sandbox. Each purchase opens the framework's payment screen, which asks
/// the player to confirm a test purchase and says that no money is taken; Buy answers purchased, Cancel
/// or closing answers cancelled. Non-consumables are written to the <see cref="StoreLedger"/>, which is
/// what Restore reads back.
/// </summary>
public sealed class SandboxStore : IStoreBackend
{
    private readonly KestrelApp _app;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private StoreLedger? _ledger;
    private string? _pending;

    public SandboxStore(KestrelApp app) => _app = app;

    public string Name => "sandbox";
    public bool IsInitialized { get; private set; }

    /// <summary>The ledger, opened on first use from the data folder (in memory without one).</summary>
    public StoreLedger Ledger => _ledger ??= new StoreLedger(_app.Settings.DataFolder?.FileFor(StoreLedger.FileName), _app.Log);

    /// <summary>True while a payment screen waits for the player.</summary>
    public bool IsPaymentOpen => _pending != null;

    public void Initialize(IReadOnlyList<StoreProduct> products, Action<bool, string> done)
    {
        _products.Clear();
        foreach (var p in products)
            if (!string.IsNullOrWhiteSpace(p.Id)) _products[p.Id] = p;
        _ = Ledger;
        IsInitialized = true;
        done(true, "");
    }

    public string? GetLocalizedPrice(string productId) =>
        _products.TryGetValue(productId, out var p) && !string.IsNullOrWhiteSpace(p.PriceText) ? p.PriceText : null;

    public void Purchase(string productId, Action<StorePurchaseResult> done)
    {
        if (!IsInitialized || !_products.TryGetValue(productId, out var product))
        {
            done(new StorePurchaseResult(productId, StorePurchaseOutcome.Failed, $"the store does not sell '{productId}'"));
            return;
        }
        if (_pending != null)
        {
            done(new StorePurchaseResult(productId, StorePurchaseOutcome.Failed, "another payment is already open"));
            return;
        }
        var screen = _app.Ui.Get<PaymentScreen>();
        if (screen == null)
        {
            done(new StorePurchaseResult(productId, StorePurchaseOutcome.Failed, "the payment screen is not available"));
            return;
        }
        _pending = productId;
        screen.Show(new PaymentRequest(product.Title, product.PriceText, IsTest: true), confirmed =>
        {
            _pending = null;
            if (!confirmed)
            {
                done(new StorePurchaseResult(productId, StorePurchaseOutcome.Cancelled, "the payment was cancelled"));
                return;
            }
            // A ledger that cannot be written is reported by the ledger; the purchase itself stands.
            if (product.Kind == StoreProductKind.NonConsumable) Ledger.Add(productId);
            done(new StorePurchaseResult(productId, StorePurchaseOutcome.Purchased, ""));
        });
    }

    public void Restore(Action<IReadOnlyList<string>> completed, Action<string> failed) =>
        completed(Ledger.Owned.ToArray());
}
