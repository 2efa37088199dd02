using System.Text.Json.Serialization;

namespace Game.SDK.Backends;

/// <summary>One line of "sdk_calls.jsonl". Argument values are null, strings, booleans or numbers.</summary>
internal sealed class SdkCallLine
{
    [JsonPropertyName("time")] public string Time { get; init; } = "";
    [JsonPropertyName("sdk")] public string Sdk { get; init; } = "";
    [JsonPropertyName("call")] public string Call { get; init; } = "";
    [JsonPropertyName("args")] public Dictionary<string, object?> Args { get; init; } = new();
    [JsonPropertyName("outcome")] public string Outcome { get; init; } = "";
}
