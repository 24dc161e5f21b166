namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// One connection as the room rules see it. Its joins and leaves run one at a time (<see cref="Turn"/>), and
/// once it is closed it is never admitted anywhere, so a drop during a join leaves nothing behind.
/// </summary>
public sealed class RoomMember<TMessage>
{
    private long _unlogged;
    private volatile bool _closed;

    public RoomMember(string id, RoomLimits limits, TimeProvider clock, Action<TMessage> deliver)
    {
        Id = id;
        Deliver = deliver;
        Messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst, clock);
        Reports = new TokenBucket(5, 10, clock);
        LogLines = new TokenBucket(limits.LogLinesPerSecond, limits.LogBurst, clock);
    }

    public string Id { get; }
    public string? NickName { get; internal set; }
    public int ActorNumber { get; internal set; }
    public bool IsClosed => _closed;
    public string? RoomName => Room?.Name;

    internal Room<TMessage>? Room { get; set; }
    internal HashSet<int> OwnedObjects { get; } = [];
    internal Action<TMessage> Deliver { get; }
    internal SemaphoreSlim Turn { get; } = new(1, 1);
    internal TokenBucket Messages { get; }

    /// <summary>Rejections told to the client, a few a second at most.</summary>
    internal TokenBucket Reports { get; }

    internal TokenBucket LogLines { get; }

    internal void Close() => _closed = true;

    /// <summary>Counts a line about this member left out of the log.</summary>
    internal void CountUnlogged() => Interlocked.Increment(ref _unlogged);

    /// <summary>The lines left out since the last one written, and starts counting anew.</summary>
    internal long TakeUnlogged() => Interlocked.Exchange(ref _unlogged, 0);
}
