using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>First message of a connection: who the player is and which game build speaks.</summary>
[MessagePackObject]
public sealed class ConnectRequest
{
    [Key(0)] public string NickName = "";
    [Key(1)] public string AppVersion = "";
}
