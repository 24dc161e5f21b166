namespace Pilgrimage.Platform.Services.Store;

/// <summary>The game's answer to a purchase: done with it, or still working on it (the store keeps it and hands it over again).</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}
