namespace Pilgrimage.Platform.Services.Store;

/// <summary>What the game may do with an initialised store.</summary>
public interface IStoreController
{
    /// <summary>The registered products that the catalogue knows, in the order they were registered.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? WithId(string productId);

    /// <summary>Starts a purchase; the answer comes to the listener on a later frame.</summary>
    void InitiatePurchase(string productId);
}
