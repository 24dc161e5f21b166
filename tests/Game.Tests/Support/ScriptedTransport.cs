/*
 * Answers the room calls without any network, so that tests can play out connection trouble.
 * FailConnect and RefuseJoin are fixed at creation and decide how connecting and joining end. Only
 * Disconnected is ever raised, by DisconnectAsync or by Drop; spawns, states and voice are
 * accepted and go nowhere.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>A room connection whose answers the test sets: a connect that fails, a join that is refused, a drop with a cause.</summary>
public sealed class ScriptedTransport : IRoomTransport
{
    public bool FailConnect { get; init; }
    public string? RefuseJoin { get; init; }

    public event Action<DisconnectCause, string?>? Disconnected;
    /// <summary>
    /// The empty accessors accept a subscriber and forget it, so this event and those below are
    /// never raised.
    /// </summary>
    public event Action<RoomPlayer>? PlayerJoined { add { } remove { } }
    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }
    public event Action<NetObjectSpawn>? ObjectSpawned { add { } remove { } }
    public event Action<NetObjectState>? ObjectState { add { } remove { } }
    public event Action<int>? ObjectDespawned { add { } remove { } }
    public event Action<RoomRefusal>? Rejected { add { } remove { } }
    public event Action<VoicePacket>? VoiceReceived { add { } remove { } }

    public Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default) =>
        FailConnect ? Task.FromException(new ServiceException("connection refused")) : Task.CompletedTask;

    /// <summary>
    /// A refusal is a completed task with a failed result, not an exception. A successful join
    /// lists a single player named "me", whatever nickname was used to connect.
    /// </summary>
    public Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default) =>
        Task.FromResult(RefuseJoin is { } reason
            ? new RoomJoinResult(false, reason, roomName, 1, options.MaxPlayers, [], [])
            : new RoomJoinResult(true, null, roomName, 1, options.MaxPlayers, [new RoomPlayer(1, "me")], []));

    public Task LeaveAsync(bool becomeInactive) => Task.CompletedTask;

    public Task DisconnectAsync()
    {
        // Handlers run before the method returns, so the caller has already been told of the
        // disconnect when it gets the task.
        Disconnected?.Invoke(DisconnectCause.DisconnectByClientLogic, null);
        return Task.CompletedTask;
    }

    public Task SpawnAsync(NetObjectSpawn spawn) => Task.CompletedTask;
    public Task SendStateAsync(NetObjectState state) => Task.CompletedTask;
    public Task DespawnAsync(int objectId) => Task.CompletedTask;
    public Task SendVoiceAsync(int sequence, byte[] opus) => Task.CompletedTask;

    /// <summary>
    /// Raises the event with the test's own cause, as a connection lost without the game asking for
    /// it.
    /// </summary>
    public void Drop(DisconnectCause cause) => Disconnected?.Invoke(cause, "dropped");

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
