using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>The answer to <see cref="ConnectRequest"/>; a refused connect carries the reason.</summary>
[MessagePackObject]
public sealed class ConnectReply
{
    [Key(0)] public bool Accepted;
    [Key(1)] public string? FailureReason;
    /// <summary>The nickname as the server keeps it (control characters removed).</summary>
    [Key(2)] public string NickName = "";
}
