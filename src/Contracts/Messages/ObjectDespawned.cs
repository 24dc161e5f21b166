using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>An object is gone: its owner removed it, left or dropped.</summary>
[MessagePackObject]
public sealed class ObjectDespawned
{
    [Key(0)] public int ObjectId;
}
