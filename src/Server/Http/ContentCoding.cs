using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Pilgrimage.Server.Http;

/// <summary>Content negotiation of Accept-Encoding with its q-values; identity is always there to fall back on.</summary>
internal static class ContentCoding
{
    /// <summary>True when the request accepts gzip with a weight of its own (or through "*") at least that of identity.</summary>
    public static bool PrefersGzip(HttpRequest request)
    {
        if (!StringWithQualityHeaderValue.TryParseList(request.Headers.AcceptEncoding, out var codings))
        {
            return false;
        }

        double? gzip = null, identity = null, any = null;
        foreach (var coding in codings)
        {
            var q = coding.Quality ?? 1;
            var name = coding.Value.Value;
            if (string.Equals(name, "gzip", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "x-gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzip = Math.Max(gzip ?? 0, q);
            }
            else if (string.Equals(name, "identity", StringComparison.OrdinalIgnoreCase))
            {
                identity = q;
            }
            else if (name == "*")
            {
                any = q;
            }
        }

        var gzipWeight = gzip ?? any ?? 0;
        return gzipWeight > 0 && gzipWeight >= (identity ?? 0);
    }
}
