namespace KilnEngine;

/// <summary>
/// Built-in resources shipped with the app under <see cref="Application.PackageResourcePath"/>, loaded by path
/// without extension ("Prefabs/UICanvas" is the template file "Prefabs/UICanvas.template"; "Splash/logo" may be a PNG).
/// Loaded resources are cached until the world is reset.
/// </summary>
public static class PackageResources
{
    public const string TemplateExtension = ".template";

    static readonly Dictionary<string, object?> s_cache = new(StringComparer.Ordinal);

    static PackageResources() => Engine.WorldReset += s_cache.Clear;

    /// <summary>Resolves asset references inside package templates against the package resources.</summary>
    public static IAssetResolver Resolver { get; } = new PackageResolver();

    /// <summary>The resource at <paramref name="path"/>, or null (logged) when there is none or it cannot be read.</summary>
    public static object? Load(string path)
    {
        if (s_cache.TryGetValue(path, out var cached) && (cached is not KilnObject k || KilnObject.IsAlive(k))) return cached;
        var loaded = LoadUncached(path);
        s_cache[path] = loaded;
        return loaded;
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    static object? LoadUncached(string path)
    {
        if (!IsSafe(path))
        {
            Log.Error("Failed to load package resource '{0}': the path leaves the resource folder.", path);
            return null;
        }
        var root = Application.PackageResourcePath;
        var file = Find(root, path);
        if (file is null)
        {
            Log.Warning("Failed to load package resource '{0}': no such file under '{1}'.", path, root);
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            var ext = Path.GetExtension(file);
            object asset = ext == TemplateExtension
                ? DocumentLoader.LoadTemplate(System.Text.Encoding.UTF8.GetString(bytes), path, Resolver)
                : AssetImporters.Import(Path.GetFileNameWithoutExtension(file), ext, bytes, Resolver);
            AssetKeys.Remember(asset, path);
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DocumentException)
        {
            Log.Error("Failed to load package resource '{0}': {1}", path, e.Message);
            return null;
        }
    }

    static string? Find(string root, string path)
    {
        var exact = Path.Combine(root, path);
        if (File.Exists(exact)) return exact;
        if (File.Exists(exact + TemplateExtension)) return exact + TemplateExtension;
        var dir = Path.GetDirectoryName(exact);
        if (dir is null || !Directory.Exists(dir)) return null;
        return Directory.EnumerateFiles(dir, Path.GetFileName(exact) + ".*").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    static bool IsSafe(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Replace('\\', '/').Split('/').Any(p => p == "..");

    sealed class PackageResolver : IAssetResolver
    {
        public object? Resolve(string key, Type wanted) => AssetConversions.As(Load(key), wanted);
    }
}
