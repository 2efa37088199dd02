using System.Text.Json;
using KilnEngine;

namespace Common.Template;

/// <summary>Options of <see cref="JsonFields"/> that take the generated metadata of <see cref="FieldsJsonContext"/> first.</summary>
public static class FieldsJson
{
    public static readonly JsonSerializerOptions Compact = JsonFields.CreateOptions(indented: false, FieldsJsonContext.Default);
    public static readonly JsonSerializerOptions Indented = JsonFields.CreateOptions(indented: true, FieldsJsonContext.Default);
}
