using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Services.Store;

/// <summary>
/// An in-game store of products bought with real money. It answers on the world's main thread, on a later frame; a
/// purchase answered Pending is kept and handed over again at the next initialisation until it is confirmed.
/// </summary>
public interface IStore
{
    /// <summary>Registers the products and initialises with this listener, which replaces any earlier one.</summary>
    void Initialize(World world, IReadOnlyList<(string Id, StoreProductType Type)> products, IStoreListener listener);

    /// <summary>The purchases that were paid and whose confirmation is not yet on lasting storage.</summary>
    IReadOnlyList<StorePurchase> PendingPurchases { get; }

    /// <summary>The game has stored what the purchase grants; the store forgets it (a failed write is retried).</summary>
    void ConfirmPendingPurchase(string transactionId);

    /// <summary>True while the store may still hand this transaction over again, at this start or a later one.</summary>
    bool IsPending(string transactionId) => PendingPurchases.Any(p => p.TransactionId == transactionId);

    /// <summary>Where the purchase files that could not be read were kept, each handed out once; empty when there were none.</summary>
    IReadOnlyList<string> TakeUnreadablePurchaseFiles() => [];
}
