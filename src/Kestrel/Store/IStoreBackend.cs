namespace Kestrel;

public enum StoreProductKind { Consumable, NonConsumable }

/// <summary>One thing the game sells, as the store is told about it.</summary>
/// <param name="PriceText">The price the store shows (the sandbox shows the designer's price text).</param>
public sealed record StoreProduct(string Id, string Title, StoreProductKind Kind, string PriceText);

public enum StorePurchaseOutcome { Purchased, Cancelled, Failed }

public readonly record struct StorePurchaseResult(string ProductId, StorePurchaseOutcome Outcome, string Message)
{
    public bool Succeeded => Outcome == StorePurchaseOutcome.Purchased;
}

/// <summary>
/// The store the purchase front talks to: what a store SDK offers (initialise, localised prices, buy by
/// id, restore). Every callback is answered exactly once, possibly at once.
/// </summary>
public interface IStoreBackend
{
    /// <summary>A short name for the log ("sandbox", "none").</summary>
    string Name { get; }

    bool IsInitialized { get; }

    /// <summary>Connects and registers the products; <paramref name="done"/> gets whether purchases are possible and why not.</summary>
    void Initialize(IReadOnlyList<StoreProduct> products, Action<bool, string> done);

    /// <summary>The store's price text for a product; null when it has none.</summary>
    string? GetLocalizedPrice(string productId);

    void Purchase(string productId, Action<StorePurchaseResult> done);

    /// <summary>Non-consumables the player owns, or the reason they cannot be listed.</summary>
    void Restore(Action<IReadOnlyList<string>> completed, Action<string> failed);
}

/// <summary>`store: none`: nothing can be bought or restored; each request says so at once.</summary>
public sealed class NoStore : IStoreBackend
{
    public const string Reason = "no store is connected on this computer";

    public string Name => "none";
    public bool IsInitialized => false;
    public void Initialize(IReadOnlyList<StoreProduct> products, Action<bool, string> done) => done(false, Reason);
    public string? GetLocalizedPrice(string productId) => null;
    public void Purchase(string productId, Action<StorePurchaseResult> done) =>
        done(new StorePurchaseResult(productId, StorePurchaseOutcome.Failed, Reason));
    public void Restore(Action<IReadOnlyList<string>> completed, Action<string> failed) => failed(Reason);
}
