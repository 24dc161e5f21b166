using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>An object of the room as the server relays and buffers it, with its owner and latest pose.</summary>
[MessagePackObject]
public sealed class ObjectSpawned
{
    [Key(0)] public int ObjectId;
    [Key(1)] public int OwnerActor;
    [Key(2)] public string OwnerNickName = "";
    [Key(3)] public string Template = "";
    [Key(4)] public Pose Pose = new();
    [Key(5)] public Dictionary<string, bool> Flags = [];
}
