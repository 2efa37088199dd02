using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>
/// Values for the placeholders in braces of internal ids and settings ("{Game.GameDefine.ASSETS_CDN_URL}").
/// Registered values win; a few engine facts are built in; an unknown placeholder stays as written.
/// </summary>
public static class RuntimeProperties
{
    public const string PersistentDataPathName = "KilnEngine.Application.persistentDataPath";
    public const string RuntimePathName = "KilnEngine.Lodestow.ContentSystem.RuntimePath";

    static readonly Dictionary<string, string> s_values = new(StringComparer.Ordinal);

    public static void SetPropertyValue(string name, string value) => s_values[name] = value;

    public static void ClearCachedPropertyValues() => s_values.Clear();

    public static string? GetPropertyValue(string name)
    {
        if (s_values.TryGetValue(name, out var v)) return v;
        return name switch
        {
            PersistentDataPathName => Application.PersistentDataPath,
            RuntimePathName => ContentSystem.RuntimePath,
            _ => null,
        };
    }

    /// <summary>Replaces every "{name}" that has a value; text outside braces is kept as it is.</summary>
    public static string EvaluateString(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('{')) return text ?? "";
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            var value = GetPropertyValue(name);
            sb.Append(value ?? text.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }
}
