using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>A file of a catalogue key, downloaded from GET /content/files/{key}/{name}.</summary>
public sealed class ContentFile
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>SHA-256 of the file, lower-case hex.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}
