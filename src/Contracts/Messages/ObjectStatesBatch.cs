using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>The room's poses that changed since the last batch, the latest of each object, sent to every member at once.</summary>
[MessagePackObject]
public sealed class ObjectStatesBatch
{
    [Key(0)] public ObjectStateUpdate[] States = [];
}
