using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Logging;
using Pilgrimage.Server.Http;

namespace Pilgrimage.Server.Records;

/// <summary>
/// Per client address: logins through the rate-limiting middleware's policy <see cref="Policy"/>, and the creation of
/// new accounts, which <see cref="RefuseNewAccount"/> counts. Refusals answer 429 and are logged at most every 10 s.
/// </summary>
internal sealed class LoginThrottle : IDisposable
{
    public const string Policy = "records-login";
    public const string TooManyLogins = "too many logins from this address";
    public const string TooManyAccounts = "too many new accounts from this address";
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);

    private readonly PartitionedRateLimiter<string> _accounts;
    private readonly ILogger _logger;
    private readonly int _newAccountsPerHour;
    /// <summary>
    /// Guards _lastLog and _refused, which concurrent requests update together.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// The minimum date makes the first refusal log at once.
    /// </summary>
    private DateTime _lastLog = DateTime.MinValue;
    private int _refused;

    public LoginThrottle(RecordLimits limits, ILogger<LoginThrottle> logger)
    {
        _logger = logger;
        _newAccountsPerHour = limits.NewAccountsPerHour;
        _accounts = PartitionedRateLimiter.Create<string, string>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(limits.NewAccountsPerHour, TimeSpan.FromHours(1))));
    }

    /// <summary>Adds the login policy to the rate-limiting middleware.</summary>
    public static void Configure(RateLimiterOptions options, RecordLimits limits)
    {
        options.AddPolicy(Policy, http => RateLimitPartition.GetTokenBucketLimiter(AddressOf(http), _ => Bucket(limits.LoginsPerMinute, TimeSpan.FromMinutes(1))));
        options.OnRejected = async (context, cancellationToken) =>
        {
            var http = context.HttpContext;
            (http.RequestServices.GetService(typeof(LoginThrottle)) as LoginThrottle)?.Refused(http, "logins");
            await Problems.TooManyRequests(http, TooManyLogins, RetryAfter(context.Lease, limits.LoginsPerMinute, TimeSpan.FromMinutes(1)))
                .ExecuteAsync(http).ConfigureAwait(false);
        };
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    }

    /// <summary>Takes one new account from the address's allowance; when it is spent, the refusal (counted) to answer.</summary>
    public IResult? RefuseNewAccount(HttpContext http)
    {
        using var lease = _accounts.AttemptAcquire(AddressOf(http));
        if (lease.IsAcquired) return null;
        Refused(http, "new accounts");
        return Problems.TooManyRequests(http, TooManyAccounts, RetryAfter(lease, _newAccountsPerHour, TimeSpan.FromHours(1)));
    }

    public void Dispose() => _accounts.Dispose();

    private void Refused(HttpContext http, string what)
    {
        int count;
        lock (_gate)
        {
            _refused++;
            var now = DateTime.UtcNow;
            // The count is kept for the next entry. Refusals at 0, 3, 8 and 12 s give a log of 1
            // at 0 s and a log of 3 at 12 s.
            if (now - _lastLog < LogEvery) return;
            _lastLog = now;
            count = _refused;
            _refused = 0;
        }

        // Logged outside the lock, so a slow log provider does not hold up other refusals.
        _logger.LogWarning("Throttled {Count} login request(s) in the last {Seconds} s; the latest ({What}) from {Address}",
            count, (int)LogEvery.TotalSeconds, what, AddressOf(http));
    }

    /// <summary>The limiter's own wait, or the time one refill takes when it gives none.</summary>
    private static TimeSpan RetryAfter(RateLimitLease lease, int perPeriod, TimeSpan period) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : period / Math.Max(1, perPeriod);

    /// <summary>A burst of <paramref name="perPeriod"/>, refilled one at a time over the period.</summary>
    private static TokenBucketRateLimiterOptions Bucket(int perPeriod, TimeSpan period) => new()
    {
        TokenLimit = Math.Max(1, perPeriod),
        TokensPerPeriod = 1,
        ReplenishmentPeriod = period / Math.Max(1, perPeriod),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static string AddressOf(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress;
        // Connections without an address share one bucket.
        if (address is null) return "unknown";
        // An IPv4 client on a dual-mode socket appears as a mapped IPv6 address; converting it
        // gives both forms the same bucket.
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
