namespace Pilgrimage.Contracts.Rooms;

/// <summary>A rate limit: up to <c>burst</c> at once, refilled at <c>perSecond</c> by the given clock; an infinite rate never refuses.</summary>
public sealed class TokenBucket(double perSecond, int burst, TimeProvider clock)
{
    private readonly object _lock = new();
    private double _tokens = burst;
    private long _last = clock.GetTimestamp();

    public bool TryTake()
    {
        if (double.IsPositiveInfinity(perSecond))
        {
            return true;
        }

        lock (_lock)
        {
            var now = clock.GetTimestamp();
            _tokens = Math.Min(burst, _tokens + clock.GetElapsedTime(_last, now).TotalSeconds * perSecond);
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
