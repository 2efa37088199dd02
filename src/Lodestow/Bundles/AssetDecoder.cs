using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>
/// Turns the bytes of a bundle entry into an asset by the entry's extension: templates into nodes (kept in the
/// asset store), scenes into <see cref="SceneDocument"/>, everything else through the engine's importers
/// (text-like files become text assets).
/// </summary>
public static class AssetDecoder
{
    public static readonly string[] TemplateExtensions = [".template", ".prefab"];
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
        else if (ext.Equals(".png", StringComparison.OrdinalIgnoreCase) && !AssetImporters.CanImport(ext))
            asset = Texture2D.FromPng(Path.GetFileNameWithoutExtension(assetName), bytes);
        else
            asset = AssetImporters.Import(Path.GetFileNameWithoutExtension(assetName), ext, bytes);
        AssetKeys.Remember(asset, assetName);
        return asset;
    }

    static string Text(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    /// <summary>Asset references inside a bundled document resolve within the same bundle, then the package resources.</summary>
    sealed class BundleResolver(ContentBundle bundle) : IAssetResolver
    {
        public object? Resolve(string key, Type wanted)
        {
            if (bundle.Contains(key) && bundle.TryLoadAsset(key, wanted, out var asset, out _)) return asset;
            return PackageResources.Resolver.Resolve(key, wanted);
        }
    }
}
