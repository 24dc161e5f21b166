namespace Pilgrimage.Platform.Services;

/// <summary>Plain HTTP GET. Never throws for network faults: the outcome is in <see cref="WebResponse.Result"/>.</summary>
public interface IWebClient
{
    Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default);
}

/// <summary>
/// A GET with its headers in the order they are sent, and a time-out in seconds (0: none). A relative address is on the
/// game server.
/// </summary>
public sealed record WebGet(string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, int TimeoutSeconds = 0)
{
    public WebGet(string url) : this(url, Array.Empty<KeyValuePair<string, string>>()) { }

    /// <summary>Largest body taken for this request (0: the client's own limit); a bigger one is a data-processing error.</summary>
    public long MaxBytes { get; init; }
}

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

public sealed record WebResponse(WebResult Result, int StatusCode, byte[] Body, string Error)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}
