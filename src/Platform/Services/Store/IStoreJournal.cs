namespace Pilgrimage.Platform.Services.Store;

/// <summary>Where the store keeps its paid, unconfirmed purchases, so that they outlive the program.</summary>
public interface IStoreJournal
{
    IReadOnlyList<StorePurchase> Load();

    void Save(IReadOnlyList<StorePurchase> pending);
}
