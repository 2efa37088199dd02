/*
 * Loads the files below a source tree's Assets folder into memory and stops at the first one that
 * fails its checks. Read turns each path into a key, has ToneSynth replace a tone source by its
 * sound, then hands key and bytes to Check, so a tone is checked under its built name.
 * AssetReferences stands apart from that pass: it takes one document's bytes and lists the keys
 * the document points to.
 */
using System.Text;
using System.Text.Json;

namespace Selvaro.ContentBuilder;

/// <summary>The files of a source tree at their content keys ("Assets/Scripts/Main.txt"), checked as they are read.</summary>
public static class SourceTree
{
    /// <summary>
    /// The default UTF-8 decoder silently replaces bad bytes; this one throws, which is what lets
    /// Check report them.
    /// </summary>
    static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);
    static readonly string[] s_documentExtensions = [".template", ".kiln"];
    static readonly string[] s_jsonExtensions = [".json", ".spriteatlas", ".template", ".kiln"];

    /// <summary>Every file below "Assets/", keyed and sorted (tone sources as the sounds they make); throws <see cref="BuildException"/> for the first broken one.</summary>
    public static SortedDictionary<string, byte[]> Read(string sourceDir)
    {
        var root = Path.Combine(sourceDir, "Assets");
        if (!Directory.Exists(root)) throw new BuildException($"Failed to read source tree '{sourceDir}': it has no Assets folder.");
        // Ordinal order depends neither on the culture nor on the order in which the file system
        // lists the files.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            // Only parts of the key count: "Assets/.cache/a.txt" is skipped, while a dot folder
            // above sourceDir has no effect.
            if (key.Split('/').Any(p => p.StartsWith('.'))) continue;
            var bytes = File.ReadAllBytes(file);
            if (key.EndsWith(ToneSynth.Extension, StringComparison.OrdinalIgnoreCase))
            {
                bytes = ToneSynth.Build(key, bytes);
                key = ToneSynth.TargetKey(key);
            }
            Check(key, bytes);
            files[key] = bytes;
        }
        return files;
    }

    /// <summary>Refuses files the game could not use: broken JSON documents, bad text encodings, PNGs that are not PNGs.</summary>
    public static void Check(string key, byte[] bytes)
    {
        var ext = Path.GetExtension(key).ToLowerInvariant();
        if (ext == ".png")
        {
            ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
            // The length is tested first because AsSpan(0, 8) would throw on a shorter array.
            if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(sig)) throw Broken(key, "it is not a PNG image");
            return;
        }
        if (ext is ".txt" or ".lua" or ".sproto" or ".json" or ".spriteatlas" or ".template" or ".kiln")
        {
            try { s_strictUtf8.GetString(bytes); }
            catch (DecoderFallbackException e) { throw Broken(key, $"it is not UTF-8 text (bad byte at {e.Index})"); }
        }
        if (!s_jsonExtensions.Contains(ext)) return;
        JsonDocument doc;
        // JsonException counts lines and bytes from 0, so the message adds 1 to each.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw Broken(key, $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {e.Message}"); }
        using (doc)
        {
            // TryGetProperty throws on anything but an object, so the kind is tested before it; an
            // empty "nodes" array passes.
            if (s_documentExtensions.Contains(ext) &&
                (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array))
                throw Broken(key, "the document has no \"nodes\" array");
        }
    }

    /// <summary>Content keys a document refers to with <c>{"asset": key}</c>.</summary>
    public static IEnumerable<string> AssetReferences(string key, byte[] bytes)
    {
        // As an iterator, this runs only when the caller enumerates it, so a parse error surfaces
        // there and not at the call.
        if (!s_documentExtensions.Contains(Path.GetExtension(key).ToLowerInvariant())) yield break;
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var stack = new Stack<JsonElement>();
        stack.Push(doc.RootElement);
        var found = new List<string>();
        // Later siblings come off the stack first: {"nodes":[{"asset":"a"},{"asset":"b"}]} yields
        // "b", then "a". Repeated keys stay repeated.
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.ValueKind == JsonValueKind.Object)
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else stack.Push(p.Value);
                }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) stack.Push(item);
        }
        foreach (var f in found) yield return f;
    }

    static BuildException Broken(string key, string what) => new($"Failed to build '{key}': {what}.");
}
