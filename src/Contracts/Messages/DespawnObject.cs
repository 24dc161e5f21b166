using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>A client removes an object of its own.</summary>
[MessagePackObject]
public sealed class DespawnObject
{
    [Key(0)] public int ObjectId;
}
