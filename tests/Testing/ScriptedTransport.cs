using Pilgrimage.Platform.Services;

namespace Pilgrimage.Testing;

/// <summary>
/// A room transport whose server is the test: it sets how the connect and the join answer (a refused connection,
/// a refused or held join) and raises what the server would send.
/// </summary>
public sealed class ScriptedTransport : IRoomTransport
{
    public const int LocalActor = 1;

    /// <summary>The connect fails as a refused connection.</summary>
    public bool FailConnect { get; init; }

    /// <summary>The join is refused with this reason.</summary>
    public string? RefuseJoin { get; init; }

    /// <summary>Set before the join, the reply waits for <see cref="AnswerJoin"/>, so that room events can come first.</summary>
    public bool HoldJoin { get; set; }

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

    private TaskCompletionSource<RoomJoinResult>? _heldJoin;
    private Func<string?, RoomJoinResult>? _heldReply;

    public Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default) =>
        FailConnect ? Task.FromException(new ServiceException("connection refused")) : Task.CompletedTask;

    public Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default)
    {
        if (!HoldJoin) return Task.FromResult(Reply(roomName, options, RefuseJoin));
        // Completed inline, so the reply is posted to the main thread within AnswerJoin.
        _heldJoin = new TaskCompletionSource<RoomJoinResult>();
        _heldReply = refusal => Reply(roomName, options, refusal);
        return _heldJoin.Task;
    }

    /// <summary>Sends the held reply: joined, or refused as "room full".</summary>
    public void AnswerJoin(bool joined = true) => _heldJoin!.SetResult(_heldReply!(joined ? null : "room full"));

    private static RoomJoinResult Reply(string roomName, RoomOptions options, string? refusal) => refusal is null
        ? new RoomJoinResult(true, null, roomName, LocalActor, options.MaxPlayers, [new RoomPlayer(LocalActor, "me")], [])
        : new RoomJoinResult(false, refusal, roomName, 0, 0, [], []);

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

    /// <summary>The connection drops for a cause the player did not ask for.</summary>
    public void Drop(DisconnectCause cause) => Disconnected?.Invoke(cause, "dropped");

    public void Spawn(NetObjectSpawn spawn) => ObjectSpawned?.Invoke(spawn);

    public void State(NetObjectState state) => ObjectState?.Invoke(state);

    public void Refuse(RoomRefusal refusal) => Rejected?.Invoke(refusal);

    public void Join(RoomPlayer player) => PlayerJoined?.Invoke(player);

    public void Leave(RoomPlayer player) => PlayerLeft?.Invoke(player);

    public void Despawn(int id) => ObjectDespawned?.Invoke(id);

    public void Voice(VoicePacket packet) => VoiceReceived?.Invoke(packet);
}
