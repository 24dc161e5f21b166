namespace Pilgrimage.Platform.Services.Store;

/// <summary>A journal in memory (tests, the headless host); share one between two stores to stand for a restart.</summary>
public sealed class MemoryStoreJournal : IStoreJournal
{
    private List<StorePurchase> _pending = [];

    /// <summary>Set by tests: writes fail while true, and the last written list stays.</summary>
    public bool FailWrites { get; set; }

    public IReadOnlyList<StorePurchase> Load() => _pending.ToList();

    public bool Save(IReadOnlyList<StorePurchase> pending)
    {
        if (FailWrites) return false;
        _pending = pending.ToList();
        return true;
    }
}
