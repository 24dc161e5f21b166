using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pilgrimage.Server.Content;

/// <summary>
/// Content hashes of files that are not in the catalogue (the recitations), made on first request and
/// kept while the file's size and time stay the same.
/// </summary>
internal sealed class FileHashes
{
    private readonly ConcurrentDictionary<string, (long Size, DateTime Modified, string Sha256)> _known = new(StringComparer.Ordinal);

    /// <summary>The file with its hash; null when it does not exist.</summary>
    public async Task<ServedFile?> OfAsync(string path, CancellationToken cancellationToken)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        var modified = info.LastWriteTimeUtc;
        if (_known.TryGetValue(path, out var known) && known.Size == info.Length && known.Modified == modified)
        {
            return new ServedFile(path, known.Sha256, modified);
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        var sha = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancellationToken).ConfigureAwait(false));
        _known[path] = (info.Length, modified, sha);
        return new ServedFile(path, sha, modified);
    }
}
