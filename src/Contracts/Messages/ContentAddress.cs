using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>Where the package that holds a template lives: a key and one of its files.</summary>
public sealed class ContentAddress
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
}
