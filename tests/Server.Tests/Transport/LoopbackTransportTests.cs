/*
 * Runs the inherited tests in process: StartAsync builds one hub from the suite's limits, and
 * NewTransport takes all transports from it, so players in one test meet in the same rooms.
 */
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Server.Tests.Transport;

/// <summary>The transport suite against the in-memory room the game's tests use.</summary>
public sealed class LoopbackTransportTests : RoomTransportSuite
{
    private LoopbackRoomHub _hub = null!;

    protected override Task StartAsync(RoomLimits limits)
    {
        _hub = new LoopbackRoomHub(limits);
        return Task.CompletedTask;
    }

    protected override IRoomTransport NewTransport() => _hub.CreateTransport();

    protected override Task StopAsync() => Task.CompletedTask;
}
