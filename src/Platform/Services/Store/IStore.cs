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

    /// <summary>The purchases that were paid and not yet confirmed.</summary>
    IReadOnlyList<StorePurchase> PendingPurchases { get; }

    /// <summary>The game has stored what the purchase grants; the store forgets it.</summary>
    void ConfirmPendingPurchase(string transactionId);
}
