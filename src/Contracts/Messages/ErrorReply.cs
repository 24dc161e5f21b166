using System.Text.Json.Serialization;

namespace Pilgrimage.Contracts;

/// <summary>The body of every refused HTTP call: a short reason fit for a log.</summary>
public sealed class ErrorReply
{
    [JsonPropertyName("error")] public string Error { get; set; } = "";
}
