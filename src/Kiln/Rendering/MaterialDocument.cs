/*
 * Builds a Material from JSON text. Load parses the text and checks its kind, sets shader and
 * queue, then runs Each over the property sections and finally enables the keywords. Each hands
 * the entries of one section to a callback, which returns false for a value it cannot use, so that
 * Each logs it and carries on. Shaders and textures come from the optional resolver, and one that
 * is not found costs a warning, not the material.
 */
using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Materials as documents (".mat" files of content and package resources):
/// <code>
/// { "kind": "material", "name": "UI_Gray", "shader": "UI/Gray", "renderQueue": 3000,
///   "shaderAsset": { "asset": "Assets/Res/Shaders/Gray.shader" },
///   "floats": { "_Strength": 0.5 }, "ints": { "_ID": 2 }, "colors": { "_Color": [0.78, 0.78, 0.78, 1] },
///   "vectors": { "_Rect": [0, 0, 100, 50] },
///   "textures": { "_Mask": { "asset": "Assets/Res/Textures/Mask.png" } }, "keywords": [ "_TextureMask" ] }
/// </code>
/// Malformed documents throw <see cref="DocumentException"/>; a value of the wrong kind or a texture that
/// cannot be resolved is logged by name and the rest loads.
/// </summary>
public static class MaterialDocument
{
    public const string Extension = ".mat";

    public static Material Load(string json, string documentName, IAssetResolver? assets = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new DocumentException($"Failed to load material '{documentName}': {e.Message}", e); }
        // Elements are views into doc and die with it, so every value must be copied into the
        // material before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // The object test comes first because TryGetProperty throws on any other kind of
            // element.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.GetString() != "material")
                throw new DocumentException($"Failed to load material '{documentName}': not a material document (\"kind\": \"material\").");
            // The constructor names the material after its shader and sets a white "_Color"; the
            // initializer replaces that name, and the white stays unless "colors" overrides it.
            var m = new Material(Text(root, "shader") ?? "Standard") { Name = Text(root, "name") ?? documentName };
            if (root.TryGetProperty("shaderAsset", out var shaderRef))
            {
                // Assigning Shader also overwrites ShaderName with the asset's name, so a resolved
                // asset wins over "shader". If it fails, or assets is null, the name from "shader"
                // remains.
                if (shaderRef.ValueKind == JsonValueKind.Object && Text(shaderRef, "asset") is { } shaderKey && assets?.Resolve(shaderKey, typeof(Shader)) is Shader shader)
                    m.Shader = shader;
                else Log.Warning("Failed to load the shader {0} of material '{1}': it cannot be found.", shaderRef.GetRawText(), documentName);
            }
            // A queue that is not a 32-bit integer, such as 2000.5, is skipped without a log and
            // the opaque default stays.
            if (root.TryGetProperty("renderQueue", out var queue) && queue.ValueKind == JsonValueKind.Number && queue.TryGetInt32(out var q)) m.RenderQueue = q;
            Each(root, "floats", documentName, (name, v) => { if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f)) return false; m.SetFloat(name, f); return true; });
            Each(root, "ints", documentName, (name, v) => { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false; m.SetInt(name, i); return true; });
            Each(root, "colors", documentName, (name, v) =>
            {
                // Kinds are checked before GetSingle, which throws on anything but a number. Three
                // components get alpha 1.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4 || v.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number)) return false;
                var c = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                m.SetColor(name, new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
                return true;
            });
            Each(root, "vectors", documentName, (name, v) =>
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 1 or > 4 || v.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number)) return false;
                // Three zeros of padding guarantee four components: [5] becomes (5, 0, 0, 0),
                // while a full vector ignores the extras.
                var c = v.EnumerateArray().Select(x => x.GetSingle()).Concat([0f, 0f, 0f]).ToArray();
                m.SetVector(name, new Vector4(c[0], c[1], c[2], c[3]));
                return true;
            });
            Each(root, "textures", documentName, (name, v) =>
            {
                // An explicit null is valid and stores a null texture under that name.
                if (v.ValueKind == JsonValueKind.Null) { m.SetTexture(name, null); return true; }
                if (v.ValueKind != JsonValueKind.Object || Text(v, "asset") is not { } key) return false;
                if (assets?.Resolve(key, typeof(Texture)) is Texture t) m.SetTexture(name, t);
                else Log.Warning("Failed to load texture '{0}' of material '{1}': it cannot be found.", key, documentName);
                // An unresolved texture also returns true, since its warning is already logged and
                // false would add an error.
                return true;
            });
            if (root.TryGetProperty("keywords", out var keywords) && keywords.ValueKind == JsonValueKind.Array)
                foreach (var k in keywords.EnumerateArray())
                    if (k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } word) m.EnableKeyword(word);
            return m;
        }
    }

    /// <summary>
    /// A value that is not a string reads as missing, so callers fall back to their defaults. The
    /// element must be an object.
    /// </summary>
    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static void Each(JsonElement root, string section, string documentName, Func<string, JsonElement, bool> set)
    {
        // A section that is absent or not an object is skipped silently. Entries run in document
        // order, so the last of two equal names wins.
        if (!root.TryGetProperty(section, out var values) || values.ValueKind != JsonValueKind.Object) return;
        foreach (var p in values.EnumerateObject())
            if (!set(p.Name, p.Value))
                Log.Error("Failed to load property '{0}' of material '{1}': '{2}' is not a valid value in \"{3}\".", p.Name, documentName, p.Value.GetRawText(), section);
    }
}
