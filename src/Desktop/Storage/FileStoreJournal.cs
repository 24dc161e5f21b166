using System.Text.Json;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Services.Store;

namespace Pilgrimage.Desktop.Storage;

/// <summary>
/// The store's paid, unconfirmed purchases in a JSON file of the data folder, written to a temporary file and renamed
/// into place. An unreadable file is kept under a name of its own (never over an earlier one), so a broken journal
/// never stops the game and no purchase in it is thrown away.
/// </summary>
public sealed class FileStoreJournal(string path, ILog log) : IStoreJournal
{
    public const string FileName = "store-pending.json";

    private readonly List<string> _unreadable = [];
    // An unreadable file that could be neither moved nor copied stays in place and is never written over.
    private bool _keptInPlace;
    // The store retries a failed write; one line says the disk fails, not one per try.
    private bool _failing;

    private sealed record Entry(string ProductId, string Title, string Currency, decimal Price, string TransactionId);

    public IReadOnlyList<string> Unreadable => _unreadable;

    public IReadOnlyList<StorePurchase> Load()
    {
        if (!File.Exists(path)) return [];
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path)) ?? [];
            return entries.Where(e => e is { ProductId.Length: > 0, TransactionId.Length: > 0 })
                .Select(e => new StorePurchase(new StoreProduct(e.ProductId, e.Title ?? e.ProductId, e.Currency ?? "", e.Price), e.TransactionId)).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var kept = SetAside();
            _unreadable.Add(kept);
            log.Error($"The store's journal of purchases was unreadable ({e.Message}); it was kept as {kept}.");
            return [];
        }
    }

    /// <summary>Moves the file to the first free "name.corrupt-N" (a copy when it cannot be moved); where it is now.</summary>
    private string SetAside()
    {
        for (var n = 1; n < 10_000; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try
                {
                    File.Copy(path, aside, overwrite: false);
                    return aside;
                }
                catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { break; }
            }
        }
        _keptInPlace = true;
        return path;
    }

    public bool Save(IReadOnlyList<StorePurchase> pending)
    {
        if (_keptInPlace) return Failed($"The store's journal {path} is kept as it was found; no purchase is written over it.");
        var entries = pending.Select(p => new Entry(p.Product.Id, p.Product.Title, p.Product.IsoCurrencyCode, p.Product.LocalizedPrice, p.TransactionId)).ToList();
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, entries);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"Could not save the store's journal to {path}: {e.Message}");
        }
    }

    private bool Failed(string line)
    {
        if (!_failing) log.Error(line);
        _failing = true;
        return false;
    }
}
