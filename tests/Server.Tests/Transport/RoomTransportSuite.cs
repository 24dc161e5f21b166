/*
 * Holds the room transport tests and leaves three steps to subclasses: start a host with given
 * limits, make a transport for it, stop it. xUnit builds a new instance for each test case, so
 * InitializeAsync and DisposeAsync give each case its own host and rooms. A test gets its players
 * through Join or Connect, acts through one player, waits for the effect in another player's
 * events, and only then checks what must not have arrived. The expected actor numbers, counts and
 * refusal texts are exact, so both hosts have to agree on them.
 */
using System.Numerics;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Transport;

/// <summary>
/// What every room transport must do, run against the in-memory room and the real server alike. The
/// server's settings: "Small" takes two players, "Private" is closed, a client owns at most three objects.
/// After a refused message a good one follows; seeing it proves the refused one was handled and had no effect.
/// </summary>
public abstract class RoomTransportSuite : IAsyncLifetime
{
    /// <summary>
    /// Filled by Transport() as soon as a transport is made, so those of a test that fails halfway,
    /// or whose connect throws, are still disposed.
    /// </summary>
    private readonly List<IRoomTransport> _transports = [];

    protected abstract Task StartAsync(RoomLimits limits);

    /// <summary>
    /// Called once for each player, after StartAsync has finished. Transports made within one test
    /// must reach the same host, or the players would never see each other.
    /// </summary>
    protected abstract IRoomTransport NewTransport();

    protected abstract Task StopAsync();

    public Task InitializeAsync()
    {
        // Rooms not named here, such as "Lobby" or "Gates", have no entry in Rooms; the tests use
        // them for ordinary play with up to three players.
        var limits = new RoomLimits { MaxObjectsPerClient = 3 };
        limits.Rooms["Small"] = new RoomPolicy { MaxPlayers = 2 };
        limits.Rooms["Private"] = new RoomPolicy { IsOpen = false };
        return StartAsync(limits);
    }

    /// <summary>
    /// The transports go first, while their host is still running, and the host stops last. In the
    /// "dispose" case the owner's transport has been disposed by the test already, so a transport
    /// must accept a second DisposeAsync.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var t in _transports)
        {
            await t.DisposeAsync();
        }

        await StopAsync();
    }

    private IRoomTransport Transport()
    {
        var t = NewTransport();
        _transports.Add(t);
        return t;
    }

    private Task<TestPlayer> Join(string nick, string room) => TestPlayer.JoinAsync(Transport(), nick, room);

    /// <summary>
    /// Leaves the player connected but in no room, for tests that need the join result itself or a
    /// sender outside a room.
    /// </summary>
    private Task<TestPlayer> Connect(string nick) => TestPlayer.ConnectAsync(Transport(), nick);

    [Fact]
    public async Task Two_players_see_each_others_objects_poses_and_nicknames()
    {
        var amina = await Join("Amina-111111", "Lobby");
        var bilal = await Join("Bilal-222222", "Lobby");

        Assert.Equal(["Amina-111111", "Bilal-222222"], bilal.Room!.Players.Select(p => p.NickName));
        // Actor numbers start at 1 and follow the order of joining, so Amina has 1 and Bilal 2.
        Assert.Equal((1, 2), (amina.Actor, bilal.Actor));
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

        await amina.SendStateAsync(aminaAvatar, new Vector3(3, 0, 4), new() { ["run"] = true });
        // This wait and the spawn waits above come before the negative checks below, so both
        // messages have been relayed by the time Amina's events are searched for echoes.
        var state = await bilal.SeesStateAsync(aminaAvatar, new Vector3(3, 0, 4));
        Assert.True(state.Flags["run"]);

        // Nobody hears their own messages back.
        Assert.DoesNotContain(amina.Events.All<NetObjectSpawn>(), s => s.ObjectId == aminaAvatar);
        Assert.DoesNotContain(amina.Events.All<NetObjectState>(), s => s.ObjectId == aminaAvatar);
    }

    [Fact]
    public async Task A_later_joiner_gets_the_buffered_objects_at_their_latest_pose()
    {
        var owner = await Join("Owner", "Arafat");
        var watcher = await Join("Watcher", "Arafat");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo1", Vector3.Zero);
        var balloon = await owner.SpawnAsync("Emoji-12", Vector3.One);
        await owner.SendStateAsync(avatar, new Vector3(5, 0, 0));
        await owner.SendStateAsync(avatar, new Vector3(7, 1, 2), new() { ["walk"] = true });
        // The owner and the later joiner use separate connections, so the join could overtake the
        // last state. Once the watcher has seen (7, 1, 2), the room has handled it.
        await watcher.SeesStateAsync(avatar, new Vector3(7, 1, 2));

        var late = await Join("Late", "Arafat");

        var objects = late.Room!.Objects.ToDictionary(o => o.ObjectId);
        // Sorting the ids puts the avatar first, which relies on a later spawn by the same owner
        // getting a higher id.
        Assert.Equal([avatar, balloon], objects.Keys.Order());
        Assert.Equal(new Vector3(7, 1, 2), objects[avatar].Position);
        Assert.True(objects[avatar].Flags["walk"]);
        Assert.Equal(("Owner", owner.Actor, "Emoji-12"), (objects[balloon].OwnerNickName, objects[balloon].OwnerActor, objects[balloon].Template));
        Assert.Equal(3, late.Room.Players.Count);
    }

    /// <summary>
    /// Four ways of going must look the same to those who stay. Leaving with true, the inactive
    /// variant, must free the place and drop the objects just as a final leave does.
    /// </summary>
    [Theory]
    [InlineData("leave")]
    [InlineData("leave-inactive")]
    [InlineData("disconnect")]
    [InlineData("dispose")]
    public async Task An_owner_that_goes_takes_its_objects_and_place_with_it(string how)
    {
        var owner = await Join("Owner", "Mina");
        var other = await Join("Other", "Mina");
        int[] ids = [await owner.SpawnAsync("ZevodazOvovuvuzo2", Vector3.Zero), await owner.SpawnAsync("Chat-3", Vector3.UnitY)];
        await other.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == ids[1]);

        switch (how)
        {
            case "leave": await owner.Transport.LeaveAsync(false); break;
            case "leave-inactive": await owner.Transport.LeaveAsync(true); break;
            case "disconnect": await owner.Transport.DisconnectAsync(); break;
            default: await owner.Transport.DisposeAsync(); break;
        }

        // The leave and the two despawns are awaited separately, so the test does not fix their
        // order, only that all three arrive.
        var left = await other.Events.WaitFor<Left>();
        Assert.Equal(owner.Actor, left.Player.ActorNumber);
        foreach (var id in ids)
        {
            await other.Events.WaitFor<Despawned>(d => d.ObjectId == id);
        }

        var next = await Join("Next", "Mina");
        Assert.Empty(next.Room!.Objects);
        // Players are listed by time of joining, not by actor number: Other has 2 and comes first,
        // while Next takes the freed number 1 and comes second.
        Assert.Equal(["Other", "Next"], next.Room.Players.Select(p => p.NickName));
        Assert.Equal(owner.Actor, next.Actor);
        // Only this case checks what the owner itself is told: a disconnect it asked for must be
        // reported with the client's own cause, not as a lost connection.
        if (how == "disconnect")
        {
            Assert.Equal(DisconnectCause.DisconnectByClientLogic, (await owner.Events.WaitFor<Dropped>()).Cause);
        }
    }

    [Fact]
    public async Task Joining_another_room_leaves_the_first_with_its_objects()
    {
        var mover = await Join("Mover", "Lobby");
        var stayer = await Join("Stayer", "Lobby");
        var avatar = await mover.SpawnAsync("ZevodazOvovuvuzo5", Vector3.Zero);
        await stayer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);

        // No leave is sent first; the join alone must take the mover out of Lobby. Gates was
        // empty, so numbering starts afresh there at 1.
        var gates = await mover.JoinAsync("Gates");

        Assert.Equal((true, 1), (gates.Joined, gates.LocalActorNumber));
        await stayer.Events.WaitFor<Despawned>(d => d.ObjectId == avatar);
        await stayer.Events.WaitFor<Left>(l => l.Player.NickName == "Mover");
        // A new joiner reads the room's stored objects, which shows that the avatar is gone from
        // the room itself and not merely announced as removed.
        var late = await Join("Late", "Lobby");
        Assert.Empty(late.Room!.Objects);
    }

    [Fact]
    public async Task A_room_takes_its_capacity_from_the_server_and_refuses_a_full_room_until_someone_leaves()
    {
        var first = await Connect("First");
        // The client asks for 50 places, but the room's policy says 2 and wins; the result must
        // report 2, and the third player is refused on that number.
        var created = await first.JoinAsync("Small", maxPlayers: 50);
        var second = await Join("Second", "Small");
        var third = await Connect("Third");

        var refused = await third.JoinAsync("Small", maxPlayers: 50);

        Assert.Equal((true, 2), (created.Joined, created.MaxPlayers));
        Assert.Equal((false, "room full"), (refused.Joined, refused.FailureReason));
        Assert.DoesNotContain(first.Events.All<Joined>(), j => j.Player.NickName == "Third");
        // Leaving as inactive must not hold the place. Nothing waits for a Left event here, so the
        // place has to be free once LeaveAsync completes.
        await second.Transport.LeaveAsync(true);
        var admitted = await third.JoinAsync("Small");
        Assert.Equal((true, 2), (admitted.Joined, admitted.Players.Count));
    }

    [Fact]
    public async Task A_closed_room_takes_nobody_and_a_client_cannot_close_one()
    {
        var visitor = await Connect("Visitor");
        var creator = await Connect("Creator");

        var refused = await visitor.Transport.JoinOrCreateAsync("Private", new RoomOptions());
        // Hidden has no policy, and the creator asks for it closed with one place. If the host
        // honoured either wish, Guest would be refused; instead both players are in.
        var created = await creator.Transport.JoinOrCreateAsync("Hidden", new RoomOptions(IsOpen: false, MaxPlayers: 1));
        var guest = await Join("Guest", "Hidden");

        Assert.Equal((false, "room closed"), (refused.Joined, refused.FailureReason));
        Assert.True(created.Joined);
        Assert.Equal(2, guest.Room!.Players.Count);
    }

    /// <summary>
    /// Each row breaks one rule. The first three pair a bad template with a valid id: "Emoji-"
    /// lacks its number and "Chat-1234567" has one that is too long, while "Emoji-12" passes
    /// elsewhere. The last three keep a good template and spoil the id or the rotation.
    /// </summary>
    public static TheoryData<string, string, string> RefusedSpawns() => new()
    {
        { "Kaaba", "template not allowed on the network", "own id" },
        { "Emoji-", "template not allowed on the network", "own id" },
        { "Chat-1234567", "template not allowed on the network", "own id" },
        { "ZevodazOvovuvuzo1", "object id does not carry the sender's actor number", "another's id" },
        { "ZevodazOvovuvuzo1", "object id does not carry the sender's actor number", "no serial" },
        { "ZevodazOvovuvuzo1", "rotation is not of unit length", "poisoned rotation" },
    };

    [Theory]
    [MemberData(nameof(RefusedSpawns))]
    public async Task A_spawn_that_breaks_a_rule_is_refused_with_what_and_why_and_reaches_nobody(string template, string reason, string how)
    {
        var sender = await Join("Sender", "Lobby");
        var watcher = await Join("Watcher", "Lobby");
        // With the sender as actor 1 and the watcher as 2, the first arm builds an id under actor
        // 2 and the second one under actor 1 with serial 0. Both must give the same reason, so
        // serials count from 1.
        var id = how switch
        {
            "another's id" => NetObjectIds.Make(watcher.Actor, 1),
            "no serial" => NetObjectIds.Make(sender.Actor, 0),
            _ => NetObjectIds.Make(sender.Actor, 1),
        };
        // Squaring 3e30 gives about 9e60, beyond the float maximum of about 3.4e38, so the squared
        // length becomes infinite. The unit length check has to refuse that as well as an ordinary
        // wrong length.
        var rotation = how == "poisoned rotation" ? new Quaternion(3e30f, 0, 0, 3e30f) : Quaternion.Identity;

        await sender.SpawnAsync(id, template, Vector3.Zero, rotation);
        var good = await sender.SpawnAsync("Emoji-7", Vector3.One);

        var refusal = await sender.RefusedAsync("Spawn", reason);
        Assert.Equal($"'{template}' (object {id})", refusal.Subject);
        var seen = await watcher.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == good);
        Assert.Equal([seen], watcher.Events.All<NetObjectSpawn>());
    }

    [Fact]
    public async Task Only_the_owner_moves_or_removes_an_object()
    {
        var owner = await Join("Owner", "Lobby");
        var thief = await Join("Thief", "Lobby");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo4", Vector3.Zero);
        await thief.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);

        await thief.SendStateAsync(avatar, new Vector3(9, 9, 9));
        await thief.Transport.DespawnAsync(avatar);

        // Both refusals are awaited before the owner moves, so the state the thief then sees shows
        // that the object outlived the despawn attempt and still obeys its owner.
        await thief.RefusedAsync("State", "not an own object");
        await thief.RefusedAsync("Despawn", "not an own object");
        await owner.SendStateAsync(avatar, new Vector3(2, 0, 0));
        await thief.SeesStateAsync(avatar, new Vector3(2, 0, 0));
        // The owner gets no echo of its own state, so an entry here could only come from the
        // thief's refused messages.
        Assert.Empty(owner.Events.All<NetObjectState>());
        Assert.Empty(owner.Events.All<Despawned>());
    }

    [Fact]
    public async Task Objects_past_a_clients_limit_are_refused()
    {
        var sender = await Join("Sender", "Lobby");
        var watcher = await Join("Watcher", "Lobby");
        // With a limit of 3, the spawns for i = 0, 1 and 2 pass and the one for i = 3 is refused.
        // The Chat spawn after it is refused too, so the limit counts objects of different
        // templates together.
        for (var i = 0; i < 4; i++)
        {
            await sender.SpawnAsync("Emoji-" + i, Vector3.Zero);
        }

        await sender.RefusedAsync("Spawn", "too many objects");
        var last = await sender.SpawnAsync("Chat-9", Vector3.Zero);
        await sender.RefusedAsync("Spawn", "too many objects");
        // Serial 1 is the sender's first object. Moving it after the refusals shows that it was
        // not pushed out to make room, and gives the watcher a last event to wait for before
        // counting spawns.
        await sender.SendStateAsync(NetObjectIds.Make(sender.Actor, 1), Vector3.UnitX);
        await watcher.SeesStateAsync(NetObjectIds.Make(sender.Actor, 1), Vector3.UnitX);
        Assert.Equal(3, watcher.Events.All<NetObjectSpawn>().Count);
        Assert.DoesNotContain(watcher.Events.All<NetObjectSpawn>(), s => s.ObjectId == last);
    }

    [Fact]
    public async Task A_pose_out_of_bounds_or_not_of_unit_rotation_is_refused()
    {
        var owner = await Join("Owner", "Lobby");
        var watcher = await Join("Watcher", "Lobby");
        var avatar = await owner.SpawnAsync("ZevodazOvovuvuzo4", Vector3.Zero);

        // Built by hand to carry the overflowing rotation while the position stays valid. The next
        // state does the reverse, with z = 2,000,000 out of bounds, so each refusal has a single
        // cause.
        await owner.Transport.SendStateAsync(new NetObjectState(avatar, Vector3.Zero, new Quaternion(3e30f, 0, 0, 3e30f), new Dictionary<string, bool>(), 0));
        await owner.SendStateAsync(avatar, new Vector3(0, 0, 2e6f));
        await owner.SendStateAsync(avatar, new Vector3(1, 0, 0));

        await owner.RefusedAsync("State", "rotation is not of unit length");
        await owner.RefusedAsync("State", "position out of bounds");
        await watcher.SeesStateAsync(avatar, new Vector3(1, 0, 0));
        Assert.Single(watcher.Events.All<NetObjectState>());
    }

    /// <summary>
    /// Besides the empty and blank names, these are combining accents with no letter to sit on, a
    /// zero-width space with a direction override, and 33 characters.
    /// </summary>
    public static TheoryData<string> BadNicknames() => ["", "   ", "\u0301\u0308", "\u200B\u202E", new string('n', 33)];

    [Theory]
    [MemberData(nameof(BadNicknames))]
    public async Task A_nickname_that_shows_nothing_or_is_too_long_is_refused(string nick)
    {
        // A bad nickname makes ConnectAsync throw, before any room is involved; a bad room name,
        // by contrast, comes back as a failed join result.
        var error = await Assert.ThrowsAsync<ServiceException>(() => Transport().ConnectAsync(nick, new RoomConnectSettings("test")));
        Assert.Contains("nickname", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> BadRoomNames() => ["", " ", "Lob\u200Bby", "Lobby\u202E", "\u0301", "bad\nroom", new string('r', 65)];

    [Theory]
    [MemberData(nameof(BadRoomNames))]
    public async Task A_room_name_with_characters_a_name_may_not_hold_is_refused(string room)
    {
        var player = await Connect("Fine");

        var result = await player.JoinAsync(room);

        Assert.False(result.Joined);
        Assert.Contains("room name", result.FailureReason, StringComparison.Ordinal);
        // The failed join is reported twice, in the returned result and as a refusal event, and
        // both must carry the same reason.
        await player.RefusedAsync("JoinOrCreate", result.FailureReason!);
    }

    [Fact]
    public async Task Voice_reaches_the_other_players_of_the_room_in_order_never_the_sender_nor_another_room()
    {
        var amina = await Join("Amina", "Lobby");
        var bilal = await Join("Bilal", "Lobby");
        var chidi = await Join("Chidi", "Gates");

        for (var seq = 0; seq < 3; seq++)
        {
            // The first byte is 10 plus the sequence number, so the check on what Bilal heard can
            // tell a swapped payload from a swapped number.
            await amina.Transport.SendVoiceAsync(seq, [(byte)(10 + seq), 1, 2]);
        }

        await chidi.Transport.SendVoiceAsync(0, [99]);
        await bilal.Events.WaitFor<VoicePacket>(v => v.Sequence == 2, "the third voice frame");
        var heard = bilal.Events.All<VoicePacket>();
        Assert.Equal([(amina.Actor, 0, 10), (amina.Actor, 1, 11), (amina.Actor, 2, 12)], heard.Select(v => (v.Actor, v.Sequence, (int)v.Opus[0])));
        await bilal.Transport.SendVoiceAsync(0, [7]);
        await amina.Events.WaitFor<VoicePacket>(v => v.Actor == bilal.Actor, "Bilal's voice frame");
        // One entry, from Bilal, shows that Amina's three earlier frames did not come back to her.
        Assert.Equal([bilal.Actor], amina.Events.All<VoicePacket>().Select(v => v.Actor));
        Assert.Empty(chidi.Events.All<VoicePacket>());
        Assert.DoesNotContain(bilal.Events.All<VoicePacket>(), v => v.Opus[0] == 99);
    }

    /// <summary>
    /// 0 and 401 lie just outside the allowed 1 to 400 bytes. The first row has a valid size, so
    /// only the missing room can be the cause.
    /// </summary>
    public static TheoryData<string, int, string> RefusedVoice() => new()
    {
        { "outside a room", 3, "not in a room" },
        { "empty", 0, "a voice frame has 1 to 400 bytes" },
        { "too big", 401, "a voice frame has 1 to 400 bytes" },
    };

    [Theory]
    [MemberData(nameof(RefusedVoice))]
    public async Task Voice_from_outside_the_room_or_of_a_bad_size_is_refused_and_relayed_to_nobody(string how, int bytes, string reason)
    {
        var listener = await Join("Listener", "Lobby");
        var sender = how == "outside a room" ? await Connect("Sender") : await Join("Sender", "Lobby");

        await sender.Transport.SendVoiceAsync(0, new byte[bytes]);

        await sender.RefusedAsync("Voice", reason);
        // A third player sends the good frame, since in the first case the sender is in no room
        // and could not. The refusal is awaited first, so the listener's single packet must be the
        // good one.
        var good = await Join("Good", "Lobby");
        await good.Transport.SendVoiceAsync(5, [1]);
        await listener.Events.WaitFor<VoicePacket>(v => v.Actor == good.Actor, "the good frame");
        Assert.Single(listener.Events.All<VoicePacket>());
    }

    [Fact]
    public async Task Voice_past_the_message_rate_is_refused()
    {
        var talker = await Join("Talker", "Lobby");
        var listener = await Join("Listener", "Lobby");
        // The frames go out without a pause so that they exceed the rate. The test does not fix
        // the rate: some must be refused, one numbered 100 or higher must get through, and fewer
        // than 600 may arrive.
        const int flood = 600;
        for (var seq = 0; seq < flood; seq++)
        {
            await talker.Transport.SendVoiceAsync(seq, [1, 2, 3]);
        }

        await talker.RefusedAsync("Voice", "too many messages");
        await listener.Events.WaitFor<VoicePacket>(v => v.Sequence >= 100, "the first hundred frames");
        Assert.True(listener.Events.All<VoicePacket>().Count < flood, "every frame of the flood was relayed");
    }
}
