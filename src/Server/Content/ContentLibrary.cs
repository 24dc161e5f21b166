using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts;

namespace Pilgrimage.Server.Content;

/// <summary>
/// The content folder read once at start: each subfolder with a valid name is a catalogue key and
/// its files are hashed into the manifest. Clients cache all files in one folder, so a file name
/// already taken by another key is skipped. Downloads look files up here, so no request names a path.
/// An optional "catalogue.json" maps template addresses to a key's package file; "testpackage.json"
/// is the package served to the web package loader.
/// </summary>
internal sealed class ContentLibrary
{
    private readonly Dictionary<(string Key, string File), ServedFile> _paths = [];

    public ContentLibrary(string? contentFolder, ILogger<ContentLibrary> logger)
    {
        if (contentFolder is null || !Directory.Exists(contentFolder))
        {
            logger.LogWarning("No content folder ({Folder}); the catalogue is empty", contentFolder ?? "none");
            return;
        }

        foreach (var dir in Directory.EnumerateDirectories(contentFolder).Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileName(dir);
            if (!ContentNames.IsValid(key))
            {
                logger.LogWarning("Skipped content folder with an unusable name: {Folder}", key);
                continue;
            }

            var files = new List<ContentFile>();
            foreach (var path in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                if (!ContentNames.IsValid(name))
                {
                    continue;
                }

                if (_paths.Keys.Any(k => string.Equals(k.File, name, StringComparison.OrdinalIgnoreCase)))
                {
                    logger.LogWarning("Skipped {Key}/{File}: another key already has a file of that name", key, name);
                    continue;
                }

                using var stream = File.OpenRead(path);
                var sha = Convert.ToHexStringLower(SHA256.HashData(stream));
                files.Add(new ContentFile { Name = name, Size = stream.Length, Sha256 = sha });
                _paths[(key, name)] = new ServedFile(path, sha, File.GetLastWriteTimeUtc(path));
            }

            Manifest.Keys[key] = [.. files];
        }

        ReadAddresses(Path.Combine(contentFolder, "catalogue.json"), logger);
        var package = Path.Combine(contentFolder, "testpackage.json");
        if (File.Exists(package))
        {
            var bytes = File.ReadAllBytes(package);
            var modified = File.GetLastWriteTimeUtc(package);
            TestPackage = new ServedBytes(bytes, modified);
            Manifest.Packages = [new ContentFile { Name = "testpackage.json", Size = bytes.LongLength, Sha256 = TestPackage.Sha256 }];
            using var gz = new MemoryStream();
            using (var zip = new GZipStream(gz, CompressionLevel.Optimal, leaveOpen: true))
            {
                zip.Write(bytes);
            }

            TestPackageGzip = new ServedBytes(gz.ToArray(), modified);
        }

        // The manifest lists the catalogue's addresses too, so its own file counts toward the manifest's age.
        var catalogue = Path.Combine(contentFolder, "catalogue.json");
        var newest = _paths.Values.Select(f => f.Modified)
            .Append(TestPackage?.Modified ?? DateTime.MinValue)
            .Append(File.Exists(catalogue) ? File.GetLastWriteTimeUtc(catalogue) : DateTime.MinValue)
            .Max();
        ManifestJson = new ServedBytes(JsonSerializer.SerializeToUtf8Bytes(Manifest), newest == DateTime.MinValue ? DateTime.UtcNow : newest);

        logger.LogInformation("Content catalogue: {Keys} key(s), {Files} file(s), {Addresses} address(es) from {Folder}",
            Manifest.Keys.Count, _paths.Count, Manifest.Addresses.Count, contentFolder);
    }

    public ContentManifest Manifest { get; } = new();

    /// <summary>The manifest as served, fixed at start like the catalogue it lists.</summary>
    public ServedBytes ManifestJson { get; } = new(JsonSerializer.SerializeToUtf8Bytes(new ContentManifest()), DateTime.UtcNow);

    public ServedBytes? TestPackage { get; }

    public ServedBytes? TestPackageGzip { get; }

    public ServedFile? FileOf(string key, string file) => _paths.GetValueOrDefault((key, file));

    private void ReadAddresses(string path, ILogger logger)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            // Parsing finishes before the first address is added, so malformed JSON leaves the
            // address map empty and the files still served.
            var doc = JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path));
            foreach (var (address, target) in doc?.Addresses ?? [])
            {
                if (_paths.ContainsKey((target.Key, target.File)))
                {
                    Manifest.Addresses[address] = target;
                }
                else
                {
                    logger.LogWarning("Address {Address} points to a file the catalogue lacks: {Key}/{File}", address, target.Key, target.File);
                }
            }
        }
        catch (JsonException ex)
        {
            logger.LogError("catalogue.json is not valid: {Error}", ex.Message);
        }
    }
}
