/*
 * Turns each record call into one HTTP request and one JSON answer. A login stores the session
 * token and player id in two fields, and the read and update calls depend on them, so
 * LoginWithDeviceIdAsync has to succeed first. The public methods all go through SendAsync, which
 * builds the request, adds the token where asked, and sorts the outcome into a parsed object, null
 * or a ServiceException. Cancellation by the caller is kept apart from those failures and normally
 * surfaces as the cancellation exception itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Pilgrimage.Contracts;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Clients;

/// <summary>
/// Player records over the server's HTTP API. The session token from the login stays in memory and
/// goes out only in the Authorization header. Failures throw <see cref="ServiceException"/>.
/// </summary>
public sealed class HttpCloudRecords : ICloudRecords
{
    private readonly HttpClient _http;
    private string? _token;
    private string? _playerId;

    /// <param name="serverBaseUrl">The server's base address.</param>
    /// <param name="http">A client to share; one with a 15 s time-out is made when null.</param>
    public HttpCloudRecords(Uri serverBaseUrl, HttpClient? http = null)
    {
        // When this time-out runs out, HttpClient throws TaskCanceledException, the same type a
        // caller's cancel gives; SendAsync tells the two apart by looking at the caller's token.
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        BaseUrl = serverBaseUrl;
    }

    public Uri BaseUrl { get; }

    public string TitleId { get; set; } = "";

    /// <summary>
    /// Says that a login has succeeded, not that the server still accepts the token; an expired one
    /// only shows as a refused call.
    /// </summary>
    public bool IsLoggedIn => _token is not null;

    /// <summary>The session token, for tests that play an intruder; never logged.</summary>
    internal string? SessionToken => _token;

    /// <summary>The logged-in player's id; null before a login.</summary>
    public string? PlayerId => _playerId;

    public async Task<CloudLoginResult> LoginWithDeviceIdAsync(string deviceId, bool createAccount, CancellationToken cancellationToken = default)
    {
        // TitleId is read at this moment, so it has to be set before the login; a later change
        // affects only the next login.
        var request = new LoginRequest { TitleId = TitleId, DeviceId = deviceId, CreateAccount = createAccount };
        var reply = await SendAsync<LoginReply>(HttpMethod.Post, "records/login", request, authorised: false, cancellationToken).ConfigureAwait(false)
            ?? throw new ServiceException("The login answer was empty.");
        // Token and id change together, and only after a usable answer, so a failed login leaves
        // an earlier session as it was.
        _token = reply.SessionToken;
        _playerId = reply.PlayerId;
        return new CloudLoginResult(reply.PlayerId, reply.NewlyCreated);
    }

    public async Task<IReadOnlyDictionary<string, string>?> GetRecordAsync(string playerId, CancellationToken cancellationToken = default)
    {
        // Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb" and cannot address
        // another route.
        var record = await SendAsync<PlayerRecord>(HttpMethod.Get, "records/players/" + Uri.EscapeDataString(playerId), null, authorised: true, cancellationToken).ConfigureAwait(false);
        // A 204 answer, a record without entries and an empty set of entries all come out as null,
        // so callers have one "nothing stored" case to handle.
        return record?.Entries is { Count: > 0 } entries ? entries : null;
    }

    public async Task UpdateRecordAsync(IReadOnlyDictionary<string, string> entries, CancellationToken cancellationToken = default)
    {
        var playerId = _playerId ?? throw new ServiceException("Not logged in.");
        var update = new PlayerRecord { Entries = new Dictionary<string, string>(entries) };
        // The returned record is dropped, but the answer is still parsed: a success without a body
        // has to be a 204, since an empty 200 would throw as invalid JSON.
        await SendAsync<PlayerRecord>(HttpMethod.Patch, "records/players/" + Uri.EscapeDataString(playerId), update, authorised: true, cancellationToken).ConfigureAwait(false);
    }

    private async Task<T?> SendAsync<T>(HttpMethod method, string path, object? body, bool authorised, CancellationToken cancellationToken)
        where T : class
    {
        // The path is resolved as a relative address, so a base with a folder needs its closing
        // slash: "/api/" gives "/api/records/login", while "/api" gives "/records/login".
        using var request = new HttpRequestMessage(method, new Uri(BaseUrl, path));
        if (authorised)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token ?? throw new ServiceException("Not logged in."));
        }

        if (body is not null)
        {
            // The runtime type is passed because the parameter is declared as object, and the
            // serialiser should work from the members of the actual request class.
            request.Content = JsonContent.Create(body, body.GetType());
        }

        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException || ex is TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Reached for network faults and for the client's own time-out. A cancel by the caller
            // fails the filter above and passes through unwrapped.
            throw new ServiceException($"The record server could not be reached ({method} {path}): {ex.Message}", ex);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                var reason = await ReasonOf(response, cancellationToken).ConfigureAwait(false);
                throw new ServiceException($"The record server refused {method} {path}: {(int)response.StatusCode} {reason}");
            }

            // A 204 has no body, and parsing nothing as JSON would throw, so it is answered before
            // the parser runs.
            if (response.StatusCode == HttpStatusCode.NoContent)
            {
                return null;
            }

            try
            {
                return await response.Content.ReadFromJsonAsync<T>(cancellationToken).ConfigureAwait(false);
            }
            catch (System.Text.Json.JsonException ex)
            {
                throw new ServiceException($"The record server's answer to {method} {path} is not valid: {ex.Message}", ex);
            }
        }
    }

    /// <summary>
    /// Gets the text for a refused call, preferring the server's own error message over the HTTP
    /// reason phrase. It swallows every exception, since a body that is not JSON must not hide the
    /// status code that the caller is about to report.
    /// </summary>
    private static async Task<string> ReasonOf(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorReply>(cancellationToken).ConfigureAwait(false);
            return error?.Error ?? response.ReasonPhrase ?? "";
        }
        catch (Exception)
        {
            return response.ReasonPhrase ?? "";
        }
    }
}
