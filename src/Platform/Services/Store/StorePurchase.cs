namespace Pilgrimage.Platform.Services.Store;

/// <summary>A paid purchase handed to the game, with the store's transaction id.</summary>
public sealed record StorePurchase(StoreProduct Product, string TransactionId);
