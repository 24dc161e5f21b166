namespace Pilgrimage.Server.Rooms;

/// <summary>
/// The messages on their way to one connection, written one at a time in the order posted. An idle
/// outbox writes at once on the poster's thread; while a write is pending, posts queue up. Posting
/// never waits, so a slow reader cannot hold up its room; one that falls a whole queue behind is cut off.
/// </summary>
internal sealed class Outbox<T>(int capacity, Func<T, ValueTask> send, Action overflow)
{
    private readonly object _lock = new();
    private readonly Queue<T> _queue = new();
    private bool _sending;
    private bool _closed;

    public void Post(T message)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }

            if (_sending)
            {
                if (_queue.Count < capacity)
                {
                    _queue.Enqueue(message);
                    return;
                }

                _closed = true;
                _queue.Clear();
            }
            else
            {
                _sending = true;
            }
        }

        if (_closed)
        {
            overflow();
            return;
        }

        _ = SendFromAsync(message);
    }

    /// <summary>Drops what is queued and takes no more.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            _queue.Clear();
        }
    }

    private async Task SendFromAsync(T message)
    {
        while (true)
        {
            try
            {
                await send(message).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A connection that is gone takes no more messages; its disconnect closes the outbox.
            }

            lock (_lock)
            {
                if (_closed || !_queue.TryDequeue(out message!))
                {
                    _sending = false;
                    return;
                }
            }
        }
    }
}
