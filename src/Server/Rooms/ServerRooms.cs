using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// The room rules on the hub: messages are serialised once per protocol however many connections they go
/// to, and written to each connection through its outbox.
/// </summary>
internal sealed class ServerRooms(ConnectionDirectory connections, RoomLimits limits, ILogger<ServerRooms> logger)
{
    public RoomRegistry<SerializedHubMessage> Registry { get; } = new(
        limits,
        (method, message) => new SerializedHubMessage(new InvocationMessage(method, [message])),
        (level, line) => logger.Log(level == RoomLogLevel.Warning ? LogLevel.Warning : LogLevel.Information, "{Line}", line));

    /// <summary>A session for a new connection; one whose outbox overflows is cut off.</summary>
    public PlayerSession CreateSession(HubCallerContext context)
    {
        RoomMember<SerializedHubMessage>? member = null;
        var outbox = new Outbox<SerializedHubMessage>(limits.OutboxCapacity, connections.SenderTo(context.ConnectionId), () =>
        {
            Registry.Log(member!, RoomLogLevel.Warning, $"Connection {context.ConnectionId} ({member!.NickName ?? "-"}) fell {limits.OutboxCapacity} messages behind; cut off");
            context.Abort();
        });
        member = Registry.CreateMember(context.ConnectionId, outbox.Post);
        return new PlayerSession(member, outbox);
    }
}
