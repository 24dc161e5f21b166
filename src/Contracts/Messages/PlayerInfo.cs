using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>A player of a room; also the message of a player joining or leaving.</summary>
[MessagePackObject]
public sealed class PlayerInfo
{
    [Key(0)] public int ActorNumber;
    [Key(1)] public string NickName = "";
}
