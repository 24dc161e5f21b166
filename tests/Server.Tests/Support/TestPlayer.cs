/*
 * Wraps a room transport for tests, recording its callbacks in an event log and remembering the
 * latest join result. The static methods build a player that is connected, or connected and
 * joined; the instance methods then act on the room with the actor number from that result.
 * Helpers that wait search the log, so they also find events that came before the call.
 */
using Pilgrimage.Contracts.Rooms;
using System.Numerics;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Server.Tests.Support;

/// <summary>A room transport (the real one by default) whose every event lands in <see cref="Events"/>.</summary>
internal sealed class TestPlayer : IAsyncDisposable
{
    /// <summary>
    /// Number of objects spawned with generated ids. It is not reset on joining another room, so
    /// serials keep rising for the player's whole life.
    /// </summary>
    private int _serial;

    public TestPlayer(IRoomTransport transport, string nick)
    {
        NickName = nick;
        Transport = transport;
        // The handlers are attached before any connect call, so events raised during connecting or
        // joining are recorded as well.
        Transport.PlayerJoined += p => Events.Add(new Joined(p));
        Transport.PlayerLeft += p => Events.Add(new Left(p));
        Transport.ObjectSpawned += s => Events.Add(s);
        Transport.ObjectState += s => Events.Add(s);
        Transport.ObjectDespawned += id => Events.Add(new Despawned(id));
        Transport.Disconnected += (c, r) => Events.Add(new Dropped(c, r));
        Transport.Rejected += r => Events.Add(r);
        Transport.VoiceReceived += v => Events.Add(v);
    }

    public string NickName { get; }
    public IRoomTransport Transport { get; }
    public EventLog Events { get; } = new();
    public RoomJoinResult? Room { get; private set; }
    /// <summary>
    /// Zero until the first join attempt has returned.
    /// </summary>
    public int Actor => Room?.LocalActorNumber ?? 0;

    public static Task<TestPlayer> ConnectAsync(Uri baseUrl, string nick) => ConnectAsync(new SignalRRoomTransport(baseUrl), nick);

    public static async Task<TestPlayer> ConnectAsync(IRoomTransport transport, string nick)
    {
        var player = new TestPlayer(transport, nick);
        await player.Transport.ConnectAsync(nick, new RoomConnectSettings("test"));
        return player;
    }

    public static Task<TestPlayer> JoinAsync(Uri baseUrl, string nick, string room) => JoinAsync(new SignalRRoomTransport(baseUrl), nick, room);

    /// <summary>
    /// Fails the test when the room refuses the join, so callers get a player who is in the room.
    /// To examine a refusal, use ConnectAsync and then the instance method.
    /// </summary>
    public static async Task<TestPlayer> JoinAsync(IRoomTransport transport, string nick, string room)
    {
        var player = await ConnectAsync(transport, nick);
        var result = await player.JoinAsync(room);
        Assert.True(result.Joined, result.FailureReason);
        return player;
    }

    /// <summary>
    /// Returns refusals instead of failing, and stores them too: Room is replaced by the result of
    /// the latest attempt, joined or not.
    /// </summary>
    public async Task<RoomJoinResult> JoinAsync(string room, int maxPlayers = 20)
    {
        Room = await Transport.JoinOrCreateAsync(room, new RoomOptions(MaxPlayers: maxPlayers));
        return Room;
    }

    /// <summary>Spawns an own object and returns its id.</summary>
    public async Task<int> SpawnAsync(string template, Vector3 position, Dictionary<string, bool>? flags = null)
    {
        // Needs a join first, because the id is built from the actor number. The serial is raised
        // before use, so the first object of actor 2 gets Make(2, 1).
        var id = NetObjectIds.Make(Actor, ++_serial);
        await SpawnAsync(id, template, position, Quaternion.Identity, flags);
        return id;
    }

    /// <summary>
    /// Takes the id as given and leaves the serial alone, so a test can send ids that the player
    /// would not generate itself.
    /// </summary>
    public Task SpawnAsync(int id, string template, Vector3 position, Quaternion rotation, Dictionary<string, bool>? flags = null) =>
        Transport.SpawnAsync(new NetObjectSpawn(id, Actor, NickName, template, position, rotation, flags ?? []));

    /// <summary>
    /// Stamps the state with the current UTC ticks and leaves the rotation at identity.
    /// </summary>
    public Task SendStateAsync(int id, Vector3 position, Dictionary<string, bool>? flags = null) =>
        Transport.SendStateAsync(new NetObjectState(id, position, Quaternion.Identity, flags ?? [], DateTime.UtcNow.Ticks));

    /// <summary>
    /// The position must match exactly, with no tolerance, so use values that survive the trip
    /// unchanged.
    /// </summary>
    public Task<NetObjectState> SeesStateAsync(int id, Vector3 position) =>
        Events.WaitFor<NetObjectState>(s => s.ObjectId == id && s.Position == position, $"state of {id} at {position}");

    /// <summary>
    /// Method and reason must both be equal in full, unlike the fragment match of the raw client.
    /// </summary>
    public Task<RoomRefusal> RefusedAsync(string method, string reason) =>
        Events.WaitFor<RoomRefusal>(r => r.Method == method && r.Reason == reason, $"refusal of {method}: {reason}");

    public ValueTask DisposeAsync() => Transport.DisposeAsync();
}
