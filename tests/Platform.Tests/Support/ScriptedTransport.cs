using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Tests.Support;

/// <summary>A room transport whose server is the test: the join always succeeds, and the test raises what the server would send.</summary>
internal sealed class ScriptedTransport : IRoomTransport
{
    public const int LocalActor = 1;

    public event Action<DisconnectCause, string?>? Disconnected;
    public event Action<RoomPlayer>? PlayerJoined;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<NetObjectSpawn>? ObjectSpawned;
    public event Action<NetObjectState>? ObjectState;
    public event Action<int>? ObjectDespawned;
    public event Action<RoomRefusal>? Rejected;
    public event Action<VoicePacket>? VoiceReceived;

    /// <summary>The voice frames this client sent: sequence number and packet.</summary>
    public List<(int Sequence, byte[] Opus)> SentVoice { get; } = [];

    public Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default) => Task.CompletedTask;

    /// <summary>Set before the join, the reply waits for <see cref="AnswerJoin"/>, so that room events can come first.</summary>
    public bool HoldJoin { get; set; }

    private TaskCompletionSource<RoomJoinResult>? _heldJoin;

    public Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default)
    {
        if (!HoldJoin) return Task.FromResult(Reply(roomName, true));
        // Completed inline, so the reply is posted to the main thread within AnswerJoin.
        _heldJoin = new TaskCompletionSource<RoomJoinResult>();
        return _heldJoin.Task;
    }

    /// <summary>Sends the held reply: joined, or refused.</summary>
    public void AnswerJoin(bool joined = true) => _heldJoin!.SetResult(Reply("Lobby", joined));

    private static RoomJoinResult Reply(string roomName, bool joined) => joined
        ? new RoomJoinResult(true, null, roomName, LocalActor, 100, [new RoomPlayer(LocalActor, "me")], [])
        : new RoomJoinResult(false, "room full", roomName, 0, 0, [], []);

    public Task LeaveAsync(bool becomeInactive) => Task.CompletedTask;

    public Task DisconnectAsync()
    {
        Disconnected?.Invoke(DisconnectCause.DisconnectByClientLogic, null);
        return Task.CompletedTask;
    }

    public Task SpawnAsync(NetObjectSpawn spawn) => Task.CompletedTask;

    public Task SendStateAsync(NetObjectState state) => Task.CompletedTask;

    public Task DespawnAsync(int objectId) => Task.CompletedTask;

    public Task SendVoiceAsync(int sequence, byte[] opus)
    {
        SentVoice.Add((sequence, opus));
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Connects the started host's room through this transport and joins "Lobby".</summary>
    public static void EnterLobby(Host.HeadlessHost host)
    {
        host.Step();
        host.World.Room.ConnectUsingSettings();
        host.Step();
        host.World.Room.JoinOrCreateRoom("Lobby", new RoomOptions());
        host.Step();
        Assert.True(host.World.Room.InRoom);
    }

    public void Spawn(NetObjectSpawn spawn) => ObjectSpawned?.Invoke(spawn);

    public void State(NetObjectState state) => ObjectState?.Invoke(state);

    public void Refuse(RoomRefusal refusal) => Rejected?.Invoke(refusal);

    public void Join(RoomPlayer player) => PlayerJoined?.Invoke(player);

    public void Leave(RoomPlayer player) => PlayerLeft?.Invoke(player);

    public void Despawn(int id) => ObjectDespawned?.Invoke(id);

    public void Voice(VoicePacket packet) => VoiceReceived?.Invoke(packet);
}
