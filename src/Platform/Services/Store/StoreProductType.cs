namespace Pilgrimage.Platform.Services.Store;

/// <summary>How a product is bought: a consumable can be bought again and again.</summary>
public enum StoreProductType
{
    Consumable,
}
