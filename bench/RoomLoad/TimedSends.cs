using System.Diagnostics;

namespace Pilgrimage.Bench.RoomLoad;

/// <summary>Every client sends once a period, each starting at a random point within the first period, for a while.</summary>
internal static class TimedSends
{
    /// <returns>The seconds spent sending; half a second more passes for the last deliveries before it returns.</returns>
    public static async Task<double> RunAsync<T>(IReadOnlyList<T> clients, TimeSpan period, int seconds, Func<T, int, Task> send)
    {
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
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

        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await stop.CancelAsync();
        await Task.WhenAll(senders);
        var sendSeconds = clock.Elapsed.TotalSeconds;
        await Task.Delay(500);
        return sendSeconds;
    }
}
