/*
 * Tests the content side of the server together with the HTTP clients that use it: the manifest,
 * the download cache, package loading, file routes and compression. xUnit calls InitializeAsync
 * before each test, so each has its own running server and a cache path under that server's root.
 * Most checks go through HttpContentCatalogue and then look at the files it left in the cache; the
 * others ask the server directly. Two tests start a further server with other options.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Pilgrimage.Net.Clients;
using Pilgrimage.Contracts;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Content;

public sealed class ContentTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _cache = null!;
    /// <summary>
    /// Shared by all tests, so it must stay free of per-test state: special headers go on a single
    /// request message, not on this client.
    /// </summary>
    private static readonly HttpClient Http = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _cache = Path.Combine(_server.Root, "cache");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Lower-case hex, since the assertions compare it letter by letter with the manifest's hashes.
    /// </summary>
    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    [Fact]
    public async Task The_manifest_lists_each_key_with_sizes_and_hashes_and_only_unique_files_and_sound_addresses()
    {
        var manifest = await Http.GetFromJsonAsync<ContentManifest>(new Uri(_server.BaseUrl, "content/manifest"));

        // ToDictionary throws on a repeated name, so this line also checks that a key lists each
        // file only once.
        var files = manifest!.Keys["masjidilharam"].ToDictionary(f => f.Name);
        Assert.Equal(["a.bin", "b.txt"], files.Keys.Order());
        Assert.Equal((3000L, Sha(TestServer.FileA)), (files["a.bin"].Size, files["a.bin"].Sha256));
        Assert.Equal((TestServer.FileB.LongLength, Sha(TestServer.FileB)), (files["b.txt"].Size, files["b.txt"].Sha256));
        Assert.Equal(["rings.json"], manifest.Keys["rings"].Select(f => f.Name));
        Assert.Equal(["Ring"], manifest.Addresses.Keys);
        var package = Assert.Single(manifest.Packages);
        // The size compares characters with bytes, which are equal only while the package text is
        // plain ASCII.
        Assert.Equal(("testpackage.json", (long)TestServer.PackageText.Length, Sha(System.Text.Encoding.UTF8.GetBytes(TestServer.PackageText))),
            (package.Name, package.Size, package.Sha256));
    }

    [Fact]
    public async Task Downloads_fill_the_cache_and_the_size_counts_only_what_is_missing_or_wrong()
    {
        var catalogue = new HttpContentCatalogue(_server.BaseUrl, _cache);
        var total = TestServer.FileA.Length + TestServer.FileB.Length;
        // The test has not created the cache folder, so a missing folder must read as an empty
        // cache, not as an error.
        Assert.Empty(catalogue.CachedFiles());
        Assert.Equal(total, await catalogue.GetDownloadSizeAsync("masjidilharam"));

        var reports = new List<ContentProgress>();
        await catalogue.DownloadDependenciesAsync("masjidilharam", new SyncProgress<ContentProgress>(reports.Add));

        Assert.Equal(TestServer.FileA, File.ReadAllBytes(Path.Combine(_cache, "a.bin")));
        Assert.Equal(TestServer.FileB, File.ReadAllBytes(Path.Combine(_cache, "b.txt")));
        Assert.True(((IContentCatalogue)catalogue).IsCached("a.bin") && ((IContentCatalogue)catalogue).IsCached("b.txt"));
        // Names match by exact case, even on a file system that would open "a.bin" under this
        // name.
        Assert.False(((IContentCatalogue)catalogue).IsCached("A.bin"));
        Assert.Equal(0, await catalogue.GetDownloadSizeAsync("masjidilharam"));
        Assert.Equal(new ContentProgress(total, total, 1f), reports[^1]);
        // Pairs each report with the next one: the byte count may stand still but must not go
        // back.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.DownloadedBytes <= p.Second.DownloadedBytes));

        // A damaged cached file of the right length counts again and is replaced by the next download.
        var damaged = (byte[])TestServer.FileA.Clone();
        // Flipping all bits of one byte is sure to change it while the length stays 3000, so only
        // the hash can show the damage.
        damaged[10] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(_cache, "a.bin"), damaged);
        // A new catalogue has nothing in memory from the earlier download, so it must judge the
        // files on disk. Only a.bin counts again; b.txt is still whole.
        Assert.Equal(TestServer.FileA.Length, await new HttpContentCatalogue(_server.BaseUrl, _cache).GetDownloadSizeAsync("masjidilharam"));
        await catalogue.DownloadDependenciesAsync("masjidilharam");
        Assert.Equal(TestServer.FileA, File.ReadAllBytes(Path.Combine(_cache, "a.bin")));
        Assert.DoesNotContain(Directory.GetFiles(_cache), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_download_that_does_not_match_its_hash_is_refused_and_keeps_the_cache_clean()
    {
        var catalogue = new HttpContentCatalogue(_server.BaseUrl, _cache);
        // The file changes on the server after its manifest was made: its bytes no longer match.
        File.WriteAllBytes(Path.Combine(_server.ContentFolder, "masjidilharam", "b.txt"), "other bytes, other hash"u8.ToArray());

        var error = await Assert.ThrowsAsync<ServiceException>(() => catalogue.DownloadDependenciesAsync("masjidilharam"));

        Assert.Contains("b.txt", error.Message, StringComparison.Ordinal);
        // The good a.bin stays although the download as a whole failed, and the refused b.txt
        // leaves neither itself nor a temporary file. In ordinal order the dot sorts before
        // letters, which puts the manifest first.
        Assert.Equal([".manifest.json", "a.bin"], Directory.GetFiles(_cache).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A retry therefore needs to fetch b.txt alone.
        Assert.Equal(TestServer.FileB.Length, await catalogue.GetDownloadSizeAsync("masjidilharam"));
    }

    [Fact]
    public async Task Unknown_keys_and_an_unreachable_server_are_service_errors()
    {
        var catalogue = new HttpContentCatalogue(_server.BaseUrl, _cache);
        await Assert.ThrowsAsync<ServiceException>(() => catalogue.GetDownloadSizeAsync("nosuchkey"));
        await _server.Server.StopAsync();
        // The key is a known one, so this error comes from the lost connection and not from the
        // lookup. Asking for a size has to fail offline, whereas a cached package can still be
        // loaded.
        await Assert.ThrowsAsync<ServiceException>(() => catalogue.GetDownloadSizeAsync("masjidilharam"));
    }

    [Fact]
    public async Task A_package_loads_by_address_also_offline_once_cached()
    {
        var catalogue = new HttpContentCatalogue(_server.BaseUrl, _cache);

        Assert.Equal(TestServer.PackageText, await catalogue.LoadPackageTextAsync("Ring"));
        Assert.Null(await catalogue.LoadPackageTextAsync("Ghost"));
        // An address is only looked up among the known ones, so text shaped like a path is one
        // more unknown address and gives null, as "Ghost" does.
        Assert.Null(await catalogue.LoadPackageTextAsync("../../etc/passwd"));
        await _server.Server.StopAsync();
        // The server is stopped and this catalogue is new, so the text can only come from the
        // cache on disk.
        Assert.Equal(TestServer.PackageText, await new HttpContentCatalogue(_server.BaseUrl, _cache).LoadPackageTextAsync("Ring"));
    }

    /// <summary>
    /// The audio rows try the edges of the name rule: 000 and 115 lie just outside 001 to 114, "1"
    /// and "0001" have the wrong number of digits, and "MP3" the wrong case. "%0A" adds a line feed
    /// after a good name, which a pattern ending in "$" would let through. "%2F" and "%2E" are an
    /// encoded slash and dot, which must not lead out of the folder. The empty path is the server's
    /// root page.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> FilePaths() => new()
    {
        { "download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3", HttpStatusCode.OK },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/114.mp3", HttpStatusCode.OK },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/002.mp3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/000.mp3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/115.mp3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/1.mp3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/0001.mp3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/001.MP3", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3%0A", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/..%2F..%2Fdata%2Frecords.db", HttpStatusCode.NotFound },
        { "download/Tarlen/Almusshaf-Al-Mojawwad/%2E%2E%2Faudio%2F001.mp3", HttpStatusCode.NotFound },
        { "content/files/masjidilharam/a.bin", HttpStatusCode.OK },
        { "content/files/masjidilharam/..%2F..%2Fcatalogue.json", HttpStatusCode.NotFound },
        { "content/files/..%2Fdata/records.db", HttpStatusCode.NotFound },
        { "content/files/rings/missing.json", HttpStatusCode.NotFound },
        { "", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(FilePaths))]
    public async Task Files_are_served_only_by_their_exact_names(string path, HttpStatusCode expected)
    {
        // Joined as text, so BaseUrl has to end in a slash. Uri leaves "%2F" encoded, so the
        // server and not the client has to deal with it.
        var response = await Http.GetAsync(new Uri(_server.BaseUrl + path));

        Assert.Equal(expected, response.StatusCode);
        // The status test matters here: "0001.mp3" also ends in "001.mp3", but its 404 has no
        // audio to check.
        if (expected == HttpStatusCode.OK && path.EndsWith("001.mp3", StringComparison.Ordinal))
        {
            Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(new byte[] { 0xFF, 0xF3, 1, 2 }, await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task The_probe_page_and_the_gzipped_test_package_reach_the_web_client()
    {
        var web = new HttpWebClient();
        KeyValuePair<string, string>[] headers = [new("Accept", "*/*"), new("Accept-Encoding", "gzip, deflate, sdch")];

        var probe = await web.GetAsync(new WebGet(_server.BaseUrl.ToString(), [], TimeoutSeconds: 5));
        var package = await web.GetAsync(new WebGet(new Uri(_server.BaseUrl, "packages/testpackage.json").ToString(), headers));
        // HttpWebClient hands back unpacked text, which cannot show whether gzip was used. This
        // plain HttpClient does not unpack by default, so the Content-Encoding header stays
        // visible.
        using var raw = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUrl, "packages/testpackage.json"));
        raw.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        var encoded = await Http.SendAsync(raw);

        Assert.Equal((WebResult.Success, 200), (probe.Result, probe.StatusCode));
        Assert.Equal(WebResult.Success, package.Result);
        Assert.Equal(TestServer.PackageText, package.Text);
        Assert.Equal(["gzip"], encoded.Content.Headers.ContentEncoding);
    }

    [Fact]
    public async Task Without_folders_given_the_server_serves_the_shipped_assets()
    {
        // Content and audio folders are left unset on purpose, so the server has to fall back on
        // its defaults. The data folder still lies under this test's own root.
        await using var server = await PilgrimageServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_server.Root, "defaults"),
            ConfigureLogging = _ => { },
        });

        var manifest = await Http.GetFromJsonAsync<ContentManifest>(new Uri(server.BaseUrl, "content/manifest"));
        var mp3 = await Http.GetByteArrayAsync(new Uri(server.BaseUrl, "download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3"));
        var package = await new HttpWebClient().GetAsync(new WebGet(new Uri(server.BaseUrl, "packages/testpackage.json").ToString()));

        Assert.Contains("masjidilharam", manifest!.Keys.Keys);
        // An MPEG audio frame starts with eleven set bits: a full 0xFF, then the top three bits of
        // the next byte. For example, 0xF3 & 0xE0 is 0xE0.
        Assert.True(mp3.Length > 1000 && mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "not an MPEG audio frame");
        Assert.Equal(WebResult.Success, package.Result);
        Assert.Contains("BundledObject", package.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_catalogue_changed_after_the_files_dates_the_manifest_so_a_dated_request_gets_it_anew()
    {
        // A second server over the same folders, after only the catalogue's addresses changed.
        var catalogue = Path.Combine(_server.ContentFolder, "catalogue.json");
        // Five minutes ahead makes the catalogue newer than the content files, so a manifest
        // bearing this date must have taken it from the catalogue.
        var edited = DateTime.UtcNow.AddMinutes(5);
        File.SetLastWriteTimeUtc(catalogue, edited);
        await using var server = await PilgrimageServer.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_server.Root, "second"),
            ContentFolder = _server.ContentFolder,
            AudioFolder = _server.AudioFolder,
            ConfigureLogging = _ => { },
        });

        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, "content/manifest"));
        // Later than the content files but earlier than the edit. A manifest dated by the files
        // alone would be answered with 304 and no body.
        request.Headers.IfModifiedSince = edited.AddMinutes(-1);
        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // HTTP dates hold whole seconds, so the fraction is cut off: 12:00:05.7 is sent as
        // 12:00:05.
        Assert.Equal(new DateTimeOffset(edited.AddTicks(-(edited.Ticks % TimeSpan.TicksPerSecond))), response.Content.Headers.LastModified);
    }

    /// <summary>
    /// Reports within the call itself. The library's Progress&lt;T&gt; posts its reports, so some
    /// could arrive after the awaited download or out of order, and the checks on the list would be
    /// unreliable.
    /// </summary>
    private sealed class SyncProgress<T>(Action<T> report) : IProgress<T>
    {
        public void Report(T value) => report(value);
    }
}
