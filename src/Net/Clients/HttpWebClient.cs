using System.IO.Compression;
using System.Net.Http.Headers;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Clients;

/// <summary>
/// Plain GETs: the request's headers go out in the given order, gzip and deflate bodies are decoded,
/// and every fault becomes a result kind, never an exception. Plain http goes only to loopback and
/// to the hosts named as trusted (our own server); anything else must be https.
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    private readonly HttpClient _http;
    private readonly HashSet<string> _plainHttpHosts;

    /// <param name="http">A client to share; it must not decompress by itself. One is made when null.</param>
    /// <param name="plainHttpHosts">Hosts besides loopback that may be reached without TLS, e.g. the game server's.</param>
    public HttpWebClient(HttpClient? http = null, IEnumerable<string>? plainHttpHosts = null)
    {
        _http = http ?? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _plainHttpHosts = new HashSet<string>(plainHttpHosts ?? [], StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Largest body accepted, before and after decoding; a bigger one is a data-processing error.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>The game server's address, against which relative addresses resolve; null: only absolute addresses.</summary>
    public Uri? BaseAddress { get; init; }

    public async Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        Uri? url;
        var parsed = request.Url.Contains("://", StringComparison.Ordinal)
            ? Uri.TryCreate(request.Url, UriKind.Absolute, out url)
            : Uri.TryCreate(BaseAddress, request.Url, out url);
        if (!parsed || url is null || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            return Failure(WebResult.ConnectionError, 0, "Not an http or https address: " + request.Url);
        }

        if (url.Scheme == Uri.UriSchemeHttp && !url.IsLoopback && !_plainHttpHosts.Contains(url.Host))
        {
            return Failure(WebResult.ConnectionError, 0, "Plain http is only for loopback and trusted hosts; use https: " + url.Host);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (request.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                return Failure(WebResult.ConnectionError, 0, "Header not allowed on a request: " + name);
            }
        }

        var cap = request.MaxBytes > 0 ? Math.Min(request.MaxBytes, MaxBodyBytes) : MaxBodyBytes;
        int status = 0;
        try
        {
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var raw = await ReadBodyAsync(response.Content, progress, cap, timeout.Token).ConfigureAwait(false);
            if (raw is null)
            {
                return Failure(WebResult.DataProcessingError, status, $"The body is larger than {cap} bytes.");
            }

            if (!response.IsSuccessStatusCode)
            {
                return new WebResponse(WebResult.ProtocolError, status, raw, $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
            }

            var body = Decode(raw, response.Content.Headers.ContentEncoding, cap);
            progress?.Report(1f);
            return new WebResponse(WebResult.Success, status, body, "");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return Failure(WebResult.ConnectionError, status, $"Request timeout after {request.TimeoutSeconds} s");
        }
        catch (HttpRequestException ex)
        {
            return Failure(WebResult.ConnectionError, status, ex.Message);
        }
        catch (IOException ex)
        {
            return Failure(WebResult.ConnectionError, status, ex.Message);
        }
        catch (Exception ex) when (ex is InvalidDataException or NotSupportedException)
        {
            return Failure(WebResult.DataProcessingError, status, ex.Message);
        }
    }

    private static WebResponse Failure(WebResult result, int status, string error) => new(result, status, [], error);

    /// <summary>The raw body with progress against its length; null past <paramref name="cap"/> bytes.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, IProgress<float>? progress, long cap, CancellationToken cancellationToken)
    {
        var length = content.Headers.ContentLength;
        if (length > cap)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > cap)
            {
                return null;
            }

            if (length is > 0)
            {
                progress?.Report(Math.Min(1f, (float)buffer.Length / length.Value));
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Undoes the content encodings, last applied first; an unknown or broken one, or one past the cap, throws.</summary>
    private static byte[] Decode(byte[] body, ICollection<string> encodings, long cap)
    {
        foreach (var encoding in encodings.Reverse())
        {
            body = encoding.Trim().ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => Gunzip(body, cap),
                "deflate" => IsZlib(body) ? Unzlib(body, cap) : Inflate(new DeflateStream(new MemoryStream(body), CompressionMode.Decompress), cap),
                "identity" or "" => body,
                var other => throw new NotSupportedException("Unsupported content encoding: " + other),
            };
        }

        return body;
    }

    // "deflate" is meant to be zlib-wrapped, but some servers send a raw deflate stream.
    private static bool IsZlib(byte[] body) => body.Length >= 2 && (body[0] & 0x0F) == 8 && ((body[0] << 8) | body[1]) % 31 == 0;

    // The decoders stop quietly at a cut-off stream, so the trailers are checked here.
    private static byte[] Gunzip(byte[] body, long cap)
    {
        if (body.Length < 18 || body[0] != 0x1f || body[1] != 0x8b)
        {
            throw new InvalidDataException("The gzip body is not a gzip stream.");
        }

        var output = Inflate(new GZipStream(new MemoryStream(body), CompressionMode.Decompress), cap);
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(body.Length - 4)) != (uint)output.Length)
        {
            throw new InvalidDataException("The gzip body is cut off or damaged.");
        }

        return output;
    }

    private static byte[] Unzlib(byte[] body, long cap)
    {
        var output = Inflate(new ZLibStream(new MemoryStream(body), CompressionMode.Decompress), cap);
        uint a = 1, b = 0;
        foreach (var x in output)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }

        var expected = body.Length < 6 ? 0u : (uint)(body[^4] << 24 | body[^3] << 16 | body[^2] << 8 | body[^1]);
        if (((b << 16) | a) != expected)
        {
            throw new InvalidDataException("The deflate body is cut off or damaged.");
        }

        return output;
    }

    // Decoding stops as soon as the output passes the cap: a small compressed body cannot grow past it in memory.
    private static byte[] Inflate(Stream decoder, long cap)
    {
        using (decoder)
        {
            using var output = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = decoder.Read(chunk)) > 0)
            {
                output.Write(chunk, 0, read);
                if (output.Length > cap)
                {
                    throw new InvalidDataException($"The decoded body is larger than {cap} bytes.");
                }
            }

            return output.ToArray();
        }
    }
}
