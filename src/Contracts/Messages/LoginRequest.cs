using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>POST /records/login: a device login to a title, creating the account when asked.</summary>
public sealed class LoginRequest
{
    [JsonPropertyName("titleId")] public string TitleId { get; set; } = "";
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "";
    [JsonPropertyName("createAccount")] public bool CreateAccount { get; set; }
}
