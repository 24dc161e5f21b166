using System.Numerics;
using Microsoft.AspNetCore.SignalR.Client;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

public sealed class RoomTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Two_players_see_each_others_objects_poses_and_nicknames()
    {
        await using var amina = await TestPlayer.JoinAsync(_server.BaseUrl, "Amina-111111", "Lobby");
        await using var bilal = await TestPlayer.JoinAsync(_server.BaseUrl, "Bilal-222222", "Lobby");

        Assert.Equal(["Amina-111111", "Bilal-222222"], bilal.Room!.Players.Select(p => p.NickName));
        Assert.NotEqual(amina.Actor, bilal.Actor);
        var joined = await amina.Events.WaitFor<Joined>();
        Assert.Equal(new RoomPlayer(bilal.Actor, "Bilal-222222"), joined.Player);

        var aminaAvatar = await amina.SpawnAsync("ZevodazOvovuvuzo3", new Vector3(1, 0, 2), new() { ["walk"] = true });
        var bilalAvatar = await bilal.SpawnAsync("ZevodazOvovuvuzo7", new Vector3(-1, 0, 0));

        var seenByBilal = await bilal.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == aminaAvatar);
        Assert.Equal(("Amina-111111", amina.Actor, "ZevodazOvovuvuzo3", new Vector3(1, 0, 2)),
            (seenByBilal.OwnerNickName, seenByBilal.OwnerActor, seenByBilal.Template, seenByBilal.Position));
        Assert.True(seenByBilal.Flags["walk"]);
        var seenByAmina = await amina.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == bilalAvatar);
        Assert.Equal("Bilal-222222", seenByAmina.OwnerNickName);

        var sentAt = DateTime.UtcNow.Ticks;
        await amina.SendStateAsync(aminaAvatar, new Vector3(3, 0, 4), new() { ["run"] = true });
        var state = await bilal.SeesStateAsync(aminaAvatar, new Vector3(3, 0, 4));
        Assert.True(state.Flags["run"]);
        Assert.InRange(state.SentAtTicks, sentAt, DateTime.UtcNow.Ticks);

        // Nobody hears their own messages back.
        Assert.DoesNotContain(amina.Events.All<NetObjectSpawn>(), s => s.ObjectId == aminaAvatar);
        Assert.DoesNotContain(amina.Events.All<NetObjectState>(), s => s.ObjectId == aminaAvatar);
    }

    [Fact]
    public async Task A_later_joiner_gets_the_buffered_objects_at_their_latest_pose()
    {
        await using var owner = await TestPlayer.JoinAsync(_server.BaseUrl, "Owner", "Arafat");
        await using var watcher = await TestPlayer.JoinAsync(_server.BaseUrl, "Watcher", "Arafat");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo1", Vector3.Zero);
        var balloon = await owner.SpawnAsync("Emoji-12", Vector3.One);
        await owner.SendStateAsync(avatar, new Vector3(5, 0, 0));
        await owner.SendStateAsync(avatar, new Vector3(7, 1, 2), new() { ["walk"] = true });
        await watcher.SeesStateAsync(avatar, new Vector3(7, 1, 2));

        await using var late = await TestPlayer.JoinAsync(_server.BaseUrl, "Late", "Arafat");

        var objects = late.Room!.Objects.ToDictionary(o => o.ObjectId);
        Assert.Equal([avatar, balloon], objects.Keys.Order());
        Assert.Equal(new Vector3(7, 1, 2), objects[avatar].Position);
        Assert.True(objects[avatar].Flags["walk"]);
        Assert.Equal(("Owner", owner.Actor, "Emoji-12"), (objects[balloon].OwnerNickName, objects[balloon].OwnerActor, objects[balloon].Template));
        Assert.Equal(3, late.Room.Players.Count);
    }

    [Fact]
    public async Task A_joiner_hears_nothing_of_the_room_before_its_snapshot_and_nothing_older()
    {
        await using var owner = await TestPlayer.JoinAsync(_server.BaseUrl, "Runner", "Safa");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo1", Vector3.Zero);
        using var stop = new CancellationTokenSource();
        var running = Task.Run(async () =>
        {
            for (var x = 1; !stop.IsCancellationRequested; x++)
            {
                await owner.SendStateAsync(avatar, new Vector3(x, 0, 0));
                await Task.Delay(15);
            }
        });

        for (var i = 0; i < 10; i++)
        {
            await using var joiner = await HostileClient.OpenAsync(_server.BaseUrl);
            await joiner.Connection.InvokeAsync<Net.Contracts.ConnectReply>(Net.Contracts.RoomHubNames.Connect, new Net.Contracts.ConnectRequest { NickName = "J" + i });
            await joiner.Connection.InvokeAsync(Net.Contracts.RoomHubNames.JoinOrCreate, new Net.Contracts.JoinRoomRequest { RoomName = "Safa" });
            var reply = await joiner.Events.WaitFor<Net.Contracts.JoinRoomReply>();
            await joiner.Events.WaitFor<Net.Contracts.ObjectStateUpdate>();

            var snapshotX = reply.Objects.Single().Pose.Px;
            var received = joiner.Events.All<object>();
            Assert.IsType<Net.Contracts.JoinRoomReply>(received[0]);
            Assert.All(received.OfType<Net.Contracts.ObjectStateUpdate>(), s => Assert.True(s.Pose.Px > snapshotX, $"state {s.Pose.Px} not after snapshot {snapshotX}"));
        }

        await stop.CancelAsync();
        await running;
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("leave-inactive")]
    [InlineData("disconnect")]
    [InlineData("drop")]
    public async Task An_owner_that_goes_takes_its_objects_and_place_with_it(string how)
    {
        var owner = await TestPlayer.JoinAsync(_server.BaseUrl, "Owner", "Mina");
        await using var other = await TestPlayer.JoinAsync(_server.BaseUrl, "Other", "Mina");
        int[] ids = [await owner.SpawnAsync("ZevodazOvovuvuzo2", Vector3.Zero), await owner.SpawnAsync("Chat-3", Vector3.UnitY)];
        await other.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == ids[1]);

        switch (how)
        {
            case "leave": await owner.Transport.LeaveAsync(false); break;
            case "leave-inactive": await owner.Transport.LeaveAsync(true); break;
            case "disconnect": await owner.Transport.DisconnectAsync(); break;
            default: await owner.Transport.DisposeAsync(); break;
        }

        var left = await other.Events.WaitFor<Left>();
        Assert.Equal(owner.Actor, left.Player.ActorNumber);
        foreach (var id in ids)
        {
            await other.Events.WaitFor<Despawned>(d => d.ObjectId == id);
        }

        await using var next = await TestPlayer.JoinAsync(_server.BaseUrl, "Next", "Mina");
        Assert.Empty(next.Room!.Objects);
        Assert.Equal(["Other", "Next"], next.Room.Players.Select(p => p.NickName));
        await owner.DisposeAsync();
    }

    [Fact]
    public async Task A_full_room_refuses_the_next_player_until_someone_leaves()
    {
        await using var first = await TestPlayer.JoinAsync(_server.BaseUrl, "First", "Small", maxPlayers: 2);
        await using var second = await TestPlayer.JoinAsync(_server.BaseUrl, "Second", "Small", maxPlayers: 2);
        await using var third = await TestPlayer.ConnectAsync(_server.BaseUrl, "Third");

        var refused = await third.JoinAsync("Small", maxPlayers: 2);
        Assert.False(refused.Joined);
        Assert.Equal("room full", refused.FailureReason);
        Assert.DoesNotContain(first.Events.All<Joined>(), j => j.Player.NickName == "Third");

        await second.Transport.LeaveAsync(true);
        var admitted = await third.JoinAsync("Small", maxPlayers: 2);
        Assert.True(admitted.Joined);
        Assert.Equal(2, admitted.Players.Count);
    }

    [Fact]
    public async Task Joining_another_room_leaves_the_first_with_its_objects()
    {
        await using var mover = await TestPlayer.JoinAsync(_server.BaseUrl, "Mover", "Lobby");
        await using var stayer = await TestPlayer.JoinAsync(_server.BaseUrl, "Stayer", "Lobby");
        var avatar = await mover.SpawnAsync("ZevodazOvovuvuzo5", Vector3.Zero);
        await stayer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);

        var gates = await mover.JoinAsync("Gates");

        Assert.Equal((true, 1), (gates.Joined, gates.LocalActorNumber));
        await stayer.Events.WaitFor<Despawned>(d => d.ObjectId == avatar);
        await stayer.Events.WaitFor<Left>(l => l.Player.NickName == "Mover");
        await using var late = await TestPlayer.JoinAsync(_server.BaseUrl, "Late", "Lobby");
        Assert.Empty(late.Room!.Objects);
    }

    [Fact]
    public async Task A_room_created_closed_takes_nobody_after_its_creator()
    {
        await using var creator = await TestPlayer.ConnectAsync(_server.BaseUrl, "Creator");
        await using var visitor = await TestPlayer.ConnectAsync(_server.BaseUrl, "Visitor");

        var created = await creator.Transport.JoinOrCreateAsync("Private", new RoomOptions(IsOpen: false));
        var refused = await visitor.Transport.JoinOrCreateAsync("Private", new RoomOptions());

        Assert.True(created.Joined);
        Assert.Equal((false, "room closed"), (refused.Joined, refused.FailureReason));
    }

    [Fact]
    public async Task A_disconnect_the_client_asked_for_is_client_logic()
    {
        await using var player = await TestPlayer.JoinAsync(_server.BaseUrl, "Leaver", "Lobby");

        await player.Transport.DisconnectAsync();

        var dropped = await player.Events.WaitFor<Dropped>();
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, dropped.Cause);
        Assert.False(player.Transport.IsConnected);
        await Assert.ThrowsAsync<ServiceException>(() => player.Transport.SpawnAsync(
            new NetObjectSpawn(1001, 1, "x", "Emoji-1", Vector3.Zero, Quaternion.Identity, new Dictionary<string, bool>())));
    }

    [Fact]
    public async Task Losing_the_server_is_an_exception_and_a_new_connect_fails_cleanly()
    {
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
        await using var proxy = new TcpProxy(_server.BaseUrl);
        await using var lost = await TestPlayer.JoinAsync(proxy.BaseUrl, "Lost", "Jamarat");
        await using var other = await TestPlayer.JoinAsync(_server.BaseUrl, "Other", "Jamarat");
        var avatar = await lost.SpawnAsync("ZevodazOvovuvuzo8", Vector3.Zero);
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
        await using var stayer = await TestPlayer.JoinAsync(_server.BaseUrl, "Stayer", "Lobby");
        await player.Transport.DisconnectAsync();
        await player.Events.WaitFor<Dropped>();

        await player.Transport.ConnectAsync("Traveller", new RoomConnectSettings("test"));
        var gates = await player.JoinAsync("Gates");

        Assert.True(gates.Joined);
        Assert.Equal(["Traveller"], gates.Players.Select(p => p.NickName));
        await stayer.Events.WaitFor<Left>(l => l.Player.NickName == "Traveller");
        Assert.Single(player.Events.All<Dropped>());
    }
}
