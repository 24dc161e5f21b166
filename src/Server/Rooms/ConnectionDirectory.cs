using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// The hub's lifetime manager, keeping each live connection so an outbox can write a message
/// serialised once for the whole room straight to it.
/// </summary>
internal sealed class ConnectionDirectory(ILogger<DefaultHubLifetimeManager<RoomHub>> logger)
    : DefaultHubLifetimeManager<RoomHub>(logger)
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _connections = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _connections[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _connections.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    /// <summary>Writes to the connection while it lives; afterwards the messages are dropped.</summary>
    public Func<SerializedHubMessage, ValueTask> SenderTo(string connectionId) => message =>
        _connections.TryGetValue(connectionId, out var connection) ? connection.WriteAsync(message) : ValueTask.CompletedTask;
}
