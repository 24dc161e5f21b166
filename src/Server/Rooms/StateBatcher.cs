/*
 * Runs in the background from host start to shutdown and has the registry flush the rooms' poses
 * at each timer tick. An interval of zero or less ends it at once.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Server.Rooms;

/// <summary>Sends every room's changed poses as one message to each member, once every batch interval.</summary>
internal sealed class StateBatcher(ServerRooms rooms, RoomLimits limits, ILogger<StateBatcher> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (limits.StateBatchInterval <= TimeSpan.Zero)
        {
            return;
        }

        using var timer = new PeriodicTimer(limits.StateBatchInterval);
        try
        {
            // Each flush finishes before the next wait, so flushes never overlap; ticks missed
            // meanwhile merge into one.
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    rooms.Registry.FlushStates();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Caught inside the loop, so one failed flush does not end the later ones.
                    logger.LogError(e, "Sending the rooms' poses failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }
}
