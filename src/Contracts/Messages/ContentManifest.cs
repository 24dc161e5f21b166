using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>
/// GET /content/manifest: every catalogue key with its files, the template addresses
/// that resolve to a package file of a key, and the web packages.
/// </summary>
public sealed class ContentManifest
{
    [JsonPropertyName("keys")] public Dictionary<string, ContentFile[]> Keys { get; set; } = [];
    [JsonPropertyName("addresses")] public Dictionary<string, ContentAddress> Addresses { get; set; } = [];
    /// <summary>The web packages the server serves under /packages/{name}, with their sizes and hashes.</summary>
    [JsonPropertyName("packages")] public ContentFile[] Packages { get; set; } = [];
}
