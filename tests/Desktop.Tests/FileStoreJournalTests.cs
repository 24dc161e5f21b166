/*
 * Saves a purchase through one journal and reads it through new ones on the same path, as after a
 * restart; confirming it in the store empties the journal, and broken content loads as empty,
 * leaving a .corrupt file and a log entry.
 */
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Services.Store;

namespace Pilgrimage.Desktop.Tests;

public sealed class FileStoreJournalTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Unconfirmed_purchases_outlive_the_program_and_a_broken_file_is_set_aside()
    {
        var path = _temp["data/" + FileStoreJournal.FileName];
        var log = new GameLog();
        var purchase = new StorePurchase(new StoreProduct("paket3", "350 Quelbit", "USD", 5.99m), "tx-1");
        new FileStoreJournal(path, log).Save([purchase]);

        Assert.Equal([purchase], new FileStoreJournal(path, log).Load());
        var store = new LocalStore([purchase.Product], new FileStoreJournal(path, log));
        Assert.Equal([purchase], store.PendingPurchases);
        store.ConfirmPendingPurchase("tx-1");
        Assert.Empty(new FileStoreJournal(path, log).Load());

        File.WriteAllText(path, "[{ broken");
        Assert.Empty(new FileStoreJournal(path, log).Load());
        Assert.True(File.Exists(path + ".corrupt"));
        // Single also shows that the saves, loads and confirmation before the broken file logged
        // nothing.
        Assert.Contains("unreadable", log.Entries.Single().Message, StringComparison.Ordinal);
    }
}
