/*
 * Counts tokens that refill with elapsed time, worked out on each call instead of by a timer,
 * under a lock so that concurrent callers cannot spend the same token.
 */
using System.Diagnostics;

namespace Pilgrimage.Server.Rooms;

/// <summary>A rate limit: up to <c>burst</c> at once, refilled at <c>perSecond</c>.</summary>
internal sealed class TokenBucket(double perSecond, int burst)
{
    private readonly object _lock = new();
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            // At 100 a second, 50 ms add 5 tokens; the cap keeps a long idle time from saving up
            // more than one burst.
            _tokens = Math.Min(burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * perSecond);
            _last = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens -= 1;
            return true;
        }
    }
}
