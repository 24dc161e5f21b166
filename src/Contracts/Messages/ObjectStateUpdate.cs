using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>The latest pose and animator flags of an object; sent by its owner and relayed unchanged.</summary>
[MessagePackObject]
public sealed class ObjectStateUpdate
{
    [Key(0)] public int ObjectId;
    [Key(1)] public Pose Pose = new();
    [Key(2)] public Dictionary<string, bool> Flags = [];
    /// <summary>The sender's UTC clock in ticks, for measuring the delay.</summary>
    [Key(3)] public long SentAtTicks;
}
