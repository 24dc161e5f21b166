/*
 * Tests how the room connector joins a room, spawns the avatar, turns players away and reacts to
 * lost connections, in small scenes written inline instead of the real lobby. Enter starts a host,
 * fills in the profile and the room limit before the connector connects, and runs until the join
 * is settled; the tests then read the active scene, the log, the rig and the room state. Hosts
 * share the hub of the test class when they should meet, while a ScriptedTransport stands in for
 * the service when a refusal or a drop has to be forced.
 */
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Room;

public sealed class RoomConnectorTests : IDisposable
{
    /// <summary>
    /// The name is filled in with Replace because the braces of the JSON would break string.Format.
    /// Child order matters: Player is the fourth child, which the tests reach with GetChild(3).
    /// </summary>
    private const string Avatar = """
        { "name": "{0}", "children": [
          { "name": "Rig" }, { "name": "Canvas" }, { "name": "Tag", "label": {}, "components": [ { "type": "PlayerNickname" } ] },
          { "name": "Player", "components": [ { "type": "MyPlayer" } ],
            "children": [ { "name": "Character", "animator": { "parameters": ["Walking", "Running"] } } ] } ] }
        """;

    private readonly InlineAssets _assets = new(typeof(Pilgrimage.Game.Core.GameManager).Assembly);
    /// <summary>
    /// Shared by the hosts of one test, so they meet in the same room; xUnit builds a new instance
    /// of the class for each test, so no room carries over.
    /// </summary>
    private readonly LoopbackRoomHub _hub = new();

    public RoomConnectorTests()
    {
        _assets.SceneList(["Lobby", "RoomFull", "ConnectionError"])
            .Scene("Lobby", """
                [
                  { "name": "GM", "components": [ { "type": "GameManager" } ] },
                  { "name": "SpawnPoint-Lobby", "position": [1, 0, 2] },
                  { "name": "Door7", "position": [30, 0, 40], "rotation": [0, 90, 0] },
                  { "name": "Others" },
                  { "name": "RoomConnector", "components": [ { "type": "RoomConnector", "spawnPoint": "@/SpawnPoint-Lobby", "others": "@/Others" } ] },
                  { "name": "Count", "label": {}, "components": [ { "type": "RoomPlayerCount" } ] }
                ]
                """)
            .Scene("RoomFull", """[ { "name": "FullMessage" } ]""")
            .Scene("ConnectionError", """[ { "name": "ErrorMessage" } ]""")
            .Template("ZevodazOvovuvuzo1", Avatar.Replace("{0}", "ZevodazOvovuvuzo1", StringComparison.Ordinal))
            .Template("ZevodazOvovuvuzo3", Avatar.Replace("{0}", "ZevodazOvovuvuzo3", StringComparison.Ordinal));
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Starts a client and returns it after the join has had time to succeed or fail. The order
    /// counts: one step creates the managers, the values are then set, and only after that may the
    /// connector read them. The assertion that the room is not yet connected guards this, because a
    /// connector that connected at once would miss the nickname, spawn point and limit.
    /// </summary>
    private HeadlessHost Enter(string nickname, string character = "ZevodazOvovuvuzo1", string customSpawn = "", byte maxPlayers = 20,
        Func<IRoomTransport>? transport = null, bool noService = false)
    {
        var host = _assets.Host(new GameServices { RoomTransport = noService ? null : transport ?? _hub.CreateTransport }).Start();
        host.Step();
        var gm = host.FindOrThrow("GM").GetComponent<GameManager>()!;
        gm.World.Get<Profile>().Nickname = nickname;
        gm.World.Get<Profile>().CurrentCharacter = character;
        gm.World.Get<SceneChange>().CustomSpawnPoint = customSpawn;
        gm.MaxPlayers = maxPlayers;
        Assert.False(host.FindOrThrow("RoomConnector").GetComponent<RoomConnector>()!.World.Room.IsConnected);
        host.StepSeconds(2.1f);
        return host;
    }

    /// <summary>
    /// Works only while a scene with a RoomConnector object is loaded; after a move to RoomFull or
    /// ConnectionError the lookup throws.
    /// </summary>
    private static GameObject? Rig(HeadlessHost host) => host.FindOrThrow("RoomConnector").GetComponent<RoomConnector>()!.PlayerRig;

    [Theory]
    [InlineData("", "ZevodazOvovuvuzo1", 1f, 0f, "ZevodazOvovuvuzo1", "")]
    [InlineData("Door7", "ZevodazOvovuvuzo1", 30f, 90f, "ZevodazOvovuvuzo1", "")]
    [InlineData("Nowhere", "ZevodazOvovuvuzo1", 1f, 0f, "ZevodazOvovuvuzo1", "No spawn object named 'Nowhere'")]
    [InlineData("", "Bogus", 1f, 0f, "ZevodazOvovuvuzo3", "No avatar named 'Bogus'")]
    public void The_avatar_spawns_where_and_as_chosen_and_the_custom_spawn_is_used_up(string custom, string character, float x, float yaw, string spawned, string logLine)
    {
        // The four cases are the default point, a named door, an unknown door and an unknown
        // avatar. "Nowhere" falls back to the spawn point at X 1 and "Bogus" to ZevodazOvovuvuzo3,
        // each leaving a log line, so a bad value still ends with an avatar in the room.
        var host = Enter("Aisha", character, custom);
        var rig = Rig(host);
        Assert.NotNull(rig);
        Assert.Equal(spawned, rig!.Name);
        Assert.Equal(x, rig.Transform.Position.X, 3);
        Assert.Equal(yaw, Pilgrimage.Platform.Mathx.Rotations.ToEuler(rig.Transform.Rotation).Y, 2);
        // The chosen door is cleared once read, so the next entry starts at the default point
        // unless a new one is set.
        Assert.Equal("", host.World.Get<SceneChange>().CustomSpawnPoint);
        Assert.True(host.FindOrThrow("Others").ActiveSelf);
        Assert.Equal("Lobby", host.World.Room.RoomName);
        Assert.StartsWith("Aisha-", host.World.Room.NickName, StringComparison.Ordinal);
        Assert.Equal(12, host.World.Room.NickName.Length); // "Aisha-" and six digits
        if (logLine.Length > 0) Assert.True(host.Log.Contains(logLine));
        Assert.Equal("1 Players", host.FindOrThrow("Count").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_join_that_brings_the_room_to_capacity_is_turned_away_without_an_avatar()
    {
        // With a limit of 2 the first player makes the count 1 and stays. The second makes it 2,
        // which equals the limit, and is sent away, so a limit of 2 leaves one player in the room.
        var first = Enter("A", maxPlayers: 2);
        Assert.NotNull(Rig(first));

        var second = Enter("B", maxPlayers: 2, customSpawn: "Door7");
        second.Step(2);
        Assert.Equal("RoomFull", second.ActiveScene);
        Assert.Equal("", second.World.Get<SceneChange>().CustomSpawnPoint);
        Assert.Equal(1, _hub.CountIn("Lobby"));
        // The first client still sees one avatar, its own, so the second player's never reached
        // it.
        Assert.Single(first.World.FindAllWithTag("Untagged"), o => o.Name == "ZevodazOvovuvuzo1");
    }

    [Fact]
    public void A_player_turned_away_from_a_full_room_never_spawns_and_has_left_and_disconnected()
    {
        var first = Enter("A", maxPlayers: 2);
        // Built by hand instead of through Enter, which runs 2.1 seconds in one go; here the
        // avatars must be counted after every frame.
        var host = _assets.Host(new GameServices { RoomTransport = _hub.CreateTransport }).Start();
        host.Step();
        host.World.Get<GameManager>().MaxPlayers = 2;
        // The first player's client would get a copy of any avatar the turned-away player spawned.
        static int Avatars(HeadlessHost h) => h.World.AllObjects.Count(o => o.Name.StartsWith("Zevodaz", StringComparison.Ordinal));
        int mine = 0, atFirst = 0;
        // Both clients advance one frame per round and Math.Max keeps the highest count, so an
        // avatar that lived for a single frame would still be caught.
        Assert.True(host.StepUntil(() =>
        {
            mine = Math.Max(mine, Avatars(host));
            first.Step();
            atFirst = Math.Max(atFirst, Avatars(first));
            return host.ActiveScene == "RoomFull";
        }, maxFrames: 600), "the full room did not send the player away");
        // Ten more frames let a late spawn message arrive at the first client before the counts
        // are judged.
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            first.Step();
            atFirst = Math.Max(atFirst, Avatars(first));
        }

        // None in the turned-away player's world, and in the first player's world no more than the
        // player's own.
        Assert.Equal((0, 1), (mine, atFirst));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == Platform.Logging.LogLevel.Error); // no spawn tried outside the room
        Assert.False(host.World.Room.InRoom);
        Assert.False(host.World.Room.IsConnected);
        Assert.Equal(1, _hub.CountIn("Lobby"));
    }

    [Fact]
    public void A_lost_connection_goes_to_the_error_scene_and_a_requested_disconnect_only_logs()
    {
        var host = Enter("A");
        // Leaving and disconnecting on request ends with the cause DisconnectByClientLogic, the
        // one cause that must not change the scene.
        host.World.Room.LeaveRoom(true);
        host.World.Room.Disconnect();
        host.Step(3);
        Assert.True(host.Log.Contains("Disconnect cause: DisconnectByClientLogic"));
        Assert.Equal("Lobby", host.ActiveScene);

        var other = Enter("B");
        _hub.DropAll();
        other.Step(3);
        Assert.True(other.Log.Contains("Disconnect cause: Exception"));
        Assert.Equal("ConnectionError", other.ActiveScene);
    }

    /// <summary>
    /// Built from the enum itself, so a cause added later is tested without a change here.
    /// </summary>
    public static TheoryData<DisconnectCause> CausesThePlayerDidNotAskFor =>
        [.. Enum.GetValues<DisconnectCause>().Where(c => c != DisconnectCause.DisconnectByClientLogic)];

    [Theory]
    [MemberData(nameof(CausesThePlayerDidNotAskFor))]
    public void Every_drop_the_player_did_not_ask_for_goes_to_the_error_scene(DisconnectCause cause)
    {
        // Kept in a variable, and handed out by the factory, so that the test can cut the same
        // connection the host is using.
        var wire = new ScriptedTransport();
        var host = Enter("A", transport: () => wire);
        Assert.NotNull(Rig(host));
        wire.Drop(cause);
        host.Step(3);
        Assert.True(host.Log.Contains("Disconnect cause: " + cause));
        Assert.Equal("ConnectionError", host.ActiveScene);
    }

    [Fact]
    public void A_failed_connect_goes_to_the_error_scene_with_or_without_a_room_service()
    {
        var refused = Enter("A", transport: () => new ScriptedTransport { FailConnect = true });
        refused.Step(3);
        Assert.True(refused.Log.Contains("Disconnect cause: ExceptionOnConnect"));
        Assert.Equal("ConnectionError", refused.ActiveScene);

        // A null transport must end like a refused connection, in the error scene and not in an
        // exception.
        var none = Enter("B", noService: true);
        none.Step(3);
        Assert.Equal("ConnectionError", none.ActiveScene);
    }

    [Theory]
    [InlineData("room full", "RoomFull")]
    [InlineData("full", "RoomFull")]
    [InlineData("room closed", "ConnectionError")]
    [InlineData("bad room name", "ConnectionError")]
    public void A_refused_join_goes_to_the_full_room_or_the_error_scene_without_an_avatar(string reason, string scene)
    {
        // The custom spawn is set to show that a refused join uses it up as well, so it cannot
        // leak into the next attempt.
        var host = Enter("A", customSpawn: "Door7", transport: () => new ScriptedTransport { RefuseJoin = reason });
        host.Step(3);
        Assert.Equal(scene, host.ActiveScene);
        // Null both when the connector went with its scene and when it is there without a rig, so
        // the check holds after the change of scene.
        Assert.Null(host.World.TryGet<RoomConnector>()?.PlayerRig);
        Assert.Equal("", host.World.Get<SceneChange>().CustomSpawnPoint);
        Assert.False(host.World.Room.IsConnected);
        // Exactly one entry may carry the reason: the refusal has to be logged, and not twice.
        Assert.Single(host.Log.Entries, e => e.Message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// "Abu-Bakr-123456" is cut at its second dash and keeps the first, which belongs to the name.
    /// "Ali--123456" loses one dash and keeps the other, a name without a dash stays whole, and a
    /// leading dash leaves the empty string.
    /// </summary>
    [Theory]
    [InlineData("Abu-Bakr-123456", "Abu-Bakr")]
    [InlineData("Aisha-123456", "Aisha")]
    [InlineData("Aisha", "Aisha")]
    [InlineData("Ali--123456", "Ali-")]
    [InlineData("-123456", "")]
    public void The_name_tag_drops_only_the_suffix_after_the_last_dash(string network, string shown) =>
        Assert.Equal(shown, NameRules.ShownPart(network));

    [Fact]
    public void The_minimap_follows_the_local_body_even_when_another_players_copy_comes_first()
    {
        var a = Enter("A");
        var b = Enter("B"); // B's world holds A's copy before B's own avatar
        // Added after both avatars exist, so the camera has to choose between them and cannot
        // simply take the one present.
        var map = b.World.CreateObject("Map").AddComponent<MiniMapCamera>();
        b.StepSeconds(1.2f);
        var own = b.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        Assert.Equal(own.Position + new Vector3(0, 500, 0), map.Transform.Position);
        // Keeps A's host reachable to the end of the test, so the garbage collector cannot take it
        // while B still relies on A's copy.
        GC.KeepAlive(a);
    }

    [Fact]
    public void Another_players_copy_shows_its_name_and_never_moves_or_animates_from_local_input()
    {
        var a = Enter("Abu-Bakr");
        var b = Enter("Bilal");
        b.Step(2);
        var copies = b.World.AllObjects.Where(o => o.Name == "ZevodazOvovuvuzo1").ToList();
        // Both players use the default character, so the two objects share a name and only IsMine
        // tells them apart.
        var theirs = copies.Single(o => !o.GetComponent<NetworkView>()!.IsMine);
        Assert.Equal("Abu-Bakr", theirs.Transform.Find("Tag")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("2 Players", b.FindOrThrow("Count").GetComponent<Label>()!.Text);

        var body = theirs.Transform.GetChild(3);
        // The key is pressed in B's world, where it drives B's own avatar. A's copy must keep
        // exactly the same position, since A sends no movement and local input must not reach it.
        var before = body.Position;
        b.Input.SetKey(Key.W, true);
        b.StepSeconds(1f);
        Assert.Equal(before, body.Position);
        Assert.False(body.GameObject.Transform.Find("Character")!.GameObject.GetComponent<Pilgrimage.Platform.Rendering.Animator>()!.GetBool("Walking"));
        GC.KeepAlive(a);
    }
}
