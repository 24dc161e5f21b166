namespace Pilgrimage.Platform.Services;

/// <summary>
/// The content catalogue: keys whose files are downloaded into a local cache, and templates loaded
/// by address from the cached packages. Calls complete on any thread; failures throw <see cref="ServiceException"/>.
/// </summary>
public interface IContentCatalogue
{
    /// <summary>Bytes still to download for the key and its dependencies; 0 when all is cached.</summary>
    Task<long> GetDownloadSizeAsync(string key, CancellationToken cancellationToken = default);

    /// <summary>Downloads what the key still needs into the cache, reporting progress as it goes.</summary>
    Task DownloadDependenciesAsync(string key, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// The text of the package (a template package, see <c>TemplatePackage</c>) that holds the template at
    /// the address, downloading it when it is not cached; null when no package of the catalogue holds it.
    /// </summary>
    Task<string?> LoadPackageTextAsync(string address, CancellationToken cancellationToken = default);

    /// <summary>The SHA-256 (hex) the catalogue lists for a web package by its file name; null when it lists none.</summary>
    Task<string?> GetWebPackageSha256Async(string fileName, CancellationToken cancellationToken = default) => Task.FromResult<string?>(null);

    /// <summary>The names of the files in the local cache, as the cache lists them; empty before anything is cached.</summary>
    IReadOnlyList<string> CachedFiles();

    /// <summary>True when a file of this exact name is in the local cache.</summary>
    bool IsCached(string fileName) => CachedFiles().Contains(fileName, StringComparer.Ordinal);
}

/// <summary>Progress of a download: bytes so far, bytes in all, and the completion of the whole operation (0-1).</summary>
public readonly record struct ContentProgress(long DownloadedBytes, long TotalBytes, float PercentComplete)
{
    public float DownloadedFraction => TotalBytes <= 0 ? 1f : Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 1f);
}
