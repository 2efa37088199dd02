using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace KilnEngine;

/// <summary>
/// JSON of plain records by their public fields, matched by name (case-sensitive): properties are not
/// written or read, fields marked <see cref="NonSerializedAttribute"/> are skipped, members missing from the
/// text keep their defaults and unknown members are ignored; a non-public field joins with <see cref="JsonIncludeAttribute"/>. Types that need a step around the conversion
/// implement <see cref="IJsonOnSerializing"/> / <see cref="IJsonOnDeserialized"/>.
/// </summary>
public static class JsonFields
{
    static readonly JsonSerializerOptions s_compact = CreateOptions(indented: false);
    static readonly JsonSerializerOptions s_indented = CreateOptions(indented: true);

    /// <summary>
    /// Options that read and write as <see cref="ToJson(object?, bool)"/> and <see cref="FromJson(string, Type)"/> do,
    /// asking <paramref name="generated"/> (a source-generated context made with fields included) first: its types
    /// then cost no reflection or JIT work at their first use. Other types fall back to reflection.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(bool indented, IJsonTypeInfoResolver? generated = null)
    {
        IJsonTypeInfoResolver reflection = new DefaultJsonTypeInfoResolver();
        var resolver = generated is null ? reflection : JsonTypeInfoResolver.Combine(generated, reflection);

        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver.WithAddedModifier(FieldsOnly),
        };
        options.MakeReadOnly();
        return options;
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider;
            bool keep = member is FieldInfo field && (field.IsPublic || field.IsDefined(typeof(JsonIncludeAttribute)))
                && !field.IsDefined(typeof(NonSerializedAttribute));
            if (!keep) info.Properties.RemoveAt(i);
        }
    }

    /// <summary>The JSON text of <paramref name="value"/>'s public fields.</summary>
    public static string ToJson(object? value, bool indented = false) => ToJson(value, indented ? s_indented : s_compact);

    /// <summary>As <see cref="ToJson(object?, bool)"/>, with options from <see cref="CreateOptions"/>.</summary>
    public static string ToJson(object? value, JsonSerializerOptions options)
    {
        if (value is null) return "null";
        try { return JsonSerializer.Serialize(value, value.GetType(), options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new FormatException($"Failed to write JSON of '{value.GetType().Name}': {e.Message}", e);
        }
    }

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; throws <see cref="FormatException"/> when the text does not fit.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>As <see cref="FromJson{T}(string)"/>, with options from <see cref="CreateOptions"/>.</summary>
    public static T FromJson<T>(string json, JsonSerializerOptions options) => (T)FromJson(json, typeof(T), options)!;

    public static object? FromJson(string json, Type type) => FromJson(json, type, s_compact);

    static object? FromJson(string json, Type type, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { return JsonSerializer.Deserialize(json, type, options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"Failed to read JSON as '{type.Name}': {Reason(e)}", e);
        }
    }

    /// <summary>Sets the fields of an existing object from <paramref name="json"/>; fields the text lacks keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the text is not a JSON object");
            var info = s_compact.GetTypeInfo(type);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var prop = info.Properties.FirstOrDefault(p => p.Name == member.Name);
                if (prop?.Set is null) continue;
                prop.Set(target, member.Value.Deserialize(prop.PropertyType, s_compact));
            }
            (target as IJsonOnDeserialized)?.OnDeserialized();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"Failed to read JSON into '{type.Name}': {Reason(e)}", e);
        }
    }

    static string Reason(Exception e) => e.Message.TrimEnd('.') + ".";
}
