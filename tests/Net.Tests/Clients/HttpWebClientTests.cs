/*
 * Tests HttpWebClient against raw HTTP answers: the headers it sends, how it decodes bodies, its
 * size limits and timeout, and which addresses it refuses. GetAsync reports a failure as a
 * WebResult with an error text, so the tests inspect the response instead of catching exceptions.
 * Most tests give a RawHttpServer one prepared answer and point the client at its Url. Compress
 * builds the encoded bodies, and the server's Request task yields the request text for checks of
 * what was sent.
 */
using System.IO.Compression;
using System.Text;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Tests.Clients;

public sealed class HttpWebClientTests
{
    private const string Body = "{\"package\":\"test\",\"templates\":[]}";

    // The web package loader's request, in its order.
    private static readonly KeyValuePair<string, string>[] LoaderHeaders =
    [
        new("Cache-Control", "no-cache"),
        new("User-Agent", "Mozilla/5.0 (Macintosh; Intel Mac OS X 10_12_3) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/56.0.2924.87 Safari/537.36"),
        new("Postman-Token", "5e0b9a2d-71c3-4f86-a0d4-93be2c17f65a"),
        new("Accept", "*/*"),
        new("Accept-Encoding", "gzip, deflate, sdch"),
        new("Accept-Language", "en-US,en;q=0.8,ja;q=0.6"),
    ];

    /// <summary>
    /// The encoder writes its last bytes when it is disposed, so the inner block must end before
    /// ToArray. The callers ask the encoder to leave the output stream open.
    /// </summary>
    private static byte[] Compress(Func<Stream, Stream> encoder, string text)
    {
        using var output = new MemoryStream();
        using (var z = encoder(output))
        {
            z.Write(Encoding.UTF8.GetBytes(text));
        }

        return output.ToArray();
    }

    private static readonly byte[] Gzipped = Compress(s => new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true), Body);

    [Fact]
    public async Task Sends_headers_in_the_given_order_and_decodes_gzip()
    {
        await using var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", Gzipped, "Content-Encoding: gzip"));
        var reports = new List<float>();

        var response = await new HttpWebClient().GetAsync(new WebGet(server.Url, LoaderHeaders), new SyncProgress(reports.Add));

        Assert.Equal(WebResult.Success, response.Result);
        Assert.Equal(Body, response.Text);
        // The last progress report must be exactly 1, whatever came before it.
        Assert.Equal(1f, reports[^1]);
        var lines = (await server.Request.Task.WaitAsync(TimeSpan.FromSeconds(5))).Split("\r\n");
        // Keeps just the header names the loader supplied, in the order they were sent. Lines such
        // as the request line or Host drop out, while a missing, repeated or moved header still
        // breaks the comparison.
        var sent = lines.Select(l => l.Split(':')[0]).Where(n => LoaderHeaders.Any(h => h.Key == n)).ToArray();
        Assert.Equal(LoaderHeaders.Select(h => h.Key), sent);
        // The value goes out as given, including sdch, although an answer in that encoding is one
        // the client cannot decode.
        Assert.Contains("Accept-Encoding: gzip, deflate, sdch", lines);
        Assert.Contains(lines, l => l == "User-Agent: " + LoaderHeaders[1].Value);
    }

    /// <summary>
    /// Each row holds a label, the raw answer, the expected result and the expected text. 'deflate'
    /// is served both in a zlib wrapper and bare, and both must decode. An error status keeps its
    /// body, as 'nope' shows, while a failed decoding gives no text. The broken gzip keeps the
    /// 10-byte header and two more bytes before the wrong ones. The cut-off zlib lacks three of its
    /// four checksum bytes, so even a loss at the very end counts as an error.
    /// </summary>
    public static TheoryData<string, byte[], WebResult, string> Answers() => new()
    {
        { "zlib deflate", RawHttpServer.Response("HTTP/1.1 200 OK", Compress(s => new ZLibStream(s, CompressionLevel.Fastest, true), Body), "Content-Encoding: deflate"), WebResult.Success, Body },
        { "raw deflate", RawHttpServer.Response("HTTP/1.1 200 OK", Compress(s => new DeflateStream(s, CompressionLevel.Fastest, true), Body), "Content-Encoding: deflate"), WebResult.Success, Body },
        { "not found", RawHttpServer.Response("HTTP/1.1 404 Not Found", Encoding.UTF8.GetBytes("nope")), WebResult.ProtocolError, "nope" },
        { "server error", RawHttpServer.Response("HTTP/1.1 500 Internal Server Error", []), WebResult.ProtocolError, "" },
        { "broken gzip", RawHttpServer.Response("HTTP/1.1 200 OK", [.. Gzipped.Take(12), 1, 2, 3, 4], "Content-Encoding: gzip"), WebResult.DataProcessingError, "" },
        { "cut-off zlib", RawHttpServer.Response("HTTP/1.1 200 OK", [.. Compress(s => new ZLibStream(s, CompressionLevel.Fastest, true), Body).SkipLast(3)], "Content-Encoding: deflate"), WebResult.DataProcessingError, "" },
        { "unknown encoding", RawHttpServer.Response("HTTP/1.1 200 OK", Gzipped, "Content-Encoding: sdch"), WebResult.DataProcessingError, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Maps_each_answer_to_its_result(string name, byte[] answer, WebResult expected, string text)
    {
        await using var server = new RawHttpServer(answer);

        var response = await new HttpWebClient().GetAsync(new WebGet(server.Url));

        // The label and the client's own error go into the message, since the raw bytes of a row
        // say little when it fails.
        Assert.True(expected == response.Result, $"{name}: {response.Result} ({response.Error})");
        Assert.Equal(text, response.Text);
        // The error text is empty on success and filled on every failure, in both directions.
        Assert.Equal(expected == WebResult.Success, response.Error.Length == 0);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // With null in place of an answer the server stays silent, which leaves the client's
        // timeout to end the request.
        await using var server = new RawHttpServer(null);

        // The request gives up after 1 second; the outer limit of 10 seconds turns a client that
        // hangs into a failed test.
        var response = await new HttpWebClient().GetAsync(new WebGet(server.Url, [], TimeoutSeconds: 1)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(WebResult.ConnectionError, response.Result);
        Assert.Contains("timeout", response.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// 'closed port' is a marker and not an address: the test swaps in the Url of a ClosedPort,
    /// whose number is known only at run time. The other rows also name the reason expected in the
    /// error.
    /// </summary>
    [Theory]
    [InlineData("closed port", "")]
    [InlineData("file:///etc/passwd", "Not an http")]
    [InlineData("http://example.invalid/audio.mp3", "use https")]
    [InlineData("http://10.1.2.3/001.mp3", "use https")]
    public async Task Unreachable_or_unsafe_addresses_are_connection_errors(string url, string error)
    {
        using var closed = new ClosedPort();
        var response = await new HttpWebClient(plainHttpHosts: ["game.lan"]).GetAsync(new WebGet(url == "closed port" ? closed.Url : url));

        Assert.Equal(WebResult.ConnectionError, response.Result);
        Assert.Contains(error, response.Error, StringComparison.Ordinal);
    }

    // The game's server and the recitation host are reached over plain http wherever they run; other hosts are not.
    [Theory]
    [InlineData("http://game.invalid:5080/download/001.mp3", true)]
    [InlineData("http://recitations.invalid:8000/001.mp3", true)]
    [InlineData("http://elsewhere.invalid/001.mp3", false)]
    public async Task The_game_services_trust_their_server_and_recitation_host_over_plain_http(string url, bool trusted)
    {
        using var http = new HttpClient();
        var services = ServerServices.For(new Uri("http://game.invalid:5080/"), http, new Platform.Logging.GameLog(), new HeadlessDevice(),
            new Platform.Prefs.MemoryPreferences(), audioHost: new Uri("http://recitations.invalid:8000/"));

        var response = await services.Web!.GetAsync(new WebGet(url, [], TimeoutSeconds: 5));

        Assert.Equal(WebResult.ConnectionError, response.Result);
        // Names under .invalid do not resolve, so the trusted rows fail to connect as well and the
        // result is the same for all. The wording tells the cases apart: 'use https' appears only
        // where the address was refused for its scheme.
        Assert.Equal(!trusted, response.Error?.Contains("use https", StringComparison.Ordinal) ?? false);
    }

    /// <summary>
    /// The body is 5000 bytes. A request limit of 4096 refuses it although the client allows
    /// 1,048,576, and a request limit of 8192 does not lift a client limit of 4096. It passes only
    /// when both limits are above 5000.
    /// </summary>
    [Theory]
    [InlineData(4096, 0, WebResult.DataProcessingError)]
    [InlineData(1 << 20, 4096, WebResult.DataProcessingError)]
    [InlineData(4096, 8192, WebResult.DataProcessingError)]
    [InlineData(1 << 20, 8192, WebResult.Success)]
    public async Task A_body_past_the_clients_or_the_requests_size_limit_is_a_data_processing_error(long clientLimit, long requestLimit, WebResult expected)
    {
        await using var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", new byte[5000]));

        var response = await new HttpWebClient { MaxBodyBytes = clientLimit }.GetAsync(new WebGet(server.Url) { MaxBytes = requestLimit });

        Assert.Equal(expected, response.Result);
    }

    // 8 MB of zeros packs into a few kilobytes: the cap must hold while it is decoded, not after.
    private static readonly string Bomb = new('\0', 8 << 20);

    /// <summary>
    /// The text decodes to 8,388,608 bytes, so a cap of 4 MiB must stop it and one of 16 MiB must
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("gzip", 4 << 20, WebResult.DataProcessingError)]
    [InlineData("deflate", 4 << 20, WebResult.DataProcessingError)]
    [InlineData("gzip", 16 << 20, WebResult.Success)]
    public async Task A_compressed_body_is_cut_off_at_the_requests_cap_while_it_is_decoded(string encoding, long requestLimit, WebResult expected)
    {
        var packed = encoding == "gzip"
            ? Compress(s => new GZipStream(s, CompressionLevel.Optimal, leaveOpen: true), Bomb)
            : Compress(s => new ZLibStream(s, CompressionLevel.Optimal, leaveOpen: true), Bomb);
        await using var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", packed, "Content-Encoding: " + encoding));

        var response = await new HttpWebClient().GetAsync(new WebGet(server.Url) { MaxBytes = requestLimit });

        // For the 4 MiB cap this requires fewer than 41,944 packed bytes, so a refusal cannot come
        // from the size on the wire and must come from the decoded size.
        Assert.True(packed.Length < requestLimit / 100);
        Assert.Equal(expected, response.Result);
        // A refused body comes back empty, not cut short at the cap. Bomb.Length can stand for the
        // byte count because the zero character takes one byte in UTF-8.
        Assert.Equal(expected == WebResult.Success ? Bomb.Length : 0, response.Body.Length);
        if (expected != WebResult.Success) Assert.Equal($"The decoded body is larger than {requestLimit} bytes.", response.Error);
    }

    [Fact]
    public async Task A_relative_address_goes_to_the_game_server_and_without_one_it_is_refused()
    {
        await using var server = new RawHttpServer(RawHttpServer.Response("HTTP/1.1 200 OK", Encoding.UTF8.GetBytes(Body)));
        // The server's Url ends in /file; cutting that back to the root makes the relative path
        // resolve to /packages/testpackage.json.
        var baseAddress = new Uri(server.Url.Replace("/file", "/", StringComparison.Ordinal));

        var response = await new HttpWebClient { BaseAddress = baseAddress }.GetAsync(new WebGet("packages/testpackage.json"));
        // The same request without a base address has no host to go to, and it must come back as a
        // connection error instead of an exception.
        var alone = await new HttpWebClient().GetAsync(new WebGet("packages/testpackage.json"));

        Assert.Equal(WebResult.Success, response.Result);
        Assert.StartsWith("GET /packages/testpackage.json HTTP/1.1", await server.Request.Task.WaitAsync(TimeSpan.FromSeconds(5)), StringComparison.Ordinal);
        Assert.Equal(WebResult.ConnectionError, alone.Result);
    }

    /// <summary>
    /// Reports on the caller's thread before returning. The library's Progress&lt;T&gt; posts its
    /// callbacks instead, so the last value might still be missing when the test looks at the list.
    /// </summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
