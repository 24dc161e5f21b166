/*
 * Answers which files a content key needs, fetches the missing ones and reads template packages by
 * address. Size queries and downloads start from a freshly fetched manifest and fail without the
 * server; package loads and hash look-ups may fall back to the cached copy. Parse vets a manifest
 * before its names are used as paths, IsCached decides by size and SHA-256 whether a file on disk
 * still counts, and DownloadFileAsync replaces it when it does not. The cache folder and the table
 * of known hashes are the state these calls share.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Pilgrimage.Contracts;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Clients;

/// <summary>
/// The content catalogue over the server's manifest: files of a key are downloaded straight into
/// the cache folder (file names are unique across the catalogue), each through a temporary file that
/// is renamed into place only once its size and SHA-256 match the manifest. The last manifest seen is
/// kept in the cache as ".manifest.json" for offline loads.
/// </summary>
public sealed class HttpContentCatalogue : IContentCatalogue
{
    private const string ManifestFile = ".manifest.json";
    private readonly HttpClient _http;
    /// <summary>
    /// Hashes already computed, by full path. An entry counts only while the file's length and
    /// write time are unchanged, which saves reading large files again on each query. Lock the
    /// dictionary itself around every access.
    /// </summary>
    private readonly Dictionary<string, (long Length, DateTime Written, string Hash)> _hashes = [];

    /// <param name="serverBaseUrl">The server's base address.</param>
    /// <param name="cacheFolder">Where downloaded files live; created when missing.</param>
    /// <param name="http">A client to share; one with a 5 min time-out is made when null.</param>
    public HttpContentCatalogue(Uri serverBaseUrl, string cacheFolder, HttpClient? http = null)
    {
        BaseUrl = serverBaseUrl;
        CacheFolder = Path.GetFullPath(cacheFolder);
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromMinutes(5), MaxResponseContentBufferSize = 16 * 1024 * 1024 };
    }

    public Uri BaseUrl { get; }

    /// <summary>The largest manifest read; a bigger one is not valid.</summary>
    public int MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest template package loaded by address.</summary>
    public long MaxPackageBytes { get; init; } = 4 * 1024 * 1024;

    public string CacheFolder { get; }

    public IReadOnlyList<string> CachedFiles()
    {
        try
        {
            // Gives bare names from the top folder only, and the kept manifest is listed among
            // them. A folder that does not exist yet is an empty cache, not an error.
            return Directory.Exists(CacheFolder) ? [.. Directory.EnumerateFiles(CacheFolder).Select(f => Path.GetFileName(f))] : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceException("The content cache could not be read: " + e.Message, e);
        }
    }

    public async Task<long> GetDownloadSizeAsync(string key, CancellationToken cancellationToken = default)
    {
        // Fetches the manifest from the server each time, with no fallback, so it throws when
        // offline. The first call may also be slow, as IsCached hashes files it has not seen
        // before.
        var files = FilesOf(await FetchManifestAsync(cancellationToken).ConfigureAwait(false), key);
        return files.Where(f => !IsCached(key, f)).Sum(f => f.Size);
    }

    public async Task DownloadDependenciesAsync(string key, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        var files = FilesOf(await FetchManifestAsync(cancellationToken).ConfigureAwait(false), key);
        // The array fixes the list before anything is downloaded. Left lazy, the query would check
        // the files once for the sum and again in the loop, and the total could disagree with what
        // is fetched.
        var missing = files.Where(f => !IsCached(key, f)).ToArray();
        var total = missing.Sum(f => f.Size);
        long done = 0;
        progress?.Report(new ContentProgress(0, total, 0f));
        foreach (var file in missing)
        {
            // Bytes finished before this file, copied so that the callback has a fixed base. With
            // files of 100 and 300 bytes, 150 bytes into the second reports 250 of 400, a fraction
            // of 0.625.
            var before = done;
            await DownloadFileAsync(key, file, bytes => progress?.Report(new ContentProgress(before + bytes, total, Fraction(before + bytes, total))), cancellationToken)
                .ConfigureAwait(false);
            // The manifest's size can be added without counting again, because DownloadFileAsync
            // throws unless exactly that many bytes arrived.
            done += file.Size;
        }

        // Also closes the case where nothing was missing: the total is then 0 and progress goes
        // from 0 to 1 without a download.
        progress?.Report(new ContentProgress(total, total, 1f));
    }

    public async Task<string?> LoadPackageTextAsync(string address, CancellationToken cancellationToken = default)
    {
        var manifest = await ManifestOrCachedAsync(cancellationToken).ConfigureAwait(false);

        if (!manifest.Addresses.TryGetValue(address, out var target))
        {
            // An unknown address is an ordinary answer and gives null, whereas an address that
            // points to a missing key or file means a contradictory manifest and throws.
            return null;
        }

        var file = FilesOf(manifest, target.Key).FirstOrDefault(f => f.Name == target.File)
            ?? throw new ServiceException($"The catalogue maps {address} to a file it does not list.");
        // Checked before the download and before the whole text is read into memory. The
        // manifest's size is enough here, since both IsCached and DownloadFileAsync hold the file
        // to it.
        if (file.Size > MaxPackageBytes)
        {
            throw new ServiceException($"The package {file.Name} of {address} is larger than {MaxPackageBytes} bytes.");
        }

        // With the cached manifest and a valid file on disk, no request is needed from here on,
        // which is what lets a package load offline.
        if (!IsCached(target.Key, file))
        {
            await DownloadFileAsync(target.Key, file, _ => { }, cancellationToken).ConfigureAwait(false);
        }

        return await File.ReadAllTextAsync(CachePath(file.Name), cancellationToken).ConfigureAwait(false);
    }

    public async Task<string?> GetWebPackageSha256Async(string fileName, CancellationToken cancellationToken = default)
    {
        var manifest = await ManifestOrCachedAsync(cancellationToken).ConfigureAwait(false);

        // The name must match exactly, case included; null means the manifest does not list the
        // package.
        return manifest.Packages.FirstOrDefault(p => p.Name == fileName)?.Sha256;
    }

    /// <summary>The server's manifest, or the one kept in the cache when the server cannot give one.</summary>
    private async Task<ContentManifest> ManifestOrCachedAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Only a ServiceException leads to the cached copy, so a caller's cancel still ends
            // the call. If no valid copy is kept, the filter is false and the original failure
            // goes on to the caller.
            return await FetchManifestAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (ServiceException) when (ReadCachedManifest() is not null)
        {
            return ReadCachedManifest()!;
        }
    }

    /// <summary>
    /// An empty total counts as finished, which also avoids dividing by zero. The clamp keeps
    /// rounding within 0 to 1.
    /// </summary>
    private static float Fraction(long done, long total) => total <= 0 ? 1f : Math.Clamp((float)done / total, 0f, 1f);

    private static ContentFile[] FilesOf(ContentManifest manifest, string key) =>
        manifest.Keys.TryGetValue(key, out var files) ? files : throw new ServiceException($"The catalogue has no key {key}.");

    private async Task<ContentManifest> FetchManifestAsync(CancellationToken cancellationToken)
    {
        byte[] bytes;
        try
        {
            bytes = await ReadManifestAsync(cancellationToken).ConfigureAwait(false)
                ?? throw new ServiceException($"The content manifest is not valid: larger than {MaxManifestBytes} bytes.");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException || ex is TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            throw new ServiceException("The content manifest could not be fetched: " + ex.Message, ex);
        }

        // Parsing comes before writing, so an unusable answer cannot replace the good manifest
        // kept for offline loads. The bytes are then stored just as received.
        var manifest = Parse(bytes) ?? throw new ServiceException("The content manifest is not valid.");
        Directory.CreateDirectory(CacheFolder);
        await WriteAtomicAsync(Path.Combine(CacheFolder, ManifestFile), bytes, cancellationToken).ConfigureAwait(false);
        return manifest;
    }

    /// <summary>The manifest's bytes; null past <see cref="MaxManifestBytes"/>.</summary>
    private async Task<byte[]?> ReadManifestAsync(CancellationToken cancellationToken)
    {
        // ResponseHeadersRead returns before the body is buffered, so the announced length can be
        // refused first and the rest counted as it streams.
        using var response = await _http.GetAsync(new Uri(BaseUrl, ContentNames.ManifestPath.TrimStart('/')), HttpCompletionOption.ResponseHeadersRead, cancellationToken)
            .ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        // An answer without a Content-Length compares as false here and goes on to the loop, which
        // enforces the same limit on the bytes that really arrive.
        if (response.Content.Headers.ContentLength > MaxManifestBytes)
        {
            return null;
        }

        await using var input = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await input.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxManifestBytes)
            {
                return null;
            }
        }

        return buffer.ToArray();
    }

    private ContentManifest? ReadCachedManifest()
    {
        var path = Path.Combine(CacheFolder, ManifestFile);
        // The kept file has to meet the same size limit and the same checks as a fresh one,
        // because it may have been changed on disk or written under a larger limit.
        return File.Exists(path) && new FileInfo(path).Length <= MaxManifestBytes ? Parse(File.ReadAllBytes(path)) : null;
    }

    /// <summary>The manifest when it parses, has no null entries and names only plain files; null otherwise.</summary>
    private static ContentManifest? Parse(byte[] bytes)
    {
        try
        {
            var manifest = JsonSerializer.Deserialize<ContentManifest>(bytes);
            // The deserialiser can leave these collections null, for instance on an explicit null
            // in the JSON, and the checks below would fail on that.
            if (manifest?.Keys is null || manifest.Addresses is null || manifest.Packages is null)
            {
                return null;
            }

            var sound = manifest.Keys.All(k => ContentNames.IsValid(k.Key) && k.Value is not null && k.Value.All(IsSound))
                && manifest.Addresses.Values.All(a => a is not null && a.Key is not null && a.File is not null)
                && manifest.Packages.All(IsSound);
            // Files of all keys share one folder, so a name may occur only once in the catalogue.
            // The comparison ignores case because "Map.bin" and "map.bin" are the same file on
            // some systems. One file listed under two keys therefore also makes the manifest
            // invalid.
            var names = sound ? manifest.Keys.Values.SelectMany(files => files).Select(f => f.Name).ToArray() : [];
            return sound && names.Distinct(StringComparer.OrdinalIgnoreCase).Count() == names.Length ? manifest : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A SHA-256 is 32 bytes, hence 64 hex digits, in either case since the later comparisons
    /// ignore it. A size of 0 is allowed.
    /// </summary>
    private static bool IsSound(ContentFile? file) =>
        file is not null && ContentNames.IsValid(file.Name) && file.Size >= 0 && file.Sha256 is { Length: 64 } && file.Sha256.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Joins without checking, so pass only names from a manifest that Parse has accepted.
    /// </summary>
    private string CachePath(string file) => Path.Combine(CacheFolder, file);

    /// <summary>
    /// Goes from cheap to costly: existence and size first, then a remembered hash, and only then
    /// reading the whole file. A file that fails is simply reported as missing and gets downloaded
    /// again.
    /// </summary>
    private bool IsCached(string key, ContentFile file)
    {
        var info = new FileInfo(CachePath(file.Name));
        if (!info.Exists || info.Length != file.Size)
        {
            return false;
        }

        lock (_hashes)
        {
            if (_hashes.TryGetValue(info.FullName, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
            {
                // The remembered hash is still compared with the manifest at hand, so an unchanged
                // file turns stale as soon as a new manifest lists another hash.
                return string.Equals(known.Hash, file.Sha256, StringComparison.OrdinalIgnoreCase);
            }
        }

        // Hashing happens outside the lock so that one large file does not hold up other checks.
        // Two threads may then hash the same file, which costs time but stores the same result.
        string hash;
        using (var stream = info.OpenRead())
        {
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        lock (_hashes)
        {
            _hashes[info.FullName] = (info.Length, info.LastWriteTimeUtc, hash);
        }

        return string.Equals(hash, file.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Streams one file to a temporary name, hashing as it goes, and moves it into place after the
    /// checks. The callback receives the running total for this file, not the size of the last
    /// chunk.
    /// </summary>
    private async Task DownloadFileAsync(string key, ContentFile file, Action<long> onBytes, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(CacheFolder);
        var target = CachePath(file.Name);
        // The random part keeps two downloads of the same file from colliding. Being in the cache
        // folder, the temporary file is on the target's volume, so the final move is a plain
        // rename.
        var temp = Path.Combine(CacheFolder, $".{file.Name}.{Guid.NewGuid():N}.tmp");
        var url = new Uri(BaseUrl, $"{ContentNames.FilesPath.TrimStart('/')}/{Uri.EscapeDataString(key)}/{Uri.EscapeDataString(file.Name)}");
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new ServiceException($"Downloading {key}/{file.Name} failed: HTTP {(int)response.StatusCode}");
            }

            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long written = 0;
            // The inner block has to close before the move below: the file is open with no
            // sharing, and its last bytes must be written out.
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await using (var input = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false))
            {
                var chunk = new byte[81920];
                int read;
                while ((read = await input.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
                {
                    written += read;
                    // Stops at the first chunk that goes over, before writing it, so an endless
                    // answer cannot fill the disk.
                    if (written > file.Size)
                    {
                        throw new ServiceException($"Downloading {key}/{file.Name} failed: more bytes than the manifest says.");
                    }

                    sha.AppendData(chunk, 0, read);
                    await output.WriteAsync(chunk.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    onBytes(written);
                }

                await output.FlushAsync(cancellationToken).ConfigureAwait(false);
            }

            var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            // An answer that ended early is caught here by its length, and altered content of the
            // right length by its hash.
            if (written != file.Size || !string.Equals(hash, file.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                throw new ServiceException($"Downloading {key}/{file.Name} failed: size or SHA-256 does not match the manifest.");
            }

            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException || ex is TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Network, disk and time-out faults get the file's name added. The ServiceExceptions
            // thrown above already carry it and do not match the filter, nor does a caller's
            // cancel.
            throw new ServiceException($"Downloading {key}/{file.Name} failed: {ex.Message}", ex);
        }
        finally
        {
            // After a successful move the temporary file is gone and nothing happens; after any
            // failure or cancel this removes the partial download.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static async Task WriteAtomicAsync(string path, byte[] bytes, CancellationToken cancellationToken)
    {
        // Writes beside the target and then renames, so a reader sees either the old manifest or
        // the whole new one, not a half-written file.
        var temp = path + $".{Guid.NewGuid():N}.tmp";
        await File.WriteAllBytesAsync(temp, bytes, cancellationToken).ConfigureAwait(false);
        File.Move(temp, path, overwrite: true);
    }
}
