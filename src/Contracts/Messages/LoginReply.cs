using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>The player and a session token to send as "Authorization: Bearer" on record calls.</summary>
public sealed class LoginReply
{
    [JsonPropertyName("playerId")] public string PlayerId { get; set; } = "";
    [JsonPropertyName("sessionToken")] public string SessionToken { get; set; } = "";
    [JsonPropertyName("newlyCreated")] public bool NewlyCreated { get; set; }
}
