/*
 * Runs RoomRegistry in memory, without a network: each Client pairs a member with the list of
 * messages the registry sent to it, and the tests assert on those lists and on the room counts.
 * Connected makes and connects a member, and InRoom also joins it to a room. The registry gets a
 * ManualClock, so its message allowance refills only when a test advances time. With a burst of
 * six, longer tests must advance the clock or their calls are refused for the rate and not for the
 * rule under test.
 */
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Net.Tests.Contracts;

/// <summary>The room rules on a clock the test advances: message limits, connecting, despawns, leaving and empty rooms.</summary>
public sealed class RoomRegistryTests
{
    /// <summary>
    /// Timestamps count in TimeSpan ticks to match TimestampFrequency, so Advance(0.1) adds
    /// 1,000,000 ticks, which elapsed-time arithmetic reads back as 0.1 s.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        public override long GetTimestamp() => _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    private sealed record Client(RoomMember<(string Method, object Message)> Member, List<(string Method, object Message)> Heard)
    {
        /// <summary>
        /// The list is copied while the lock is held, so callers can enumerate the result while the
        /// registry goes on adding messages. The cast throws if a method name was sent with another
        /// message type.
        /// </summary>
        public IEnumerable<T> All<T>(string method) { lock (Heard) return [.. Heard.Where(h => h.Method == method).Select(h => (T)h.Message)]; }

        public int Refusals(string reason) => All<Rejection>(RoomHubNames.Rejected).Count(r => r.Reason == reason);
    }

    private readonly ManualClock _clock = new();
    private readonly RoomRegistry<(string Method, object Message)> _rooms;

    /// <summary>
    /// The frame function keeps the method name and message object as a tuple, so tests inspect
    /// typed messages without decoding anything.
    /// </summary>
    public RoomRegistryTests() =>
        _rooms = new(new RoomLimits { MessagesPerSecond = 10, MessageBurst = 6 }, (method, message) => (method, message), (_, _) => { }, _clock);

    private Client Connected(string nick)
    {
        var heard = new List<(string, object)>();
        // The callback and the Client share this one list, and both lock on it, so the lock here
        // and the one in All exclude each other.
        var client = new Client(_rooms.CreateMember(nick, m => { lock (heard) heard.Add(m); }), heard);
        Assert.True(_rooms.Connect(client.Member, new ConnectRequest { NickName = nick, AppVersion = "1.0" }).Accepted);
        return client;
    }

    private async Task<Client> InRoom(string nick, string room = "Mina")
    {
        var client = Connected(nick);
        await _rooms.JoinOrCreateAsync(client.Member, new JoinRoomRequest { RoomName = room });
        return client;
    }

    /// <summary>
    /// The id is built from the member's actor number, so the object counts as the sender's own. Rw
    /// = 1 with the other components zero is the identity rotation, which has unit length.
    /// </summary>
    private static SpawnObject Avatar(Client c, int n = 1) =>
        new() { ObjectId = NetObjectIds.Make(c.Member.ActorNumber, n), Template = "ZevodazOvovuvuzo1", Pose = new Pose { Rw = 1 } };

    [Theory]
    [InlineData("join")]
    [InlineData("spawn")]
    [InlineData("pose")]
    public async Task The_message_limit_refuses_past_the_burst_and_refills_with_time(string kind)
    {
        var amina = await InRoom("Amina");
        await _rooms.SpawnAsync(amina.Member, Avatar(amina)); // three of the six spent
        var n = 1;
        // Sends one message of the given kind and compares refusal counts before and after, so a
        // refusal for some other reason does not count as hitting the limit.
        async Task<bool> Refused()
        {
            var before = amina.Refusals("too many messages");
            switch (kind)
            {
                case "join": await _rooms.JoinOrCreateAsync(amina.Member, new JoinRoomRequest { RoomName = "Mina" }); break;
                case "spawn": await _rooms.SpawnAsync(amina.Member, Avatar(amina, ++n)); break;
                default: _rooms.State(amina.Member, new ObjectStateUpdate { ObjectId = NetObjectIds.Make(amina.Member.ActorNumber, 1), Pose = new Pose { Rw = 1 } }); break;
            }
            return amina.Refusals("too many messages") > before;
        }

        async Task<List<bool>> Times(int count)
        {
            var refused = new List<bool>();
            for (var i = 0; i < count; i++) refused.Add(await Refused());
            return refused;
        }

        // Connecting, joining and spawning used three of six, so three more pass and the fourth is
        // refused.
        Assert.Equal([false, false, false, true], await Times(4));
        _clock.Advance(0.1); // one message's worth
        Assert.Equal([false, true], await Times(2));
        // At ten messages a second, 60 s would earn 600, but the allowance stops at six, so the
        // seventh call is refused.
        _clock.Advance(60); // full again, never past the burst
        Assert.Equal([false, false, false, false, false, false, true], await Times(7));
    }

    public static TheoryData<string?, string?> Versions => new()
    {
        { "1.0", null },
        { new string('v', 32), null },
        { new string('v', 33), "bad app version" },
        { null, "bad app version" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_connect_needs_an_app_version_of_at_most_32_characters(string? version, string? reason)
    {
        var member = _rooms.CreateMember("c1", _ => { });
        var reply = _rooms.Connect(member, new ConnectRequest { NickName = "Amina", AppVersion = version! });
        Assert.Equal((reason is null, reason), (reply.Accepted, reply.FailureReason));
    }

    [Fact]
    public void A_second_connect_is_refused_and_keeps_the_first_nickname()
    {
        var amina = Connected("Amina");
        var again = _rooms.Connect(amina.Member, new ConnectRequest { NickName = "Bilal", AppVersion = "1.0" });
        Assert.Equal((false, "already connected"), (again.Accepted, again.FailureReason));
        Assert.Equal("Amina", amina.Member.NickName);
    }

    [Fact]
    public async Task A_despawn_removes_the_own_object_for_the_others_once()
    {
        var amina = await InRoom("Amina");
        var bilal = await InRoom("Bilal");
        var avatar = Avatar(amina);
        await _rooms.SpawnAsync(amina.Member, avatar);

        // Bilal does not own the avatar, so his request must be refused and leave the object in
        // place for Amina's own despawn to succeed.
        await _rooms.DespawnAsync(bilal.Member, new DespawnObject { ObjectId = avatar.ObjectId });
        Assert.Empty(amina.All<ObjectDespawned>(RoomHubNames.ObjectDespawned));
        await _rooms.DespawnAsync(amina.Member, new DespawnObject { ObjectId = avatar.ObjectId });
        await _rooms.DespawnAsync(amina.Member, new DespawnObject { ObjectId = avatar.ObjectId });

        Assert.Equal([avatar.ObjectId], bilal.All<ObjectDespawned>(RoomHubNames.ObjectDespawned).Select(d => d.ObjectId));
        // Amina's refusal comes from her second despawn, when the object was already gone. Her
        // five calls stay within the burst of six, so the clock can stand still.
        Assert.Equal(1, amina.Refusals("not an own object"));
        Assert.Equal(1, bilal.Refusals("not an own object"));
        var chidi = await InRoom("Chidi");
        Assert.Empty(chidi.All<JoinRoomReply>(RoomHubNames.Joined).Single().Objects);
    }

    [Fact]
    public async Task Changing_room_takes_the_own_objects_out_of_the_old_one_and_an_emptied_room_is_dropped()
    {
        var amina = await InRoom("Amina");
        var bilal = await InRoom("Bilal");
        var avatar = Avatar(amina);
        await _rooms.SpawnAsync(amina.Member, avatar);

        await _rooms.JoinOrCreateAsync(amina.Member, new JoinRoomRequest { RoomName = "Arafah" });

        Assert.Equal([avatar.ObjectId], bilal.All<ObjectDespawned>(RoomHubNames.ObjectDespawned).Select(d => d.ObjectId));
        var chidi = await InRoom("Chidi");
        Assert.Empty(chidi.All<JoinRoomReply>(RoomHubNames.Joined).Single().Objects);
        // Bilal and Chidi are in Mina and Amina is in Arafah, giving 2 + 1 = 3 in total and 1 in
        // Arafah.
        Assert.Equal((3, 1), (_rooms.CountIn("Mina") + _rooms.CountIn("Arafah"), _rooms.CountIn("Arafah")));

        foreach (var c in new[] { bilal, chidi }) await _rooms.LeaveAsync(c.Member, "left");
        // One room remains because Amina still holds Arafah; Mina went with its last member.
        Assert.Equal((0, 1), (_rooms.CountIn("Mina"), _rooms.RoomCount));
        await _rooms.LeaveAsync(amina.Member, "left");
        Assert.Equal(0, _rooms.RoomCount);
    }

    [Fact]
    public async Task A_closed_connection_whose_join_comes_after_is_admitted_nowhere()
    {
        var amina = Connected("Amina");
        await _rooms.DisconnectAsync(amina.Member, "closed");
        await _rooms.JoinOrCreateAsync(amina.Member, new JoinRoomRequest { RoomName = "Mina" });

        // A room count of zero shows that the late join did not even leave an empty room behind.
        Assert.Equal((0, 0), (_rooms.CountIn("Mina"), _rooms.RoomCount));
        Assert.Null(amina.Member.RoomName);
    }

    [Fact]
    public async Task Despawned_objects_and_those_left_in_another_room_free_their_places_under_the_cap()
    {
        var amina = await InRoom("Amina");
        // One second earns ten messages, enough to refill the burst, so a refusal below comes from
        // the object cap and not from the message limit.
        async Task Spawn(int n) { _clock.Advance(1); await _rooms.SpawnAsync(amina.Member, Avatar(amina, n)); }

        for (var n = 1; n <= 20; n++) // a balloon after another, each gone before the next
        {
            await Spawn(n);
            _clock.Advance(1);
            await _rooms.DespawnAsync(amina.Member, new DespawnObject { ObjectId = NetObjectIds.Make(amina.Member.ActorNumber, n) });
        }
        Assert.Equal(0, amina.Refusals("too many objects"));
        // These are 17 spawns with nothing removed between them, and exactly one is refused, so 16
        // objects fit. Had the 20 despawned ones still counted, refusals would have begun in the
        // loop above.
        for (var n = 21; n <= 37; n++) await Spawn(n);
        Assert.Equal(1, amina.Refusals("too many objects"));

        _clock.Advance(1);
        await _rooms.JoinOrCreateAsync(amina.Member, new JoinRoomRequest { RoomName = "Arafah" });
        // Amina held 16 objects in the old room. The refusal count is cumulative, so staying at 1
        // means this spawn was accepted.
        await Spawn(38);
        Assert.Equal(1, amina.Refusals("too many objects"));
    }
}
