using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>A client announces an object of its own. The id's actor part must be the sender's actor number.</summary>
[MessagePackObject]
public sealed class SpawnObject
{
    [Key(0)] public int ObjectId;
    [Key(1)] public string Template = "";
    [Key(2)] public Pose Pose = new();
    [Key(3)] public Dictionary<string, bool> Flags = [];
}
