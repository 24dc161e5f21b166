using MessagePack;

namespace Pilgrimage.Net.Contracts;

/// <summary>The server refused a message of this client; the message had no effect.</summary>
[MessagePackObject]
public sealed class Rejection
{
    [Key(0)] public string Method = "";
    [Key(1)] public string Reason = "";
}
