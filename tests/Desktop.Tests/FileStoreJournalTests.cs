/*
 * Checks that unconfirmed purchases survive on disk through restarts, damaged files and failed
 * writes. A new journal object on the same path plays the restarted program, so what it loads can
 * only come from the file. Damaged content is moved to a numbered file beside the journal instead
 * of being lost.
 */
using Pilgrimage.Desktop.Storage;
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
        // The store takes its pending purchases from the journal, and confirming one must also
        // remove it from the file, as the next load shows.
        var store = new LocalStore([purchase.Product], new FileStoreJournal(path, log));
        Assert.Equal([purchase], store.PendingPurchases);
        store.ConfirmPendingPurchase("tx-1");
        Assert.Empty(new FileStoreJournal(path, log).Load());

        File.WriteAllText(path, "[{ broken");
        var journal = new FileStoreJournal(path, log);
        Assert.Empty(journal.Load());
        Assert.Equal([path + ".corrupt-1"], journal.Unreadable);
        Assert.Equal("[{ broken", File.ReadAllText(path + ".corrupt-1"));
        // Single also proves that the earlier loads and saves on this log reported nothing.
        Assert.Contains("unreadable", log.Entries.Single().Message, StringComparison.Ordinal);
        Assert.Contains(path + ".corrupt-1", log.Entries.Single().Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_damaged_journal_is_kept_under_a_name_of_its_own_and_never_written_over()
    {
        var path = _temp["data/" + FileStoreJournal.FileName];
        var log = new GameLog();
        // Three kinds of damage: JSON cut short, bytes that are no JSON at all, and valid JSON of
        // the wrong shape.
        var damaged = new[] { "[{ broken", "\0\0\0", "{\"not\": \"a list\"}" };
        // WriteAllText does not create folders, and here it runs before any journal has saved.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        for (var i = 0; i < damaged.Length; i++)
        {
            File.WriteAllText(path, damaged[i]);
            var journal = new FileStoreJournal(path, log);
            Assert.Empty(journal.Load());
            // The number goes up with each damaged file: round 0 gives .corrupt-1 and round 2
            // gives .corrupt-3, as the earlier ones are still there.
            Assert.Equal([$"{path}.corrupt-{i + 1}"], journal.Unreadable);
            // What the set-aside file holds is what a later write would not bring back.
            Assert.True(journal.Save([new StorePurchase(new StoreProduct("paket1", "50 Quelbit", "USD", 0.99m), $"tx-{i}")]));
        }
        // Read only after all rounds, so a later round that wrote over an earlier file would show.
        Assert.Equal(damaged, damaged.Select((_, i) => File.ReadAllText($"{path}.corrupt-{i + 1}")));
        // Each round's save replaced the list, leaving only the last purchase.
        Assert.Equal("tx-2", Assert.Single(new FileStoreJournal(path, log).Load()).TransactionId);
    }

    [Fact]
    public void A_write_that_fails_says_so_and_keeps_the_last_written_list()
    {
        var path = _temp["data/" + FileStoreJournal.FileName];
        var log = new GameLog();
        var journal = new FileStoreJournal(path, log);
        var purchase = new StorePurchase(new StoreProduct("paket3", "350 Quelbit", "USD", 5.99m), "tx-1");
        Assert.True(journal.Save([purchase]));
        // A folder under the temporary file's name makes the write fail while the journal itself
        // stays untouched.
        Directory.CreateDirectory(path + ".tmp");

        Assert.False(journal.Save([]));
        // The second failure is there for the log check below, which allows one error for both.
        Assert.False(journal.Save([]));
        Assert.Equal([purchase], new FileStoreJournal(path, log).Load());
        // The store tries again and again; the log says it once.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Could not save the store's journal", StringComparison.Ordinal));
        Directory.Delete(path + ".tmp");
        // Once the obstacle is gone the same journal object must save again; an earlier failure
        // does not disable it.
        Assert.True(journal.Save([]));
        Assert.Empty(new FileStoreJournal(path, log).Load());
    }
}
