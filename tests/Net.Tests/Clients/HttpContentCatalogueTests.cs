/*
 * Feeds HttpContentCatalogue manifests from a small raw HTTP server and checks which are accepted,
 * how large they may be, and that a kept copy answers when the server is gone. SizeOf does the
 * common work: it serves one manifest, asks for a download size and hands back the exception, or
 * null on success. Catalogues made in one test share a cache folder, which makes the order of
 * calls matter.
 */
using System.Text;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Tests.Clients;

/// <summary>The content client against manifests served byte for byte.</summary>
public sealed class HttpContentCatalogueTests : IDisposable
{
    /// <summary>
    /// Sixty-four hexadecimal digits, the length of a SHA-256, so the entries have a well-formed
    /// hash. The tests fetch manifests only, so no file has to match it.
    /// </summary>
    private const string Hash = "a94a8fe5ccb19ba61c4c0873d391e987982fbbd3a94a8fe5ccb19ba61c4c0873";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with a
    /// temporary folder of its own.
    /// </summary>
    private readonly TempFolder _temp = new();

    private readonly string _cache;

    /// <summary>
    /// Set here because a field initializer may not read another instance field such as _temp.
    /// </summary>
    public HttpContentCatalogueTests() => _cache = _temp["cache"];

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Returns the exception instead of throwing it, so a caller can check refusal and success
    /// alike.
    /// </summary>
    private async Task<Exception?> SizeOf(string manifest, int maxManifestBytes = 1024 * 1024)
    {
        await using var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", Encoding.UTF8.GetBytes(manifest), "Content-Type: application/json"));
        var catalogue = new HttpContentCatalogue(new Uri(server.Url), _cache) { MaxManifestBytes = maxManifestBytes };
        return await Record.ExceptionAsync(() => catalogue.GetDownloadSizeAsync("masjidilharam"));
    }

    /// <summary>
    /// All cases are well-formed JSON, so the parser alone does not refuse them as broken text.
    /// They put null at different depths, from the whole document down to a single name, and add a
    /// name that climbs out of its folder and an array where an object belongs.
    /// </summary>
    public static TheoryData<string> BrokenManifests() =>
    [
        "null",
        """{ "keys": null }""",
        """{ "keys": { "masjidilharam": null } }""",
        """{ "keys": { "masjidilharam": [ null ] } }""",
        """{ "keys": { "masjidilharam": [ { "name": null, "size": 1, "sha256": "HASH" } ] } }""",
        """{ "keys": { "masjidilharam": [ { "name": "a.bin", "size": 1, "sha256": null } ] } }""",
        """{ "keys": { "masjidilharam": [ { "name": "a.bin", "size": 1, "sha256": "HASH" } ] }, "addresses": { "Kaaba": null } }""",
        """{ "keys": { "masjidilharam": [ { "name": "a.bin", "size": 1, "sha256": "HASH" } ] }, "addresses": { "Kaaba": { "key": null, "file": null } } }""",
        """{ "keys": { "masjidilharam": [] }, "packages": [ null ] }""",
        """{ "keys": { "masjidilharam": [] }, "addresses": null }""",
        """{ "keys": { "masjidilharam": [ { "name": "../a.bin", "size": 1, "sha256": "HASH" } ] } }""",
        """{ "keys": [ 1, 2 ] }""",
    ];

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public async Task A_manifest_with_null_or_unsafe_entries_is_not_valid(string manifest)
    {
        // Puts a well-formed hash in place of the marker, so a case fails for the entry it is
        // about and not for its hash.
        var error = await SizeOf(manifest.Replace("HASH", Hash, StringComparison.Ordinal));

        var service = Assert.IsType<ServiceException>(error);
        Assert.Contains("manifest is not valid", service.Message, StringComparison.Ordinal);
        // That wording belongs to .NET's own null-argument exception; its absence shows that a
        // runtime error was not simply passed on as the message.
        Assert.DoesNotContain("cannot be null", service.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_manifest_past_the_size_cap_is_not_read()
    {
        // The forty hashes alone make 2560 bytes, so the manifest is above the 1024-byte cap and
        // far below the default of 1,048,576.
        var files = string.Join(",", Enumerable.Range(0, 40).Select(i => $$"""{ "name": "f{{i}}.bin", "size": 1, "sha256": "{{Hash}}" }"""));
        var manifest = $$"""{ "keys": { "masjidilharam": [ {{files}} ] } }""";

        // The capped read goes first, while the shared cache folder holds no manifest yet. The
        // second read accepts the same text, so the size is the only reason for the refusal.
        var refused = await SizeOf(manifest, maxManifestBytes: 1024);
        var read = await SizeOf(manifest);

        Assert.Contains("manifest is not valid", Assert.IsType<ServiceException>(refused).Message, StringComparison.Ordinal);
        Assert.Null(read);
        Assert.Equal(1024 * 1024, new HttpContentCatalogue(new Uri("http://127.0.0.1/"), _cache).MaxManifestBytes);
    }

    [Fact]
    public async Task The_hash_of_a_web_package_comes_from_the_manifest_where_it_is_listed()
    {
        var manifest = $$"""{ "keys": {}, "packages": [ { "name": "testpackage.json", "size": 10, "sha256": "{{Hash}}" } ] }""";
        // Held without 'await using' because the server has to be shut down in the middle of the
        // test.
        var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", Encoding.UTF8.GetBytes(manifest)));
        var catalogue = new HttpContentCatalogue(new Uri(server.Url), _cache);

        Assert.Equal(Hash, await catalogue.GetWebPackageSha256Async("testpackage.json"));
        await server.DisposeAsync();
        // The server is gone now: the manifest kept in the cache still answers.
        Assert.Equal(Hash, await catalogue.GetWebPackageSha256Async("testpackage.json"));
        // A name that is not listed gives null and no exception, here too with the server gone.
        Assert.Null(await catalogue.GetWebPackageSha256Async("other.json"));
    }
}
