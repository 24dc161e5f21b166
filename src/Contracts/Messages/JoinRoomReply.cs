using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>
/// The answer to <see cref="JoinRoomRequest"/>, sent to the caller before any event of the room,
/// so the room's objects here are followed only by later changes.
/// </summary>
[MessagePackObject]
public sealed class JoinRoomReply
{
    [Key(0)] public bool Joined;
    [Key(1)] public string? FailureReason;
    [Key(2)] public string RoomName = "";
    [Key(3)] public int LocalActorNumber;
    [Key(4)] public int MaxPlayers;
    [Key(5)] public PlayerInfo[] Players = [];
    [Key(6)] public ObjectSpawned[] Objects = [];
}
