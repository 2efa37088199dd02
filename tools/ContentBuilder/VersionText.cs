/*
 * Serializes a JSON object as nested table text: Write adds the outer frame, and WriteBody
 * recurses into each sub-object with two more spaces of indent.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Selvaro.ContentBuilder;

/// <summary>Writes version data as table text: <c>version = { key = "value", sub = { ... }, }</c>, keys sorted.</summary>
public static class VersionText
{
    public static string Write(JsonObject table)
    {
        var sb = new StringBuilder("version = {\n");
        WriteBody(sb, table, 1);
        sb.Append("}\n");
        return sb.ToString();
    }

    static void WriteBody(StringBuilder sb, JsonObject table, int depth)
    {
        var indent = new string(' ', depth * 2);
        foreach (var (key, value) in table.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is JsonObject sub)
            {
                sb.Append(indent).Append(key).Append(" = {\n");
                WriteBody(sb, sub, depth + 1);
                sb.Append(indent).Append("},\n");
            }
            else
            {
                // Strings go in without their JSON quotes, other values as JSON text, so 3 becomes
                // "3", true becomes "true" and null becomes "". An array such as ["a"] contains
                // quotes in that form and is refused below.
                var text = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
                if (text.Contains('"') || text.Contains('\n'))
                    throw new BuildException($"Failed to write version entry '{key}': quotes and line breaks are not allowed in version values.");
                sb.Append(indent).Append(key).Append(" = \"").Append(text).Append("\",\n");
            }
        }
    }
}
