/*
 * Runs the store's checkpoint on a timer for as long as the host runs, and once more when it
 * stops. A database error is logged and never ends the service.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Pilgrimage.Server.Records;

/// <summary>Checkpoints the records' write-ahead log every interval, so a copy of the main file is never far behind.</summary>
internal sealed class RecordCheckpoints(SqliteRecordStore store, TimeSpan interval, ILogger<RecordCheckpoints> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer throws on zero or a negative interval, so such a value switches the timed
        // runs off; the checkpoint at the stop still happens.
        if (interval <= TimeSpan.Zero)
        {
            return;
        }

        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                // Caught inside the loop, so that one failed checkpoint leaves the next tick to
                // try again.
                try
                {
                    store.Checkpoint();
                }
                catch (SqliteException e)
                {
                    logger.LogError("Checkpointing the records failed: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Cancels the loop and waits for it first, within the given token, so the last checkpoint
        // follows the timed ones.
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            store.Checkpoint();
        }
        catch (SqliteException e)
        {
            logger.LogError("Checkpointing the records at the stop failed: {Error}", e.Message);
        }
    }
}
