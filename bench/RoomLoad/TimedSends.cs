using System.Diagnostics;

namespace Pilgrimage.Bench.RoomLoad;

/// <summary>
/// Every client sends once a period, each starting at a random point within the first period: first for a warm-up,
/// so that the runtime has compiled the busy code at its final tier, then for the measured seconds.
/// </summary>
internal static class TimedSends
{
    /// <returns>The measured seconds spent sending; half a second more passes for the last deliveries before it returns.</returns>
    public static async Task<double> RunAsync<T>(IReadOnlyList<T> clients, TimeSpan period, TimeSpan warmUp, int seconds, Func<T, int, Task> send, Action measure)
    {
        using var stop = new CancellationTokenSource();
        var senders = clients.Select(async c =>
        {
            await Task.Delay(Random.Shared.Next((int)Math.Max(1, period.TotalMilliseconds)));
            using var timer = new PeriodicTimer(period);
            var step = 0;
            try
            {
                do
                {
                    await send(c, step++);
                }
                while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
                // The run is over.
            }
        }).ToArray();

        await Task.Delay(warmUp);
        measure();
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        var sendSeconds = clock.Elapsed.TotalSeconds;
        await Task.Delay(500);
        return sendSeconds;
    }
}
