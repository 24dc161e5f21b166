/*
 * Sends raw requests to a real test server and checks the status codes, headers and bodies that
 * clients, caches and monitors rely on. xUnit builds a new instance for each test case, so
 * InitializeAsync starts a fresh server before the case and DisposeAsync stops it afterwards. Most
 * requests go through SendAsync, which resolves a path against that server, and LoginAsync
 * supplies a player id and session token where a record is read or written. The theories take
 * their cases from the static TheoryData methods beside them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pilgrimage.Net.Clients;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Http;

/// <summary>What a third-party client, a cache or a monitor expects of the server's HTTP side.</summary>
public sealed class HttpRepliesTests : IAsyncLifetime
{
    /// <summary>
    /// Relative, without a leading slash, so it resolves against the server's base address like the
    /// other paths here.
    /// </summary>
    private const string Package = "packages/testpackage.json";
    /// <summary>
    /// Decompression is off because the handler would otherwise ask for encodings itself, unpack
    /// the body and drop Content-Encoding, which the gzip and header tests need to see as sent. One
    /// client serves the whole class, since the address comes with each request.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the test body.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds a new message for each call, because an HttpRequestMessage can be sent only once. The
    /// configure callback runs just before sending, so it can set headers, content or both.
    /// </summary>
    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, Action<HttpRequestMessage>? configure = null)
    {
        var request = new HttpRequestMessage(method, new Uri(_server.BaseUrl, path));
        configure?.Invoke(request);
        return Http.SendAsync(request);
    }

    /// <summary>
    /// With createAccount set, the first login of a device makes the account and later ones return
    /// to it. The returned client carries the PlayerId and SessionToken that raw requests use.
    /// </summary>
    private async Task<HttpCloudRecords> LoginAsync(string device)
    {
        var records = new HttpCloudRecords(_server.BaseUrl) { TitleId = "42" };
        await records.LoginWithDeviceIdAsync(device, createAccount: true);
        return records;
    }

    /// <summary>
    /// Flattens reply and content headers into sorted "Name: a,b" lines, so two replies compare
    /// equal whatever order their headers came in. Date is left out because two requests can fall
    /// in different seconds, and Transfer-Encoding because it describes how a body is framed, which
    /// a HEAD reply has none of.
    /// </summary>
    private static string[] HeadersOf(HttpResponseMessage r) =>
        [.. r.Headers.Concat(r.Content.Headers).Where(h => h.Key is not ("Date" or "Transfer-Encoding")).Select(h => h.Key + ": " + string.Join(",", h.Value)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The list mixes successes with a missing file, so error replies are held to the same rule.
    /// The {me} mark stands for a player id that exists only after the test has logged in.
    /// </summary>
    public static TheoryData<string> GetEndpoints() => new()
    {
        "",
        "content/manifest",
        "content/files/masjidilharam/a.bin",
        Package,
        "download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3",
        "records/players/{me}",
        "content/files/masjidilharam/missing.bin",
    };

    [Theory]
    [MemberData(nameof(GetEndpoints))]
    public async Task Head_answers_with_the_headers_of_get_and_no_body(string path)
    {
        var records = await LoginAsync("head");
        path = path.Replace("{me}", records.PlayerId, StringComparison.Ordinal);
        // The token goes with each path for simplicity; the player's record is the one that would
        // answer 401 without it.
        void Auth(HttpRequestMessage r) => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", records.SessionToken);

        var get = await SendAsync(HttpMethod.Get, path, Auth);
        var head = await SendAsync(HttpMethod.Head, path, Auth);

        // Compared with each other and not with 200, because the missing file answers 404 to both.
        Assert.Equal(get.StatusCode, head.StatusCode);
        Assert.Equal(HeadersOf(get), HeadersOf(head));
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // Shows that GET had a body to send, so the empty HEAD body means something.
        Assert.NotEmpty(await get.Content.ReadAsByteArrayAsync());
    }

    public static TheoryData<string> Validated() => new() { "content/manifest", "content/files/masjidilharam/a.bin", Package, "download/Tarlen/Almusshaf-Al-Mojawwad/114.mp3" };

    /// <summary>
    /// Fetches once to learn the tag, then asks again with that tag and with a foreign one. Only
    /// the matching tag may save the transfer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Validated))]
    public async Task A_strong_etag_of_the_content_answers_a_revalidation_with_304(string path)
    {
        var first = await SendAsync(HttpMethod.Get, path);
        var body = await first.Content.ReadAsByteArrayAsync();
        var tag = first.Headers.ETag!;

        var again = await SendAsync(HttpMethod.Get, path, r => r.Headers.IfNoneMatch.Add(tag));
        // Four digits can't equal a SHA-256 tag, which has 64, so this request must get the full
        // reply.
        var other = await SendAsync(HttpMethod.Get, path, r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"0000\"")));

        Assert.False(tag.IsWeak);
        // The tag is the quoted lower-case hex SHA-256 of the body. The hash matches the bytes
        // received because the request asked for no encoding and the client unpacks nothing.
        Assert.Equal("\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body)) + "\"", tag.Tag);
        Assert.NotNull(first.Content.Headers.LastModified);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task The_package_honours_range_and_if_range()
    {
        // The whole body gives the length and the bytes that the partial replies are measured
        // against.
        var full = await (await SendAsync(HttpMethod.Get, Package)).Content.ReadAsByteArrayAsync();
        var tag = (await SendAsync(HttpMethod.Head, Package)).Headers.ETag!;

        // Both ends of an HTTP range are inclusive, so 5 to 14 asks for ten bytes.
        var part = await SendAsync(HttpMethod.Get, Package, r => r.Headers.Range = new RangeHeaderValue(5, 14));
        // If-Range names a tag the package doesn't have, so the range must be ignored and the
        // whole package sent with 200. Otherwise a client could join pieces of two versions.
        var stale = await SendAsync(HttpMethod.Get, Package, r =>
        {
            r.Headers.Range = new RangeHeaderValue(5, 14);
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"old\""));
        });
        var fresh = await SendAsync(HttpMethod.Get, Package, r =>
        {
            r.Headers.Range = new RangeHeaderValue(5, 14);
            r.Headers.IfRange = new RangeConditionHeaderValue(tag);
        });
        // An open-ended range starting past the end: for a body of 100 bytes it asks for "110-",
        // which can't be satisfied.
        var beyond = await SendAsync(HttpMethod.Get, Package, r => r.Headers.Range = new RangeHeaderValue(full.Length + 10, null));

        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 5-14/{full.Length}", part.Content.Headers.ContentRange!.ToString());
        // The C# range excludes its end, so 5..15 is the same ten bytes as the HTTP range 5-14.
        Assert.Equal(full[5..15], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(HttpStatusCode.PartialContent, fresh.StatusCode);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
    }

    /// <summary>
    /// Null means no header at all. A missing weight counts as 1, so "gzip;q=0.5, identity" prefers
    /// identity, while 0.8 against 0.5 prefers gzip. A star covers gzip unless gzip is named with
    /// its own weight, names and the q parameter ignore case, and an unreadable weight leaves the
    /// package plain.
    /// </summary>
    public static TheoryData<string?, bool> Encodings() => new()
    {
        { null, false },
        { "gzip", true },
        { "gzip, deflate, br", true },
        { "gzip;q=0, identity", false },
        { "GZIP;Q=0", false },
        { "identity", false },
        { "deflate", false },
        { "*", true },
        { "*, gzip;q=0", false },
        { "gzip;q=0.5, identity", false },
        { "gzip;q=0.8, identity;q=0.5", true },
        { "gzip;q=banana", false },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public async Task The_package_is_gzipped_only_when_the_request_weighs_gzip_first(string? acceptEncoding, bool gzipped)
    {
        var response = await SendAsync(HttpMethod.Get, Package, r =>
        {
            // Added without validation because the ordinary Add would throw on "q=banana" before
            // anything was sent.
            if (acceptEncoding is not null) r.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        });
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(gzipped ? ["gzip"] : Array.Empty<string>(), response.Content.Headers.ContentEncoding);
        // A gzip stream begins with the bytes 1F 8B, so this checks the body itself and not just
        // the header that describes it.
        Assert.Equal(gzipped, body is [0x1F, 0x8B, ..]);
        // Expected on plain replies too: without it a cache could hand a stored gzip body to a
        // client that can't read it.
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
    }

    /// <summary>
    /// The names are keys of the switch in the test below, so a new row needs an arm there or it
    /// throws. "no token and a broken body" expects 401, which shows that the token is judged
    /// before the body is parsed.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Errors() => new()
    {
        { "broken login body", HttpStatusCode.BadRequest },
        { "no token", HttpStatusCode.Unauthorized },
        { "no token and a broken body", HttpStatusCode.Unauthorized },
        { "another player's token", HttpStatusCode.Forbidden },
        { "unknown path", HttpStatusCode.NotFound },
        { "unknown file", HttpStatusCode.NotFound },
        { "wrong method", HttpStatusCode.MethodNotAllowed },
        { "huge body", HttpStatusCode.RequestEntityTooLarge },
        { "login not in JSON", HttpStatusCode.UnsupportedMediaType },
        { "record not in JSON", HttpStatusCode.UnsupportedMediaType },
        { "damaged database", HttpStatusCode.InternalServerError },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Every_error_is_problem_details_with_a_title_and_its_status(string fault, HttpStatusCode status)
    {
        // Both logins come before the database is damaged, since a login needs it.
        var me = await LoginAsync("me");
        var other = await LoginAsync("other");
        var record = "records/players/" + me.PlayerId;
        HttpContent Json(string text) => new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        void Bearer(HttpRequestMessage r, HttpCloudRecords who) => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.SessionToken);
        if (fault == "damaged database")
        {
            // Pooled connections keep the file open, which can block its deletion, and they could
            // go on using the old file afterwards.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The pattern also takes the side files SQLite keeps next to the database, so nothing
            // is left to recover from.
            foreach (var file in Directory.GetFiles(_server.DataFolder, "records.db*")) File.Delete(file);
            // A file of x's lacks the SQLite header, so the next query fails and the server has to
            // turn that into a 500.
            await File.WriteAllTextAsync(Path.Combine(_server.DataFolder, "records.db"), new string('x', 8192));
        }

        var response = fault switch
        {
            "broken login body" => await SendAsync(HttpMethod.Post, "records/login", r => r.Content = Json("{broken")),
            "no token" => await SendAsync(HttpMethod.Get, record),
            "no token and a broken body" => await SendAsync(HttpMethod.Patch, record, r => r.Content = Json("{broken")),
            "another player's token" => await SendAsync(HttpMethod.Get, record, r => Bearer(r, other)),
            "unknown path" => await SendAsync(HttpMethod.Get, "no/such/path"),
            "unknown file" => await SendAsync(HttpMethod.Get, "content/files/masjidilharam/missing.bin"),
            "wrong method" => await SendAsync(HttpMethod.Delete, "content/manifest"),
            "huge body" => await SendAsync(HttpMethod.Patch, record, r =>
            {
                Bearer(r, me);
                // Asked to wait for the go-ahead, the client sends no body the server has refused: no reset mid-upload.
                r.Headers.ExpectContinue = true;
                // About two million characters, sent with a valid token, so size is the only
                // ground for refusal.
                r.Content = Json("{\"entries\":{\"k\":\"" + new string('x', 2_000_000) + "\"}}");
            }),
            "login not in JSON" => await SendAsync(HttpMethod.Post, "records/login", r => r.Content = new StringContent("{}")),
            "record not in JSON" => await SendAsync(HttpMethod.Patch, record, r =>
            {
                Bearer(r, me);
                // StringContent without a media type is sent as text/plain, so valid JSON text is
                // still refused for its type.
                r.Content = new StringContent("{}");
            }),
            "damaged database" => await SendAsync(HttpMethod.Post, "records/login", r => r.Content = Json("""{"titleId":"42","deviceId":"d"}""")),
            _ => throw new ArgumentException(fault),
        };

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal((int)status, problem.RootElement.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(problem.RootElement.GetProperty("title").GetString()));
        // Checks both directions: a 401 must carry a Bearer challenge, and the other errors must
        // not.
        Assert.Equal(status == HttpStatusCode.Unauthorized, response.Headers.WwwAuthenticate.Any(h => h.Scheme == "Bearer"));
    }

    [Fact]
    public async Task A_reply_with_a_token_or_a_record_is_never_stored()
    {
        // Posted by hand because the test needs the headers of the login reply, which
        // HttpCloudRecords.LoginWithDeviceIdAsync does not return here.
        var login = await Http.PostAsJsonAsync(new Uri(_server.BaseUrl, "records/login"), new { titleId = "42", deviceId = "private", createAccount = true });
        var me = await LoginAsync("private");
        var read = await SendAsync(HttpMethod.Get, "records/players/" + me.PlayerId,
            r => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.SessionToken));

        // Status first, so that a no-store on an error reply can't pass for one on the real data.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (login.StatusCode, read.StatusCode));
        Assert.True(login.Headers.CacheControl?.NoStore);
        Assert.True(read.Headers.CacheControl?.NoStore);
    }
}
