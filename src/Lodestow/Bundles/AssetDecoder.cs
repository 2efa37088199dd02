using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>
/// Turns the bytes of a bundle entry into an asset by the entry's extension: templates into nodes (kept in the
/// asset store), scenes into <see cref="SceneDocument"/>, materials into <see cref="Material"/>, everything else through the engine's importers
/// (text-like files become text assets).
/// </summary>
public static class AssetDecoder
{
    public static readonly string[] TemplateExtensions = [".template"];
    public const string SceneExtension = ".kiln";

    public static object? Decode(string assetName, byte[] bytes, Type wanted, ContentBundle source)
    {
        var ext = Path.GetExtension(assetName);
        object asset;
        if (assetName == BundleManifest.AssetName)
            asset = BundleManifest.FromJson(bytes);
        else if (TemplateExtensions.Contains(ext, StringComparer.OrdinalIgnoreCase))
            asset = DocumentLoader.LoadTemplate(Text(bytes), assetName, new BundleResolver(source));
        else if (ext.Equals(SceneExtension, StringComparison.OrdinalIgnoreCase))
            asset = new SceneDocument(assetName, Text(bytes));
        else if (ext.Equals(".spriteatlas", StringComparison.OrdinalIgnoreCase))
            asset = SpriteAtlas.FromJson(Path.GetFileNameWithoutExtension(assetName), Text(bytes),
                key => source.TryLoadAsset(key, typeof(Texture2D), out var t, out _) ? t as Texture2D : null);
        else if (ext.Equals(MaterialDocument.Extension, StringComparison.OrdinalIgnoreCase))
            asset = MaterialDocument.Load(Text(bytes), Path.GetFileNameWithoutExtension(assetName), new BundleResolver(source));
        else if (ext.Equals(".png", StringComparison.OrdinalIgnoreCase) && !AssetImporters.CanImport(ext))
            asset = Texture2D.FromPng(Path.GetFileNameWithoutExtension(assetName), bytes);
        else
            asset = AssetImporters.Import(Path.GetFileNameWithoutExtension(assetName), ext, bytes, new BundleResolver(source));
        AssetKeys.Remember(asset, assetName);
        return asset;
    }

    static string Text(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    /// <summary>
    /// Asset references inside a bundled document: the key is looked up in the same bundle, then in the other open
    /// bundles (the asset's dependencies are open before it loads), then in the package resources. "key[name]" names
    /// one sprite of an atlas; a texture serves where a sprite is wanted as the sprite covering all of it.
    /// </summary>
    sealed class BundleResolver(ContentBundle bundle) : IAssetResolver
    {
        public object? Resolve(string key, Type wanted)
        {
            var (baseKey, sub) = SplitSubAsset(key);
            foreach (var candidate in ContentBundle.AllOpen.Prepend(bundle))
                if (candidate.Contains(baseKey) && candidate.TryLoadAsset(baseKey, typeof(object), out var asset, out _))
                    return Adapt(asset, wanted, sub);
            return PackageResources.Resolver.Resolve(key, wanted);
        }

        static object? Adapt(object? asset, Type wanted, string? sub) => asset switch
        {
            SpriteAtlas atlas when sub is not null => atlas.GetSprite(sub),
            Texture2D texture when wanted == typeof(Sprite) => Sprite.Whole(texture),
            _ when wanted.IsInstanceOfType(asset) => asset,
            _ => null,
        };
    }

    /// <summary>"Assets/A.spriteatlas[icon]" is the key "Assets/A.spriteatlas" and the sub-asset "icon".</summary>
    public static (string Key, string? SubAsset) SplitSubAsset(string key)
    {
        int open = key.LastIndexOf('[');
        return open > 0 && key.EndsWith(']') ? (key[..open], key[(open + 1)..^1]) : (key, null);
    }
}
