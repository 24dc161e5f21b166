/*
 * Checks the World's room service over two kinds of transport. Player gives each caller a host of
 * its own, joined to a shared LoopbackRoomHub, so that worlds see one another. Scripted and the
 * held-join test use a ScriptedTransport instead, where the test plays the server and chooses the
 * poses, names and order of events. Messages take effect as a world is stepped, so the tests step
 * between a request and its check, and RoomListener records the callbacks in the order they come.
 */
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Logging;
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
    /// <summary>
    /// xUnit builds the class anew for each test case, so no room carries over. The limit of three
    /// is what the full-room test fills.
    /// </summary>
    private readonly LoopbackRoomHub _hub = new(new RoomLimits { MaxPlayersPerRoom = 3 });

    public RoomServiceTests()
    {
        // The avatar's animator sits on a child, so the tests reach it with
        // GetComponentInChildren. Trap can be loaded by name but may not travel over the network.
        _assets.SceneList(["Room"]).Scene("Room", """[ { "name": "Listener", "components": [ { "type": "RoomListener" } ] } ]""")
            .Template("ZevodazOvovuvuzo1", """{ "name": "Avatar", "children": [ { "name": "Character", "animator": { "parameters": ["Walking"] } } ] }""")
            .Template("Trap", """{ "name": "Trap" }""");
    }

    public void Dispose() => _assets.Dispose();

    private (World World, RoomListener Listener) Player(string nick)
    {
        var host = _assets.Host(new GameServices { RoomTransport = _hub.CreateTransport }).Start();
        host.Step();
        var world = host.World;
        world.Room.NickName = nick;
        world.Room.ConnectUsingSettings();
        // Connecting and joining are separate requests; this step lets the connection complete
        // before the room is asked for.
        world.Step(0.016f);
        world.Room.JoinOrCreateRoom("Lobby", new RoomOptions(MaxPlayers: 3));
        world.Step(0.016f);
        return (world, world.FindObjectOfType<RoomListener>()!);
    }

    private static void Frames(int n, params World[] worlds)
    {
        // Worlds advance in turn, one step each per round, so that none runs ahead of another by
        // more than a step.
        for (var i = 0; i < n; i++) foreach (var w in worlds) w.Step(0.02f);
    }

    [Fact]
    public void Two_players_see_each_other_and_each_others_objects_which_ease_toward_the_owner()
    {
        var (a, la) = Player("amina");
        // Spawned before bilal joins, so his world must be told of an object that is already in
        // the room.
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
        // 60 rounds of 0.02 s give the copy 1.2 s to ease from (1, 0, 1) to within 0.05 of the new
        // place.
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

        // Even with becomeInactive set to true, the other player must see amina leave and her
        // objects go.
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
        // Each of these hosts stays in the lobby, so three fill the room and the fourth learns of
        // the refusal through its callback, not an exception.
        Player("a"); Player("b"); Player("c");
        var (_, ld) = Player("d");
        Assert.Contains("OnJoinRoomFailed:room full", ld.Events);
    }

    [Fact]
    public void A_spawn_the_service_refuses_is_logged_with_what_and_why()
    {
        var hub = new LoopbackRoomHub(new RoomLimits { MaxObjectsPerClient = 0 });
        var host = _assets.Host(new GameServices { RoomTransport = hub.CreateTransport }).Start();
        host.Step();
        host.World.Room.NickName = "amina";
        host.World.Room.ConnectUsingSettings();
        host.Step();
        host.World.Room.JoinOrCreateRoom("Lobby", new RoomOptions());
        host.Step();

        host.World.Room.Instantiate("ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity);
        host.Step();

        Assert.True(host.Log.Contains("The room service refused Spawn of 'ZevodazOvovuvuzo1' (object 1001): too many objects.", LogLevel.Warning));
    }

    /// <summary>
    /// 3e30 and 3e20 are finite, but their squares, 9e60 and 9e40, overflow a float to infinity, so
    /// a check for finite numbers alone would let these rows through. The last column is the part
    /// of the log line that names the reason.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, string> PoisonedPoses() => new()
    {
        { "finite rotation far from unit length", Vector3.One, new Quaternion(3e30f, 0, 0, 3e30f), "rotation is not of unit length" },
        { "position not finite", new Vector3(float.NaN, 0, 0), Quaternion.Identity, "pose is not finite" },
        { "rotation not finite", Vector3.One, new Quaternion(float.PositiveInfinity, 0, 0, 1), "pose is not finite" },
        { "position far out", new Vector3(0, 3e20f, 0), Quaternion.Identity, "position out of bounds" },
    };

    [Theory]
    [MemberData(nameof(PoisonedPoses))]
    public void A_poisoned_remote_pose_never_reaches_a_transform(string poison, Vector3 position, Quaternion rotation, string reason)
    {
        var (world, room) = Scripted();
        var flags = new Dictionary<string, bool>();
        // A valid spawn gives the bad states a copy to act on; its pose is the one that must
        // remain.
        room.Spawn(new NetObjectSpawn(2001, 2, "bilal", "ZevodazOvovuvuzo1", new Vector3(1, 0, 1), Quaternion.Identity, flags));
        world.Step(0.02f);
        var copy = world.Find("Avatar")!;

        for (var i = 0; i < 50; i++) room.State(new NetObjectState(2001, position, rotation, flags, 0));
        // The same pose now comes by the other way in, as a spawn, and must not create a second
        // view.
        room.Spawn(new NetObjectSpawn(2002, 2, "bilal", "ZevodazOvovuvuzo1", position, rotation, flags));
        Frames(30, world);

        Assert.Equal(new Vector3(1, 0, 1), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Single(world.FindObjectsOfType<NetworkView>());
        // The 51 bad messages must leave a trace without flooding the log, hence between 1 and 6
        // lines.
        var lines = world.Log.Entries.Count(e => e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.True(lines is >= 1 and <= 6, $"{poison}: {lines} log line(s)");
    }

    [Fact]
    public void A_remote_spawn_of_a_template_that_may_not_travel_is_ignored_and_logged()
    {
        var (world, room) = Scripted();
        var flags = new Dictionary<string, bool>();

        // The nickname ends in U+202E, the right-to-left override, which must appear in the log as
        // '?'.
        room.Spawn(new NetObjectSpawn(2001, 2, "bilal\u202e", "Trap", Vector3.Zero, Quaternion.Identity, flags));
        // A permitted spawn queued behind the ignored one must still appear.
        room.Spawn(new NetObjectSpawn(2002, 2, "bilal", "ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity, flags));
        world.Step(0.02f);

        Assert.Null(world.Find("Trap"));
        Assert.NotNull(world.Find("Avatar"));
        Assert.True(world.Log.Contains("A networked object of template 'Trap' from 'bilal?' was ignored: its template may not travel over the network.", LogLevel.Warning));
    }

    [Fact]
    public void Refusals_are_logged_a_few_a_second_and_the_rest_counted()
    {
        var (world, room) = Scripted();

        for (var i = 0; i < 40; i++) room.Refuse(new RoomRefusal("State", "too many messages", "object 1001"));
        world.Step(0.02f);
        // Five of the 40 refusals got a line and 35 were counted. After 60 frames of 0.02 s, 1.2 s
        // in all, the next refusal is logged again and carries that count, which makes 5 + 1 = 6
        // lines.
        Frames(60, world);
        room.Refuse(new RoomRefusal("State", "too many messages", "object 1001"));
        world.Step(0.02f);

        var lines = world.Log.Entries.Where(e => e.Message.StartsWith("The room service refused State of object 1001: too many messages.", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, lines.Count);
        Assert.EndsWith("(35 similar line(s) left out)", lines[^1].Message, StringComparison.Ordinal);
    }

    private (World World, ScriptedTransport Room) Scripted()
    {
        var transport = new ScriptedTransport();
        var host = _assets.Host(new GameServices { RoomTransport = () => transport }).Start();
        host.EnterLobby();
        return (host.World, transport);
    }

    // The server sends a room's events after the join's reply, but the reply reaches the main thread after them.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Room_events_that_come_before_the_joins_reply_are_played_after_it_or_dropped_with_a_refusal(bool joined)
    {
        var transport = new ScriptedTransport { HoldJoin = true };
        var host = _assets.Host(new GameServices { RoomTransport = () => transport }).Start();
        host.Step();
        host.World.Room.ConnectUsingSettings();
        host.Step();
        host.World.Room.JoinOrCreateRoom("Lobby", new RoomOptions());
        // The join's reply is held back, so these three events arrive while the service is not yet
        // in a room. They must not touch the world until the answer is known.
        transport.Join(new RoomPlayer(2, "bilal"));
        transport.Spawn(new NetObjectSpawn(2001, 2, "bilal", "ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity, new Dictionary<string, bool>()));
        transport.State(new NetObjectState(2001, new Vector3(3, 0, 0), Quaternion.Identity, new Dictionary<string, bool>(), 0));
        host.Step();
        Assert.False(host.World.Room.InRoom);
        Assert.Null(host.World.Find("Avatar"));

        transport.AnswerJoin(joined);
        // With a refusal InRoom is already false, so the event count keeps the wait from ending at
        // once: it passes 1 when something follows OnConnectedToMaster.
        Assert.True(host.StepUntil(() => host.World.Room.InRoom == joined && host.World.FindObjectOfType<RoomListener>()!.Events.Count > 1, maxFrames: 100));
        host.Step(30);

        var listener = host.World.FindObjectOfType<RoomListener>()!;
        if (joined)
        {
            Assert.Equal(["OnConnectedToMaster", "OnJoinedRoom", "OnPlayerEnteredRoom:bilal"], listener.Events);
            Assert.Equal(2, host.World.Room.PlayerCount);
            // The spawn was at 0 and the state asks for 3, so a value above 2 shows that the early
            // state was played as well.
            Assert.True(host.World.Find("Avatar")!.Transform.Position.X > 2f);
        }
        else
        {
            Assert.Equal(["OnConnectedToMaster", "OnJoinRoomFailed:room full"], listener.Events);
            Assert.Null(host.World.Find("Avatar"));
        }
    }

    [Fact]
    public void Instantiating_outside_a_room_is_an_error_not_a_crash()
    {
        var host = _assets.Host().Start();
        // Instantiate answers null when no room is joined, so a caller has to be ready for that.
        Assert.Null(host.World.Room.Instantiate("ZevodazOvovuvuzo1", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, host.World.Room.PlayerCount);
        Assert.True(host.Log.Contains("outside a room"));
    }
}

/// <summary>
/// Records room callbacks as text, with the reason, cause or nickname after a colon. The Room scene
/// in the tests above names this type as 'RoomListener', so a rename must be made in both places.
/// </summary>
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
