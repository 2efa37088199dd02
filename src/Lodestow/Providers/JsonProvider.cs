using System.Text.Json;

namespace KilnEngine.Lodestow;

/// <summary>Provides a JSON file or URL read into the requested type (members by name).</summary>
public sealed class JsonProvider : TextDataProvider
{
    static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    protected override object? Convert(string text, Type type) =>
        type == typeof(string) ? text : JsonSerializer.Deserialize(text, type == typeof(object) ? typeof(JsonElement) : type, s_options);
}
