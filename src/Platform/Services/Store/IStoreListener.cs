namespace Pilgrimage.Platform.Services.Store;

/// <summary>Hears the store's answers, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(InitializationFailureReason reason);

    void OnInitializeFailed(InitializationFailureReason reason, string? message);

    /// <summary>A paid purchase; answer Pending until the game has stored what it grants.</summary>
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);

    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failure);
}
