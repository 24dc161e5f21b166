using System.Numerics;

namespace Pilgrimage.Platform.Services;

/// <summary>
/// The wire side of the realtime room service: a connection that joins one room at a time and carries
/// spawns, poses and destroys of networked objects. The engine's <c>RoomService</c> builds the game-facing
/// room (callbacks, networked copies, easing) on top of it. Events may be raised on any thread.
/// </summary>
public interface IRoomTransport : IAsyncDisposable
{
    /// <summary>Connects with the nickname; completes when the service has been reached. Throws <see cref="ServiceException"/>.</summary>
    Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default);

    /// <summary>Joins the room by name, creating it with the options when it does not exist.</summary>
    Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default);

    /// <summary>Leaves the current room; with becomeInactive the player leaves the count and list at once.</summary>
    Task LeaveAsync(bool becomeInactive);

    /// <summary>Disconnects on the client's own request; raises <see cref="Disconnected"/> with <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    Task DisconnectAsync();

    /// <summary>Announces a networked object of this client's own; the id carries this client's actor number.</summary>
    Task SpawnAsync(NetObjectSpawn spawn);

    /// <summary>Sends the latest pose and animator flags of an own object (fire and forget).</summary>
    Task SendStateAsync(NetObjectState state);

    /// <summary>Removes an own object everywhere.</summary>
    Task DespawnAsync(int objectId);

    /// <summary>Sends a voice frame to the other players of the room (fire and forget).</summary>
    Task SendVoiceAsync(int sequence, byte[] opus);

    event Action<DisconnectCause, string?>? Disconnected;
    event Action<RoomPlayer>? PlayerJoined;
    event Action<RoomPlayer>? PlayerLeft;
    event Action<NetObjectSpawn>? ObjectSpawned;
    event Action<NetObjectState>? ObjectState;
    event Action<int>? ObjectDespawned;

    /// <summary>Another player's voice frame.</summary>
    event Action<VoicePacket>? VoiceReceived;

    /// <summary>The service refused one of this client's messages; the message had no effect.</summary>
    event Action<RoomRefusal>? Rejected;
}

public sealed record RoomConnectSettings(string AppVersion);

public sealed record RoomOptions(bool IsVisible = true, bool IsOpen = true, int MaxPlayers = 20);

/// <summary>A refusal of the room service: the call (e.g. "Spawn"), why, and what it was about (e.g. the template and id).</summary>
public sealed record RoomRefusal(string Method, string Reason, string Subject);

public sealed record RoomPlayer(int ActorNumber, string NickName);

/// <summary>The answer to a join: either joined (with the room as it stands) or refused with a reason.</summary>
public sealed record RoomJoinResult(
    bool Joined,
    string? FailureReason,
    string RoomName,
    int LocalActorNumber,
    int MaxPlayers,
    IReadOnlyList<RoomPlayer> Players,
    IReadOnlyList<NetObjectSpawn> Objects);

/// <summary>A networked object: template, owner and pose (position, rotation) with its animator flags.</summary>
public sealed record NetObjectSpawn(int ObjectId, int OwnerActor, string OwnerNickName, string Template, Vector3 Position, Quaternion Rotation, IReadOnlyDictionary<string, bool> Flags);

/// <summary>A voice frame of the player with this actor number: its sequence number and its Opus packet.</summary>
public sealed record VoicePacket(int Actor, int Sequence, byte[] Opus);

public sealed record NetObjectState(int ObjectId, Vector3 Position, Quaternion Rotation, IReadOnlyDictionary<string, bool> Flags, long SentAtTicks);

/// <summary>Why a connection ended; the game logs the name.</summary>
public enum DisconnectCause
{
    /// <summary>The connection was lost or failed.</summary>
    Exception,
    /// <summary>The connection could not be made.</summary>
    ExceptionOnConnect,
    /// <summary>The client asked for the disconnect.</summary>
    DisconnectByClientLogic,
}
