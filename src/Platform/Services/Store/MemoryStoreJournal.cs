namespace Pilgrimage.Platform.Services.Store;

/// <summary>A journal in memory (tests, the headless host); share one between two stores to stand for a restart.</summary>
public sealed class MemoryStoreJournal : IStoreJournal
{
    private List<StorePurchase> _pending = [];

    public IReadOnlyList<StorePurchase> Load() => _pending.ToList();

    public void Save(IReadOnlyList<StorePurchase> pending) => _pending = pending.ToList();
}
