/*
 * Maps login, reading and updating of player records onto an IRecordStore. Login hands out a
 * session token; the read and update handlers pass it to Authorise, which must return null before
 * the record is touched. An update then goes through the content type, the JSON body and
 * CheckEntries before the store writes it. Refusals are logged and built by the local Refuse,
 * except those of the login throttle, which logs its own.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Server.Http;

namespace Pilgrimage.Server.Records;

/// <summary>The player-record HTTP API. Record calls need "Authorization: Bearer" with the player's own session token.</summary>
internal static class RecordEndpoints
{
    /// <summary>
    /// Runs once at start; the handlers keep the limits and the logger from this call, so later
    /// requests see the same ones.
    /// </summary>
    public static void MapRecords(this IEndpointRouteBuilder app, RecordLimits limits)
    {
        var logger = app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Pilgrimage.Server.Records");

        // Every refusal is logged with the player it aimed at, never with the token it carried.
        IResult Refuse(HttpContext http, string? playerId, int status, string reason)
        {
            logger.LogWarning("Refused {Method} {Path} for player {Player}: {Status} {Reason}",
                http.Request.Method, http.Request.Path.Value, playerId ?? "-", status, reason);
            return Problems.Of(status, reason);
        }

        app.MapPost("/records/login", (LoginRequest? request, HttpContext http, IRecordStore store, LoginThrottle throttle) =>
        {
            // A missing body, a missing or empty id and an id over its limit all end here, before
            // the store is asked anything.
            if (request is null
                || request.TitleId is not { Length: > 0 } || request.TitleId.Length > limits.MaxTitleIdLength
                || request.DeviceId is not { Length: > 0 } || request.DeviceId.Length > limits.MaxDeviceIdLength)
            {
                return Refuse(http, null, StatusCodes.Status400BadRequest, "title id and device id are required and must be short");
            }

            // The order of the conditions matters: RefuseNewAccount takes from the address's
            // allowance, so it is reached only when an account would really be made. A known
            // device that sends CreateAccount spends nothing.
            if (request.CreateAccount && !store.HasAccount(request.TitleId, request.DeviceId) && throttle.RefuseNewAccount(http) is { } throttled)
            {
                return throttled;
            }

            // Null means the device has no account and the request did not ask for one.
            if (store.Login(request.TitleId, request.DeviceId, request.CreateAccount) is not { } login)
            {
                return Refuse(http, null, StatusCodes.Status404NotFound, "no account for this device");
            }

            // The reply carries a session token, which no cache may keep.
            http.Response.Headers.CacheControl = "no-store";
            return Results.Ok(new LoginReply { PlayerId = login.PlayerId, SessionToken = login.Token, NewlyCreated = login.Created });
        }).RequireRateLimiting(LoginThrottle.Policy);

        app.MapMethods("/records/players/{playerId}", [HttpMethods.Get, HttpMethods.Head], (string playerId, HttpContext http, IRecordStore store) =>
        {
            if (Authorise(http, store, playerId, Refuse) is { } refused)
            {
                return refused;
            }

            http.Response.Headers.CacheControl = "no-store";
            return Results.Ok(new PlayerRecord { Entries = store.ReadEntries(playerId) });
        });

        // The body is read by hand, after the token has been checked.
        app.MapMethods("/records/players/{playerId}", [HttpMethods.Patch], async (string playerId, HttpContext http, IRecordStore store) =>
        {
            // Were the record a handler parameter, the framework would read and parse the body
            // before this check could run.
            if (Authorise(http, store, playerId, Refuse) is { } refused)
            {
                return refused;
            }

            // A chunked body has no ContentLength, and null is not 0, so it too must be declared
            // as JSON. A declared length of 0 passes and is refused below for its missing entries.
            if (http.Request.ContentLength is not 0 && !http.Request.HasJsonContentType())
            {
                return Refuse(http, playerId, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
            }

            PlayerRecord? update;
            try
            {
                // An empty body is not valid JSON and would throw, so it is taken as no record at
                // all.
                update = http.Request.ContentLength is 0 ? null
                    : await http.Request.ReadFromJsonAsync<PlayerRecord>(http.RequestAborted).ConfigureAwait(false);
            }
            catch (System.Text.Json.JsonException)
            {
                return Refuse(http, playerId, StatusCodes.Status400BadRequest, "the body is not a record of text entries");
            }
            catch (BadHttpRequestException ex)
            {
                // Reading past the endpoint's own body limit raises this exception with status
                // 413; other read failures keep the status they carry.
                return Refuse(http, playerId, ex.StatusCode, ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is too large" : "the body could not be read");
            }

            // Catches the empty body, a JSON null and a record whose entries are null.
            if (update?.Entries is not { } entries)
            {
                return Refuse(http, playerId, StatusCodes.Status400BadRequest, "entries are required");
            }

            // The whole update is checked before the store sees it, so one bad entry means that
            // none is written.
            if (CheckEntries(entries, limits) is { } bad)
            {
                return Refuse(http, playerId, StatusCodes.Status400BadRequest, bad);
            }

            // The store returns a reason when the record would break a limit, which depends on
            // what it already holds and so can't be judged from the update alone.
            return store.UpdateEntries(playerId, entries) is { } full
                ? Refuse(http, playerId, StatusCodes.Status400BadRequest, full)
                : Results.NoContent();
        }).WithMetadata(new BodyLimit(limits.MaxUpdateBytes));
    }

    /// <summary>
    /// Returns the reason for the first bad entry, or null when the update may go to the store.
    /// </summary>
    private static string? CheckEntries(Dictionary<string, string> entries, RecordLimits limits)
    {
        foreach (var (key, value) in entries)
        {
            // The key is checked first because the messages further down repeat it; by then it is
            // short and free of control characters.
            if (key.Length == 0 || key.Length > limits.MaxKeyLength || key.Any(char.IsControl))
            {
                return $"keys must have 1 to {limits.MaxKeyLength} printable characters";
            }

            // The type says the value is not null, but the JSON reader still stores one for {"a":
            // null}.
            if (value is null)
            {
                return "values must be strings";
            }

            if (value.Length > limits.MaxValueLength)
            {
                return $"the value of {key} is longer than {limits.MaxValueLength} characters";
            }

            // These two keys, matched by exact case, must hold balances. "2147483647" passes;
            // "2147483648" also has ten digits but is over int.MaxValue, and "-1" fails on its
            // sign. The ten-digit cap means that long.Parse can't overflow.
            if (key is "Coins" or "Noors" && !IsBalance(value))
            {
                return $"{key} must be a whole number from 0 to {int.MaxValue}";
            }

            if (key == "Nickname" && !NameRules.HasVisible(value))
            {
                return "Nickname " + NameRules.NoVisibleCharacter;
            }
        }

        // Counts only the keys of this update; the total with the stored ones is the store's to
        // judge.
        return entries.Count > limits.MaxKeys ? $"a record holds at most {limits.MaxKeys} keys" : null;
    }

    /// <summary>A balance is written as a decimal whole number, never negative.</summary>
    private static bool IsBalance(string value) =>
        value.Length is > 0 and <= 10 && value.All(char.IsAsciiDigit) && long.Parse(value, System.Globalization.CultureInfo.InvariantCulture) <= int.MaxValue;

    /// <summary>Null when the bearer token belongs to the player; otherwise the refusal.</summary>
    private static IResult? Authorise(HttpContext http, IRecordStore store, string playerId, Func<HttpContext, string?, int, string, IResult> refuse)
    {
        // A missing header becomes an empty text, which fails the scheme test below and is
        // answered with 401.
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme may be in any case, as HTTP allows. The length cap keeps an oversized token
        // from reaching the store.
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length > 256)
        {
            return Challenge(http, refuse(http, playerId, StatusCodes.Status401Unauthorized, "a bearer session token is required"));
        }

        // Cuts off the seven characters of the scheme and its space, then trims, so "Bearer  abc"
        // gives "abc".
        var owner = store.PlayerOfToken(header[scheme.Length..].Trim());
        if (owner is null)
        {
            return Challenge(http, refuse(http, playerId, StatusCodes.Status401Unauthorized, "unknown or expired session"));
        }

        // The session is valid here, so another player's record gives 403 without a challenge:
        // logging in again would not help.
        return owner == playerId ? null : refuse(http, playerId, StatusCodes.Status403Forbidden, "a session reaches only its own record");
    }

    /// <summary>A 401 names the scheme it wants.</summary>
    private static IResult Challenge(HttpContext http, IResult refusal)
    {
        // Can be set after the refusal is made, because a result writes nothing until the
        // framework executes it.
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return refusal;
    }

    /// <summary>A request body limit of its own for one endpoint, in place of the server's default.</summary>
    private sealed record BodyLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;
}
