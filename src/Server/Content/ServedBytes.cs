using System.Security.Cryptography;

namespace Pilgrimage.Server.Content;

/// <summary>A reply held in memory with its content hash and the time it last changed.</summary>
internal sealed class ServedBytes(byte[] bytes, DateTime modifiedUtc)
{
    public byte[] Bytes { get; } = bytes;
    public string Sha256 { get; } = Convert.ToHexStringLower(SHA256.HashData(bytes));
    public DateTime Modified { get; } = modifiedUtc;
}
