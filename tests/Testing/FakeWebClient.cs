using Pilgrimage.Platform.Services;

namespace Pilgrimage.Testing;

/// <summary>A web client for tests: canned answers by URL, and a record of every request with its headers.</summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Dictionary<string, Func<WebGet, WebResponse>> _routes = new(StringComparer.Ordinal);

    public List<WebGet> Requests { get; } = [];

    /// <summary>Answers for URLs nobody routed; a connection error by default.</summary>
    public Func<WebGet, WebResponse> Fallback { get; set; } = g => new WebResponse(WebResult.ConnectionError, 0, [], $"No route to {g.Url}");

    public FakeWebClient Route(string url, WebResponse response) => Route(url, _ => response);

    public FakeWebClient Route(string url, Func<WebGet, WebResponse> answer)
    {
        _routes[url] = answer;
        return this;
    }

    public static WebResponse Ok(byte[] body) => new(WebResult.Success, 200, body, string.Empty);
    public static WebResponse Ok(string body) => Ok(System.Text.Encoding.UTF8.GetBytes(body));

    public Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        Requests.Add(request);
        var answer = (_routes.TryGetValue(request.Url, out var route) ? route : Fallback)(request);
        progress?.Report(1f);
        return Task.FromResult(answer);
    }
}
