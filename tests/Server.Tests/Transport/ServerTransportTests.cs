/*
 * Runs the inherited tests over a network connection: StartAsync passes the suite's limits into
 * the server's options, NewTransport points each client at its base URL, and StopAsync disposes it
 * once the clients are gone.
 */
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Transport;

/// <summary>The transport suite against the real server over SignalR.</summary>
public sealed class ServerTransportTests : RoomTransportSuite
{
    private TestServer _server = null!;

    protected override async Task StartAsync(RoomLimits limits) => _server = await TestServer.StartAsync(configure: o => o.RoomLimits = limits);

    protected override IRoomTransport NewTransport() => new SignalRRoomTransport(_server.BaseUrl);

    protected override Task StopAsync() => _server.DisposeAsync().AsTask();
}
