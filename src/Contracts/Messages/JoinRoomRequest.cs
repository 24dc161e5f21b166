using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>
/// Join the room by name, creating it when it does not exist. The server takes a room's capacity and
/// openness from its own settings; the options say what the client asked for and change nothing.
/// </summary>
[MessagePackObject]
public sealed class JoinRoomRequest
{
    [Key(0)] public string RoomName = "";
    [Key(1)] public bool IsVisible = true;
    [Key(2)] public bool IsOpen = true;
    [Key(3)] public int MaxPlayers = 20;
}
