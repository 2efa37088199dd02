/*
 * Load reads the settings file once, resolves both texts through Find, then checks their lengths.
 * A missing or wrongly sized text ends in the exception built by Fail, which names the setting and
 * at most the length found.
 */
using System.Text.Json;

namespace Common.Utils;

/// <summary>
/// Finds the request cipher's key and IV texts in the deployment settings: the environment variables
/// SELVARO_Http__CipherKey / SELVARO_Http__CipherIV win over "Http" in appsettings.json beside the executable.
/// The values are never logged.
/// </summary>
static class CipherSettings
{
    public const string KEY_NAME = "CipherKey";
    public const string IV_NAME = "CipherIV";

    public static (string Key, string IV) Load()
    {
        // Read even when both environment variables are set, so malformed JSON throws in that case
        // too.
        var file = ReadSettingsFile();
        var key = Find(KEY_NAME, file);
        var iv = Find(IV_NAME, file);
        // Length counts characters, which equal UTF-8 bytes only for ASCII text.
        if (key.Length != 32) throw Fail(KEY_NAME, $"it must be 32 characters, found {key.Length}");
        if (iv.Length != 16) throw Fail(IV_NAME, $"it must be 16 characters, found {iv.Length}");
        return (key, iv);
    }

    static string Find(string name, JsonElement? file)
    {
        var env = Environment.GetEnvironmentVariable("SELVARO_Http__" + name);
        // An empty variable counts as unset and falls back to the file.
        if (!string.IsNullOrEmpty(env)) return env;
        // An empty string in the file is returned as found and fails the length check in Load.
        if (file is { } root && root.TryGetProperty("Http", out var http) && http.TryGetProperty(name, out var value)
            && value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        throw Fail(name, "it is not set in the deployment settings");
    }

    static JsonElement? ReadSettingsFile()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    static InvalidOperationException Fail(string name, string reason) =>
        new($"Failed to load the request cipher 'Http:{name}': {reason}.");
}
