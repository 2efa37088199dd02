using System.Collections.Concurrent;

namespace KilnEngine;

/// <summary>
/// Turns file bytes into assets by extension (".png" to a texture, ".wav" to a clip...). Backends and the
/// content system register what they can decode; text-like files become <see cref="TextAsset"/> by default.
/// </summary>
public static class AssetImporters
{
    static readonly ConcurrentDictionary<string, Func<string, byte[], object>> s_importers = new(StringComparer.OrdinalIgnoreCase)
    {
        // the size is read from the header, so headless runs know pictures too; the backend decodes pixels
        [".png"] = (name, bytes) => Texture2D.FromPng(name, bytes),
        // clips know their length from their headers; the backend decodes the samples
        [".wav"] = (name, bytes) => AudioClip.Load(name, bytes, ".wav"),
        [".ogg"] = (name, bytes) => AudioClip.Load(name, bytes, ".ogg"),
        [".mp3"] = (name, bytes) => AudioClip.Load(name, bytes, ".mp3"),
    };

    // documents that refer to other assets, resolved by the loader that reads them
    static readonly Dictionary<string, Func<string, byte[], IAssetResolver?, object>> s_documents = new(StringComparer.OrdinalIgnoreCase)
    {
        [MaterialDocument.Extension] = (name, bytes, assets) => MaterialDocument.Load(Utf8(bytes), name, assets),
        [MotionClipDocument.Extension] = (name, bytes, assets) => MotionClipDocument.Load(Utf8(bytes), name, assets),
        [ShaderDocument.Extension] = (name, bytes, _) => ShaderDocument.Load(Utf8(bytes), name),
    };

    /// <summary>Registers (or replaces) the importer for an extension such as ".png".</summary>
    public static void Register(string extension, Func<string, byte[], object> importer) => s_importers[extension] = importer;

    public static bool CanImport(string extension) => s_importers.ContainsKey(extension) || s_documents.ContainsKey(extension);

    /// <summary>
    /// The asset for a file; an unknown extension gives a <see cref="TextAsset"/> of the raw bytes. Materials (".mat"),
    /// clips (".clip") and shaders (".shader") are documents; materials and clips resolve their references through <paramref name="assets"/>; malformed ones throw
    /// <see cref="DocumentException"/>.
    /// </summary>
    public static object Import(string name, string extension, byte[] bytes, IAssetResolver? assets = null)
    {
        if (s_importers.TryGetValue(extension, out var importer)) return importer(name, bytes);
        if (s_documents.TryGetValue(extension, out var document)) return document(name, bytes, assets);
        return new TextAsset(name, bytes);
    }

    static string Utf8(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
