using System.Numerics;
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Server.Tests.Support;

/// <summary>A real room transport whose every event lands in <see cref="Events"/>.</summary>
internal sealed class TestPlayer : IAsyncDisposable
{
    private int _serial;

    private TestPlayer(Uri baseUrl, string nick)
    {
        NickName = nick;
        Transport = new SignalRRoomTransport(baseUrl);
        Transport.PlayerJoined += p => Events.Add(new Joined(p));
        Transport.PlayerLeft += p => Events.Add(new Left(p));
        Transport.ObjectSpawned += s => Events.Add(s);
        Transport.ObjectState += s => Events.Add(s);
        Transport.ObjectDespawned += id => Events.Add(new Despawned(id));
        Transport.Disconnected += (c, r) => Events.Add(new Dropped(c, r));
        Transport.Rejected += (m, r) => Events.Add(new Refused(m, r));
    }

    public string NickName { get; }
    public SignalRRoomTransport Transport { get; }
    public EventLog Events { get; } = new();
    public RoomJoinResult? Room { get; private set; }
    public int Actor => Room?.LocalActorNumber ?? 0;

    public static async Task<TestPlayer> ConnectAsync(Uri baseUrl, string nick)
    {
        var player = new TestPlayer(baseUrl, nick);
        await player.Transport.ConnectAsync(nick, new RoomConnectSettings("test"));
        return player;
    }

    public static async Task<TestPlayer> JoinAsync(Uri baseUrl, string nick, string room, int maxPlayers = 20)
    {
        var player = await ConnectAsync(baseUrl, nick);
        var result = await player.JoinAsync(room, maxPlayers);
        Assert.True(result.Joined, result.FailureReason);
        return player;
    }

    public async Task<RoomJoinResult> JoinAsync(string room, int maxPlayers = 20)
    {
        Room = await Transport.JoinOrCreateAsync(room, new RoomOptions(MaxPlayers: maxPlayers));
        return Room;
    }

    /// <summary>Spawns an own object and returns its id.</summary>
    public async Task<int> SpawnAsync(string template, Vector3 position, Dictionary<string, bool>? flags = null)
    {
        var id = NetObjectIds.Make(Actor, ++_serial);
        await Transport.SpawnAsync(new NetObjectSpawn(id, Actor, NickName, template, position, Quaternion.Identity, flags ?? []));
        return id;
    }

    public Task SendStateAsync(int id, Vector3 position, Dictionary<string, bool>? flags = null) =>
        Transport.SendStateAsync(new NetObjectState(id, position, Quaternion.Identity, flags ?? [], DateTime.UtcNow.Ticks));

    public Task<NetObjectState> SeesStateAsync(int id, Vector3 position) =>
        Events.WaitFor<NetObjectState>(s => s.ObjectId == id && s.Position == position, $"state of {id} at {position}");

    public ValueTask DisposeAsync() => Transport.DisposeAsync();
}
