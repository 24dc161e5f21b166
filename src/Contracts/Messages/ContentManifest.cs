using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>
/// GET /content/manifest: every catalogue key with its files, and the template addresses
/// that resolve to a package file of a key.
/// </summary>
public sealed class ContentManifest
{
    [JsonPropertyName("keys")] public Dictionary<string, ContentFile[]> Keys { get; set; } = [];
    [JsonPropertyName("addresses")] public Dictionary<string, ContentAddress> Addresses { get; set; } = [];
}
