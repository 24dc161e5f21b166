namespace Pilgrimage.Bench.RoomLoad;

/// <summary>Delays counted in buckets of 0.1 ms up to 10 s, safe to fill from many threads.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.1;
    private readonly long[] _buckets = new long[100_000];
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Add(double ms)
    {
        var index = (int)Math.Clamp(ms / BucketMs, 0, _buckets.Length - 1);
        Interlocked.Increment(ref _buckets[index]);
        Interlocked.Increment(ref _count);
    }

    /// <summary>The non-empty buckets as "index:count" pairs, for another process to merge.</summary>
    public string Serialize() =>
        string.Join(',', _buckets.Select((n, i) => (n, i)).Where(b => b.n > 0).Select(b => $"{b.i}:{b.n}"));

    /// <summary>Adds the counts of a histogram written by <see cref="Serialize"/>.</summary>
    public void Merge(string serialized)
    {
        foreach (var pair in serialized.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            var index = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            var count = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Add(ref _buckets[Math.Clamp(index, 0, _buckets.Length - 1)], count);
            Interlocked.Add(ref _count, count);
        }
    }

    public double Percentile(double p)
    {
        var target = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= target && seen > 0)
            {
                return (i + 1) * BucketMs;
            }
        }

        return double.NaN;
    }
}
