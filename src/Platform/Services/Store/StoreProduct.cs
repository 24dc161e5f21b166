namespace Pilgrimage.Platform.Services.Store;

/// <summary>A product of the store's catalogue: its id, a title, the ISO 4217 currency code and the price in that currency.</summary>
public sealed record StoreProduct(string Id, string Title, string IsoCurrencyCode, decimal LocalizedPrice);
