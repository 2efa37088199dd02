namespace KilnEngine.Lodestow;

/// <summary>
/// Names of the plain bundle build: an asset's bundle is named after its folder below "Assets/"
/// ("Assets/Res/UI/Main/Panel.asset" is in "res_ui_main.pkg", scenes go to ".u3d" bundles) and is stored in it
/// under its file name. The root bundle "AssetBundles" keeps its name.
/// </summary>
public static class PlainBundleNames
{
    public const string SceneFileExtension = ".kiln";

    public static string BundleNameOf(string assetPath)
    {
        var path = assetPath.Replace("\\\\", "/").Replace("\\", "/");
        int at = path.IndexOf("Assets/", StringComparison.Ordinal);
        if (at >= 0) path = path[(at + "Assets/".Length)..];
        int slash = path.LastIndexOf('/');
        if (slash >= 0) path = path[..slash];
        path = path.Replace("/", "_");
        if (path.StartsWith(BundleManifest.RootBundleName, StringComparison.Ordinal)) return path;
        path += assetPath.EndsWith(SceneFileExtension, StringComparison.Ordinal) ? ".u3d" : ".pkg";
        return path.ToLowerInvariant();
    }

    public static string AssetNameOf(string assetPath)
    {
        var path = assetPath.Replace("\\\\", "/").Replace("\\", "/");
        int slash = path.LastIndexOf('/');
        return slash <= 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Lookup form of a bundle name: lower case, except the root bundle.</summary>
    public static string LookupName(string name) => name == BundleManifest.RootBundleName ? name : name.ToLowerInvariant();
}
