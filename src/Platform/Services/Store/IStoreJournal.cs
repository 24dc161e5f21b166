namespace Pilgrimage.Platform.Services.Store;

/// <summary>Where the store keeps its paid, unconfirmed purchases, so that they outlive the program.</summary>
public interface IStoreJournal
{
    IReadOnlyList<StorePurchase> Load();

    /// <summary>True once the list is on lasting storage; false when the write failed (the last written list stays).</summary>
    bool Save(IReadOnlyList<StorePurchase> pending);

    /// <summary>Where each journal that <see cref="Load"/> could not read was kept; empty when all was read.</summary>
    IReadOnlyList<string> Unreadable => [];
}
