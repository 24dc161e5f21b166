using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Pilgrimage.Server.Rooms;

/// <summary>What the hub knows of one connection. Changed only under its room's gate or by its own calls.</summary>
internal sealed class PlayerSession
{
    public PlayerSession(string connectionId, RoomLimits limits, Func<SerializedHubMessage, ValueTask> send, Action<PlayerSession> overflow)
    {
        ConnectionId = connectionId;
        Messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst);
        Outbox = new Outbox<SerializedHubMessage>(limits.OutboxCapacity, send, () => overflow(this));
    }

    public string ConnectionId { get; }
    public string? NickName { get; set; }
    public Room? Room { get; set; }
    public int ActorNumber { get; set; }
    public HashSet<int> OwnedObjects { get; } = [];
    public TokenBucket Messages { get; }
    public Outbox<SerializedHubMessage> Outbox { get; }

    /// <summary>Queues a client call for this connection alone.</summary>
    public void Post(string method, object message) => Outbox.Post(Serialized(method, message));

    /// <summary>A client call serialised at most once per protocol, however many connections it goes to.</summary>
    public static SerializedHubMessage Serialized(string method, object message) => new(new InvocationMessage(method, [message]));

    /// <summary>Rejections reported a second at most, so a flooding client cannot flood the log.</summary>
    public TokenBucket Reports { get; } = new(5, 10);
}
