using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>A client's 20 ms voice frame (Opus) for the other players of its room.</summary>
[MessagePackObject]
public sealed class SendVoice
{
    /// <summary>Counts up by one a frame sent, so receivers can put frames in order.</summary>
    [Key(0)] public int Sequence;
    [Key(1)] public byte[] Opus = [];
}
