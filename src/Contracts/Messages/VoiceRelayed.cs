using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>A voice frame relayed to the other players of the speaker's room, with the speaker's actor number.</summary>
[MessagePackObject]
public sealed class VoiceRelayed
{
    [Key(0)] public int Actor;
    [Key(1)] public int Sequence;
    [Key(2)] public byte[] Opus = [];
}
