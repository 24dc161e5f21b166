namespace Pilgrimage.Server.Content;

/// <summary>A file on disk with its content hash and the time it last changed.</summary>
internal sealed record ServedFile(string Path, string Sha256, DateTime Modified);
