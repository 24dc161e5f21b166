using MessagePack;

namespace Pilgrimage.Net.Contracts;

/// <summary>Join the room by name, creating it with these options when it does not exist.</summary>
[MessagePackObject]
public sealed class JoinRoomRequest
{
    [Key(0)] public string RoomName = "";
    [Key(1)] public bool IsVisible = true;
    [Key(2)] public bool IsOpen = true;
    [Key(3)] public int MaxPlayers = 20;
}
