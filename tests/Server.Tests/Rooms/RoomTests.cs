/*
 * Tests what a client of the real server sees when it joins, leaves, loses the connection or
 * connects again. xUnit builds a new instance per test, so InitializeAsync gives each test a
 * server and rooms of its own, and fixed room names cannot clash. Clients act through their
 * transports, and the tests then wait on each client's event log instead of sleeping, because
 * events arrive from other threads. Where a test checks what other players see, a second client
 * stays in the same room as the observer.
 */
using System.Numerics;
using Microsoft.AspNetCore.SignalR.Client;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

public sealed class RoomTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before the test body, so tests can use it without a
    /// null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_joiner_hears_nothing_of_the_room_before_its_snapshot_and_nothing_older()
    {
        await using var owner = await TestPlayer.JoinAsync(_server.BaseUrl, "Runner", "Safa");
        await using var watcher = await TestPlayer.JoinAsync(_server.BaseUrl, "Watcher", "Safa");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo1", Vector3.Zero);
        // The spawn is only sent; once another player has it, the room holds it for every snapshot.
        await watcher.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);
        using var stop = new CancellationTokenSource();
        // Moves the avatar one unit along x about every 15 ms while clients join. Since x only
        // grows, it serves as a clock: a smaller x means an older state. The token is not passed
        // to the delay, so the loop ends by its own check and the task completes without a
        // cancellation exception.
        var running = Task.Run(async () =>
        {
            for (var x = 1; !stop.IsCancellationRequested; x++)
            {
                await owner.SendStateAsync(avatar, new Vector3(x, 0, 0));
                await Task.Delay(15);
            }
        });

        // Ten joins, each at a different moment of the stream, give a wrong order several chances
        // to show.
        for (var i = 0; i < 10; i++)
        {
            await using var joiner = await HostileClient.OpenAsync(_server.BaseUrl);
            await joiner.Connection.InvokeAsync<Contracts.ConnectReply>(Contracts.RoomHubNames.Connect, new Contracts.ConnectRequest { NickName = "J" + i });
            await joiner.Connection.InvokeAsync(Contracts.RoomHubNames.JoinOrCreate, new Contracts.JoinRoomRequest { RoomName = "Safa" });
            var reply = await joiner.Events.WaitFor<Contracts.JoinRoomReply>();
            // At least one update must have arrived, or the check over the updates below would
            // pass on an empty list.
            await joiner.Events.WaitFor<Contracts.ObjectStateUpdate>();

            // With a snapshot at x = 40, later updates of 40 or 41 pass and one of 39 fails.
            var snapshotX = reply.Objects.Single().Pose.Px;
            var received = joiner.Events.All<object>();
            Assert.IsType<Contracts.JoinRoomReply>(received[0]);
            // A batch on its way may repeat the snapshot's pose once; it never goes back before it.
            Assert.All(received.OfType<Contracts.ObjectStateUpdate>(), s => Assert.True(s.Pose.Px >= snapshotX, $"state {s.Pose.Px} older than snapshot {snapshotX}"));
        }

        await stop.CancelAsync();
        // Awaited while the owner is still connected, and so that a failed send in the loop fails
        // the test.
        await running;
    }

    [Fact]
    public async Task A_disconnect_the_client_asked_for_is_client_logic()
    {
        await using var player = await TestPlayer.JoinAsync(_server.BaseUrl, "Leaver", "Lobby");

        await player.Transport.DisconnectAsync();

        var dropped = await player.Events.WaitFor<Dropped>();
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, dropped.Cause);
        Assert.False(((SignalRRoomTransport)player.Transport).IsConnected);
        await Assert.ThrowsAsync<ServiceException>(() => player.Transport.SpawnAsync(
            new NetObjectSpawn(1001, 1, "x", "Emoji-1", Vector3.Zero, Quaternion.Identity, new Dictionary<string, bool>())));
    }

    [Fact]
    public async Task Losing_the_server_is_an_exception_and_a_new_connect_fails_cleanly()
    {
        // A server of its own, since this test stops it midway; the shared one is still disposed
        // by DisposeAsync.
        var server = await TestServer.StartAsync();
        var player = await TestPlayer.JoinAsync(server.BaseUrl, "Stranded", "Lobby");

        await server.DisposeAsync();

        var dropped = await player.Events.WaitFor<Dropped>();
        Assert.Equal(DisconnectCause.Exception, dropped.Cause);
        var failure = await Assert.ThrowsAsync<ServiceException>(() => player.Transport.ConnectAsync("Again", new RoomConnectSettings("test")));
        Assert.Contains("reach", failure.Message, StringComparison.Ordinal);
        await player.DisposeAsync();
    }

    [Fact]
    public async Task A_lost_network_is_an_exception_for_the_client_and_a_drop_for_the_room()
    {
        // Only the lost player goes through the proxy, so the cut leaves the other player's
        // connection up to watch the room.
        await using var proxy = new TcpProxy(_server.BaseUrl);
        await using var lost = await TestPlayer.JoinAsync(proxy.BaseUrl, "Lost", "Jamarat");
        await using var other = await TestPlayer.JoinAsync(_server.BaseUrl, "Other", "Jamarat");
        var avatar = await lost.SpawnAsync("ZevodazOvovuvuzo8", Vector3.Zero);
        // The other player must know the avatar before the cut, so that its later removal is a
        // change that player sees.
        await other.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);

        proxy.Cut();

        Assert.Equal(DisconnectCause.Exception, (await lost.Events.WaitFor<Dropped>()).Cause);
        await other.Events.WaitFor<Despawned>(d => d.ObjectId == avatar);
        await other.Events.WaitFor<Left>(l => l.Player.NickName == "Lost");
    }

    [Fact]
    public async Task A_client_can_connect_again_after_a_disconnect_and_join_another_room()
    {
        await using var player = await TestPlayer.JoinAsync(_server.BaseUrl, "Traveller", "Lobby");
        // Stays in the lobby to witness the departure; the log keeps past events, so waiting for
        // it at the end still finds it.
        await using var stayer = await TestPlayer.JoinAsync(_server.BaseUrl, "Stayer", "Lobby");
        await player.Transport.DisconnectAsync();
        await player.Events.WaitFor<Dropped>();

        await player.Transport.ConnectAsync("Traveller", new RoomConnectSettings("test"));
        var gates = await player.JoinAsync("Gates");

        Assert.True(gates.Joined);
        Assert.Equal(["Traveller"], gates.Players.Select(p => p.NickName));
        await stayer.Events.WaitFor<Left>(l => l.Player.NickName == "Traveller");
        // Still one drop after the second connect and join: connecting again raised no further
        // one.
        Assert.Single(player.Events.All<Dropped>());
    }
}
