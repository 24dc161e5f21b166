namespace Pilgrimage.Server.Rooms;

/// <summary>What the hub knows of one connection. Changed only under its room's gate or by its own calls.</summary>
internal sealed class PlayerSession(string connectionId, RoomLimits limits)
{
    public string ConnectionId { get; } = connectionId;
    public string? NickName { get; set; }
    public Room? Room { get; set; }
    public int ActorNumber { get; set; }
    public HashSet<int> OwnedObjects { get; } = [];
    public TokenBucket Messages { get; } = new(limits.MessagesPerSecond, limits.MessageBurst);

    /// <summary>Rejections reported a second at most, so a flooding client cannot flood the log.</summary>
    public TokenBucket Reports { get; } = new(5, 10);
}
