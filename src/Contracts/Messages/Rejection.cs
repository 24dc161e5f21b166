using MessagePack;

namespace Pilgrimage.Contracts;

/// <summary>The server refused a message of this client; the message had no effect.</summary>
[MessagePackObject]
public sealed class Rejection
{
    [Key(0)] public string Method = "";
    [Key(1)] public string Reason = "";
    /// <summary>What was refused, e.g. the template and id of a spawn; empty when the call itself was.</summary>
    [Key(2)] public string Subject = "";
}
