/*
 * Starts a server with two well-behaved players, sends it forbidden messages, floods, malformed
 * calls and bad names, and checks what the offender is told and what the rest of the room sees.
 * xUnit builds a new instance for each test case, so InitializeAsync gives each its own server and
 * event logs, and assertions over the observer's whole history need no reset.
 * GoodPlayerStillReachesObserver shows that the room still works and also acts as a fence: once
 * its move has arrived, messages relayed to the observer earlier have arrived too.
 */
using Pilgrimage.Contracts.Rooms;
using System.Numerics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

/// <summary>
/// A raw client breaks one rule at a time while a good player and an observer share its room. After
/// the bad message the hostile client sends a good one; the observer seeing that proves the bad one
/// was handled first and had no effect.
/// </summary>
public sealed class HostileClientTests : IAsyncLifetime
{
    private const string RoomName = "Muzdalifah";
    private TestServer _server = null!;
    private TestPlayer _good = null!;
    private TestPlayer _observer = null!;
    private int _goodAvatar;

    /// <summary>
    /// The observer joins before the avatar is spawned and then waits for it, so this spawn is
    /// already in its log when a test starts. Assertions that allow only known object ids count on
    /// that.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _good = await TestPlayer.JoinAsync(_server.BaseUrl, "Good", RoomName);
        _observer = await TestPlayer.JoinAsync(_server.BaseUrl, "Observer", RoomName);
        _goodAvatar = await _good.SpawnAsync("ZevodazOvovuvuzo4", Vector3.Zero);
        await _observer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == _goodAvatar);
    }

    public async Task DisposeAsync()
    {
        await _good.DisposeAsync();
        await _observer.DisposeAsync();
        await _server.DisposeAsync();
    }

    private static SpawnObject Spawn(int id, string template = "Emoji-1") => new() { ObjectId = id, Template = template, Pose = new Pose() };

    /// <summary>A finite pose whose rotation turns every honest client's view to NaN.</summary>
    private static Pose Poisoned => new() { Rx = 3e30f, Rw = 3e30f };

    private static ObjectStateUpdate State(int id, float x) => new() { ObjectId = id, Pose = new Pose { Px = x } };

    /// <summary>
    /// Pairs a case name with text expected both in the refusal and in the server's warning. The
    /// name picks the message in the test's switch, so a row added here needs an arm there, or the
    /// case ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> BrokenRules() => new()
    {
        { "template off the allow-list", "template not allowed" },
        { "template with a path", "template not allowed" },
        { "id of another actor", "does not carry the sender's actor number" },
        { "id without a serial", "does not carry the sender's actor number" },
        { "id already in use", "already in use" },
        { "pose not finite", "pose is not finite" },
        { "rotation far from unit length", "rotation is not of unit length" },
        { "spawn with a poisoned rotation", "rotation is not of unit length" },
        { "position out of bounds", "position out of bounds" },
        { "too many flags", "too many flags" },
        { "move another's object", "not an own object" },
        { "destroy another's object", "not an own object" },
        { "empty message", "empty message" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public async Task A_broken_rule_is_rejected_and_logged_and_the_room_carries_on(string rule, string reason)
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var c = hostile.Connection;
        var own = NetObjectIds.Make(hostile.Actor, 1);
        // Seeing this spawn at the observer proves that own is a live object. The duplicate-id
        // case and the bad-pose cases depend on it, since another rule could otherwise refuse them
        // first.
        await c.SendAsync(RoomHubNames.Spawn, Spawn(own));
        await _observer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == own);

        // New spawns use own + 1, an id not yet taken, so that the id itself is not the reason for
        // refusal, while the duplicate case reuses own. The x of 3e7 is finite, so a check for NaN
        // alone would let it through. The 3e30 in the poisoned rotation is finite too, though its
        // square overflows a float to infinity.
        var bad = rule switch
        {
            "template off the allow-list" => c.SendAsync(RoomHubNames.Spawn, Spawn(own + 1, "Kaaba")),
            "template with a path" => c.SendAsync(RoomHubNames.Spawn, Spawn(own + 1, "../Emoji-1")),
            "id of another actor" => c.SendAsync(RoomHubNames.Spawn, Spawn(NetObjectIds.Make(_good.Actor, 9))),
            "id without a serial" => c.SendAsync(RoomHubNames.Spawn, Spawn(NetObjectIds.Make(hostile.Actor, 0))),
            "id already in use" => c.SendAsync(RoomHubNames.Spawn, Spawn(own, "Chat-1")),
            "pose not finite" => c.SendAsync(RoomHubNames.State, new ObjectStateUpdate { ObjectId = own, Pose = new Pose { Px = float.NaN } }),
            "rotation far from unit length" => c.SendAsync(RoomHubNames.State, new ObjectStateUpdate { ObjectId = own, Pose = Poisoned }),
            "spawn with a poisoned rotation" => c.SendAsync(RoomHubNames.Spawn, new SpawnObject { ObjectId = own + 1, Template = "Emoji-2", Pose = Poisoned }),
            "position out of bounds" => c.SendAsync(RoomHubNames.State, State(own, 3e7f)),
            "too many flags" => c.SendAsync(RoomHubNames.Spawn, new SpawnObject
            {
                ObjectId = own + 1, Template = "Emoji-2", Flags = Enumerable.Range(0, 40).ToDictionary(i => "f" + i, _ => true),
            }),
            "move another's object" => c.SendAsync(RoomHubNames.State, State(_goodAvatar, 99)),
            "destroy another's object" => c.SendAsync(RoomHubNames.Despawn, new DespawnObject { ObjectId = _goodAvatar }),
            "empty message" => c.SendAsync(RoomHubNames.Spawn, (SpawnObject?)null),
            _ => throw new ArgumentOutOfRangeException(nameof(rule)),
        };
        await bad;
        // SendAsync does not wait for the server's verdict, so a refusal never throws here; it
        // arrives as an event, checked next.
        await c.SendAsync(RoomHubNames.State, State(own, 42));

        await hostile.RefusedAsync(reason);
        await _observer.Events.WaitFor<NetObjectState>(s => s.ObjectId == own && s.Position.X == 42);
        Assert.DoesNotContain(_observer.Events.All<NetObjectSpawn>(), s => s.ObjectId != own && s.ObjectId != _goodAvatar);
        // The good avatar has not been moved yet, so a state for it here could only be the hostile
        // move to 99. For this reason the good player's own move has to come last, after these
        // checks.
        Assert.DoesNotContain(_observer.Events.All<NetObjectState>(), s => s.ObjectId == _goodAvatar || !float.IsFinite(s.Position.X));
        Assert.All(_observer.Events.All<NetObjectState>(), s => Assert.InRange(s.Rotation.Length(), 0.99f, 1.01f));
        Assert.All(_observer.Events.All<NetObjectState>(), s => Assert.InRange(s.Position.X, -10_000f, 10_000f));
        Assert.Empty(_observer.Events.All<Despawned>());
        Assert.True(_server.Logs.Contains(LogLevel.Warning, reason), "no warning logged for " + rule);
        await GoodPlayerStillReachesObserver(7);
    }

    [Fact]
    public async Task Objects_past_the_limit_of_a_client_are_refused()
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var limit = new RoomLimits().MaxObjectsPerClient;
        for (var serial = 1; serial <= limit + 3; serial++)
        {
            await hostile.Connection.SendAsync(RoomHubNames.Spawn, Spawn(NetObjectIds.Make(hostile.Actor, serial)));
        }

        await hostile.RefusedAsync("too many objects");
        await GoodPlayerStillReachesObserver(8);
        // The first refusal comes after the permitted spawns were handled, and the good player's
        // move reaches the observer after them, so they can all be counted here. Equality catches
        // a limit that sets in too early as well as one that sets in too late.
        Assert.Equal(limit, _observer.Events.All<NetObjectSpawn>().Count(s => s.OwnerActor == hostile.Actor));
    }

    [Fact]
    public async Task A_flood_past_the_message_rate_is_dropped_while_others_carry_on()
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var own = NetObjectIds.Make(hostile.Actor, 1);
        await hostile.Connection.SendAsync(RoomHubNames.Spawn, Spawn(own));
        const int flood = 2000;
        for (var i = 0; i < flood; i++)
        {
            await hostile.Connection.SendAsync(RoomHubNames.State, State(own, i));
        }

        await hostile.RefusedAsync("too many messages");
        await GoodPlayerStillReachesObserver(9);
        // At least one update must get through, so the limit thins the flood rather than muting
        // the sender from the start; at most 1000 of the 2000 may.
        Assert.InRange(_observer.Events.All<NetObjectState>().Count(s => s.ObjectId == own), 1, flood / 2);
        Assert.True(hostile.Events.All<Refused>().Count < 100, "rejection notices are not throttled");
    }

    [Fact]
    public async Task An_oversized_message_closes_only_the_sender()
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var own = NetObjectIds.Make(hostile.Actor, 1);
        // The template has 20,007 characters. Unlike the broken rules above, this ends the
        // connection: the sender gets a Dropped event and the observer a Left event, instead of a
        // Refused with a reason.
        var huge = new SpawnObject { ObjectId = own, Template = "Emoji-1" + new string('9', 20_000) };

        await hostile.Connection.SendAsync(RoomHubNames.Spawn, huge);

        await hostile.Events.WaitFor<Dropped>();
        await _observer.Events.WaitFor<Left>(l => l.Player.ActorNumber == hostile.Actor);
        await GoodPlayerStillReachesObserver(10);
        Assert.DoesNotContain(_observer.Events.All<NetObjectSpawn>(), s => s.ObjectId == own);
        Assert.True(_server.Logs.Contains(LogLevel.Warning, "dropped"));
    }

    [Fact]
    public async Task Room_calls_before_connect_or_join_are_refused()
    {
        await using var hostile = await HostileClient.OpenAsync(_server.BaseUrl);

        // The invocation completes normally even though the join is refused: the refusal is data
        // in the JoinRoomReply event, not an exception.
        await hostile.Connection.InvokeAsync(RoomHubNames.JoinOrCreate, new JoinRoomRequest { RoomName = RoomName });
        var reply = await hostile.Events.WaitFor<JoinRoomReply>();
        // The id is a literal because a client outside a room has been given no actor number to
        // build one from.
        await hostile.Connection.SendAsync(RoomHubNames.Spawn, Spawn(1001));

        Assert.False(reply.Joined);
        Assert.Equal("connect first", reply.FailureReason);
        await hostile.RefusedAsync("not in a room");
        Assert.Empty(_observer.Events.All<Joined>());
        await GoodPlayerStillReachesObserver(11);
    }

    [Fact]
    public async Task Malformed_calls_fail_for_the_sender_alone()
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);

        // Sent without waiting for a result, so its failure does not throw here. The InvokeAsync
        // calls below wait for the server's answer and therefore do throw.
        await hostile.Connection.SendAsync(RoomHubNames.State, 12345);
        await Assert.ThrowsAsync<HubException>(() => hostile.Connection.InvokeAsync(RoomHubNames.Spawn, "not a spawn"));
        // OnDisconnectedAsync is a lifetime method of the SignalR Hub class, so it exists on the
        // server but must not be callable by name.
        await Assert.ThrowsAsync<HubException>(() => hostile.Connection.InvokeAsync("OnDisconnectedAsync", (object?)null));
        await Assert.ThrowsAsync<HubException>(() => hostile.Connection.InvokeAsync("NoSuchMethod"));

        await GoodPlayerStillReachesObserver(12);
        Assert.DoesNotContain(_observer.Events.All<NetObjectSpawn>(), s => s.OwnerActor == hostile.Actor);
    }

    /// <summary>
    /// The nickname "Fine" marks a row that tests the room name; the other rows test the nickname.
    /// Combining accents with no letter to sit on do not make a name. One zero-width or direction
    /// character is enough to refuse a room name, while a nickname merely loses its control and
    /// direction characters if enough remains.
    /// </summary>
    public static TheoryData<string, string> BadNames() => new()
    {
        { new string('n', 33), "Lobby" },
        { "\u0001\u0002", "Lobby" },
        { "   ", "Lobby" },
        { "     -123456", "Lobby" },
        { "\u200E\u0007\t-123456", "Lobby" },
        { "Fine", new string('r', 65) },
        { "Fine", "bad\nroom" },
        { "Fine", "" },
        { "\u0301\u0301\u0308", "Lobby" },
        { "Fine", "Lob\u200Bby" },
        { "Fine", "Lobby\u202E" },
        { "Fine", "\u0301" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task Bad_nicknames_and_room_names_are_refused(string nick, string room)
    {
        await using var player = new Net.Clients.SignalRRoomTransport(_server.BaseUrl);
        // The two refusals surface differently: a bad nickname makes ConnectAsync throw, while a
        // bad room name comes back as a result with Joined false. The nickname path returns early
        // because there is then no connection to join with.
        var nickOk = nick == "Fine";

        if (!nickOk)
        {
            var refused = await Assert.ThrowsAsync<ServiceException>(() => player.ConnectAsync(nick, new RoomConnectSettings("test")));
            Assert.Contains("nickname", refused.Message, StringComparison.Ordinal);
            return;
        }

        await player.ConnectAsync(nick, new RoomConnectSettings("test"));
        var result = await player.JoinOrCreateAsync(room, new RoomOptions());
        Assert.False(result.Joined);
        Assert.Contains("room name", result.FailureReason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Nicknames_lose_their_control_and_direction_characters()
    {
        // The bell, the escape and the right-to-left override are removed, but "[31m" stays
        // because its characters are printable, and without the escape they are plain text.
        await using var player = await TestPlayer.JoinAsync(_server.BaseUrl, "Zay\u0007nab\u001b[31m\u202e", RoomName);

        var joined = await _observer.Events.WaitFor<Joined>(j => j.Player.ActorNumber == player.Actor);

        Assert.Equal("Zaynab[31m", joined.Player.NickName);
    }

    /// <summary>
    /// Callers pass an x other than 0, where the avatar was spawned, so the awaited position
    /// differs from the spawn pose.
    /// </summary>
    private async Task GoodPlayerStillReachesObserver(float x)
    {
        await _good.SendStateAsync(_goodAvatar, new Vector3(x, 0, 0));
        await _observer.SeesStateAsync(_goodAvatar, new Vector3(x, 0, 0));
    }
}
