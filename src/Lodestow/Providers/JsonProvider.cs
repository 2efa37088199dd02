using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace KilnEngine.Lodestow;

/// <summary>Provides a JSON file or URL read into the requested type (members by name).</summary>
public sealed class JsonProvider : TextDataProvider
{
    // The runtime settings, read at every start, come from generated metadata; other types by reflection.
    internal static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RuntimeSettingsJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    protected override object? Convert(string text, Type type) =>
        type == typeof(string) ? text : JsonSerializer.Deserialize(text, type == typeof(object) ? typeof(JsonElement) : type, s_options);
}
