/*
 * Carries pending purchases over a restart of the program. Save replaces the whole file with the
 * list it is given, and Load turns the file back into purchases. Both go through the private Entry
 * record, which keeps the JSON's shape apart from the store's own types.
 */
using System.Text.Json;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Services.Store;

namespace Pilgrimage.Desktop;

/// <summary>
/// The store's paid, unconfirmed purchases in a JSON file of the data folder, written to a temporary file and renamed
/// into place. An unreadable file is set aside, so a broken journal never stops the game.
/// </summary>
public sealed class FileStoreJournal(string path, ILog log) : IStoreJournal
{
    public const string FileName = "store-pending.json";

    /// <summary>
    /// These names are the JSON keys. After a rename, the values in existing files would no longer
    /// be found, and entries without their ids are dropped by Load.
    /// </summary>
    private sealed record Entry(string ProductId, string Title, string Currency, decimal Price, string TransactionId);

    public IReadOnlyList<StorePurchase> Load()
    {
        if (!File.Exists(path)) return [];
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path)) ?? [];
            // JSON can leave null in strings declared non-null. Null entries and those lacking
            // either id are skipped; a missing title falls back to the product id and a missing
            // currency to "".
            return entries.Where(e => e is { ProductId.Length: > 0, TransactionId.Length: > 0 })
                .Select(e => new StorePurchase(new StoreProduct(e.ProductId, e.Title ?? e.ProductId, e.Currency ?? "", e.Price), e.TransactionId)).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            log.Warning($"The store's journal was unreadable ({e.Message}); it was set aside as {aside}.");
            return [];
        }
    }

    public void Save(IReadOnlyList<StorePurchase> pending)
    {
        var entries = pending.Select(p => new Entry(p.Product.Id, p.Product.Title, p.Product.IsoCurrencyCode, p.Product.LocalizedPrice, p.TransactionId)).ToList();
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, entries);
                // Forces the data to disk before the rename, so a power cut does not leave the
                // final name on unwritten content. The using block must also end first, as the
                // file is opened unshared.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the store's journal to {path}: {e.Message}");
        }
    }
}
