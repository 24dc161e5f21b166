using Pilgrimage.Platform.Host;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Net;

public sealed class RoomServiceTests : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(Pilgrimage.Platform.Tests.Support.Probe).Assembly);
    private readonly LoopbackRoomHub _hub = new();

    public RoomServiceTests()
    {
        _assets.SceneList(["Room"]).Scene("Room", """[ { "name": "Listener", "components": [ { "type": "RoomListener" } ] } ]""")
            .Template("ZevodazOvovuvuzo1", """{ "name": "Avatar", "children": [ { "name": "Character", "animator": { "parameters": ["Walking"] } } ] }""");
    }

    public void Dispose() => _assets.Dispose();

    private (World World, RoomListener Listener) Player(string nick)
    {
        var host = _assets.Host(new GameServices { RoomTransport = _hub.CreateTransport }).Start();
        host.Step();
        var world = host.World;
        world.Room.NickName = nick;
        world.Room.ConnectUsingSettings();
        world.Step(0.016f);
        world.Room.JoinOrCreateRoom("Lobby", new RoomOptions(MaxPlayers: 3));
        world.Step(0.016f);
        return (world, world.FindObjectOfType<RoomListener>()!);
    }

    private static void Frames(int n, params World[] worlds)
    {
        for (var i = 0; i < n; i++) foreach (var w in worlds) w.Step(0.02f);
    }

    [Fact]
    public void Two_players_see_each_other_and_each_others_objects_which_ease_toward_the_owner()
    {
        var (a, la) = Player("amina");
        var mine = a.Room.Instantiate("ZevodazOvovuvuzo1", new Vector3(1, 0, 1), Quaternion.Identity)!;
        var (b, lb) = Player("bilal");
        Frames(2, a, b);

        Assert.Equal(["OnConnectedToMaster", "OnJoinedRoom", "OnPlayerEnteredRoom:bilal"], la.Events);
        Assert.Equal(2, b.Room.PlayerCount);
        var copy = b.Find("Avatar")!;
        var view = copy.GetComponent<NetworkView>()!;
        Assert.False(view.IsMine);
        Assert.Equal("amina", view.OwnerNickName);
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);

        mine.Transform.Position = new Vector3(5, 0, 5);
        mine.GetComponentInChildren<Animator>()!.SetBool("Walking", true);
        Frames(60, a, b);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), copy.Transform.Position) < 0.05f);
        Assert.True(copy.GetComponentInChildren<Animator>()!.GetBool("Walking"));
        GC.KeepAlive(lb);
    }

    [Fact]
    public void Leaving_removes_the_owners_objects_and_the_count_falls_back()
    {
        var (a, _) = Player("amina");
        a.Room.Instantiate("ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity);
        var (b, lb) = Player("bilal");
        Frames(2, a, b);
        Assert.NotNull(b.Find("Avatar"));

        a.Room.LeaveRoom(becomeInactive: true);
        a.Room.Disconnect();
        Frames(2, a, b);

        Assert.Null(b.Find("Avatar"));
        Assert.Equal(1, b.Room.PlayerCount);
        Assert.Contains("OnPlayerLeftRoom:amina", lb.Events);
        Assert.Equal(0, a.Room.PlayerCount);
        Assert.Contains("OnDisconnected:DisconnectByClientLogic", a.FindObjectOfType<RoomListener>()!.Events);
    }

    [Fact]
    public void A_full_room_refuses_the_join()
    {
        Player("a"); Player("b"); Player("c");
        var (_, ld) = Player("d");
        Assert.Contains("OnJoinRoomFailed:full", ld.Events);
    }

    [Fact]
    public void Instantiating_outside_a_room_is_an_error_not_a_crash()
    {
        var host = _assets.Host().Start();
        Assert.Null(host.World.Room.Instantiate("ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, host.World.Room.PlayerCount);
        Assert.True(host.Log.Contains("outside a room"));
    }
}

public sealed class RoomListener : Component, IRoomCallbacks
{
    public List<string> Events { get; } = [];
    public void OnConnectedToMaster() => Events.Add(nameof(OnConnectedToMaster));
    public void OnJoinedRoom() => Events.Add(nameof(OnJoinedRoom));
    public void OnJoinRoomFailed(string reason) => Events.Add($"OnJoinRoomFailed:{reason}");
    public void OnDisconnected(DisconnectCause cause) => Events.Add($"OnDisconnected:{cause}");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Events.Add($"OnPlayerEnteredRoom:{player.NickName}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Events.Add($"OnPlayerLeftRoom:{player.NickName}");
}
