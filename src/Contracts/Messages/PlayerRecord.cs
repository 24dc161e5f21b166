using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>
/// A player's record: GET /records/players/{id} answers with all entries, PATCH sets the given ones.
/// </summary>
public sealed class PlayerRecord
{
    [JsonPropertyName("entries")] public Dictionary<string, string> Entries { get; set; } = [];
}
