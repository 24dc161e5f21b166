using Microsoft.AspNetCore.Http;

namespace Pilgrimage.Server.Http;

/// <summary>
/// The server's own refusals as problem details. The reason goes in "detail" and, for the game's
/// record client, also in "error".
/// </summary>
internal static class Problems
{
    public static IResult Of(int status, string reason) => Results.Problem(
        detail: reason,
        statusCode: status,
        extensions: new Dictionary<string, object?> { ["error"] = reason });

    /// <summary>A 429 whose Retry-After and words give the same wait.</summary>
    public static IResult TooManyRequests(HttpContext http, string what, TimeSpan retryAfter)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Of(StatusCodes.Status429TooManyRequests, $"{what}; try again in {seconds} s");
    }
}
