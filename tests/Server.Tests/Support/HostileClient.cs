/*
 * Drives the room hub directly, without the game's transport, so a test can send messages in any
 * order and with any content. Incoming hub messages are turned into entries of the event log,
 * where tests wait for them. OpenAsync gives a bare connection, while JoinAsync goes on through
 * the connect and join steps.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Pilgrimage.Contracts;

namespace Pilgrimage.Server.Tests.Support;

/// <summary>A raw hub connection that can send anything, as a modified game client could.</summary>
internal sealed class HostileClient : IAsyncDisposable
{
    private HostileClient(HubConnection connection)
    {
        Connection = connection;
        connection.On<Rejection>(RoomHubNames.Rejected, r => Events.Add(new Refused(r.Method, r.Reason)));
        connection.On<JoinRoomReply>(RoomHubNames.Joined, r => Events.Add(r));
        connection.On<ObjectStateUpdate>(RoomHubNames.ObjectState, s => Events.Add(s));
        // A batch is unpacked into single states, so tests find them the same way however the
        // server sent them.
        connection.On<ObjectStatesBatch>(RoomHubNames.ObjectStates, b =>
        {
            foreach (var s in b.States) Events.Add(s);
        });
        connection.Closed += ex =>
        {
            // The cause is fixed, even when the client itself closed the connection; only the
            // message reflects the actual error, and it is null without one.
            Events.Add(new Dropped(Platform.Services.DisconnectCause.Exception, ex?.Message));
            return Task.CompletedTask;
        };
    }

    public HubConnection Connection { get; }
    public EventLog Events { get; } = new();
    /// <summary>
    /// Set only by JoinAsync; after OpenAsync alone it stays 0.
    /// </summary>
    public int Actor { get; private set; }

    public static async Task<HostileClient> OpenAsync(Uri baseUrl)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(baseUrl, RoomHubNames.Path))
            .AddMessagePackProtocol()
            .Build();
        await connection.StartAsync();
        // The handlers are attached here, before the caller can invoke anything, so replies to its
        // calls are recorded.
        return new HostileClient(connection);
    }

    /// <summary>Opens, connects and joins like a good client, ready to misbehave.</summary>
    public static async Task<HostileClient> JoinAsync(Uri baseUrl, string room)
    {
        var client = await OpenAsync(baseUrl);
        var reply = await client.Connection.InvokeAsync<ConnectReply>(RoomHubNames.Connect, new ConnectRequest { NickName = "Mallory", AppVersion = "x" });
        Assert.True(reply.Accepted);
        await client.Connection.InvokeAsync(RoomHubNames.JoinOrCreate, new JoinRoomRequest { RoomName = room });
        // The join result comes as a separate hub message, not as the return value of the
        // invocation, so it is awaited in the log.
        var joined = await client.Events.WaitFor<JoinRoomReply>();
        Assert.True(joined.Joined);
        client.Actor = joined.LocalActorNumber;
        return client;
    }

    public Task<Refused> RefusedAsync(string reasonFragment) =>
        Events.WaitFor<Refused>(r => r.Reason.Contains(reasonFragment, StringComparison.Ordinal), $"rejection '{reasonFragment}'");

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
