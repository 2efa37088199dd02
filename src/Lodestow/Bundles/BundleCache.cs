namespace KilnEngine.Lodestow;

/// <summary>
/// Bundles fetched from the CDN: "&lt;persistent&gt;/com.kiln.lodestow/&lt;BundleName&gt;/&lt;Hash&gt;/__data".
/// Files arrive under a temporary name and are renamed into place once whole and checked.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "com.kiln.lodestow";
    public const string DataFileName = "__data";

    public static string Root => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>The cache path of one version; null when the name or hash could leave the cache folder.</summary>
    public static string? PathOf(string bundleName, string hash)
    {
        if (!ContentPaths.IsSafeName(bundleName) || !ContentPaths.IsSafeName(hash)) return null;
        return Path.Combine(Root, bundleName, hash, DataFileName);
    }

    public static bool IsCached(string bundleName, string hash) => PathOf(bundleName, hash) is { } p && File.Exists(p);

    /// <summary>Moves a checked temporary file into the cache under its real name.</summary>
    public static string Store(string bundleName, string hash, string tempFile)
    {
        var path = PathOf(bundleName, hash) ?? throw new ContentException($"Failed to cache bundle '{bundleName}': the name or hash is not a plain name.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Move(tempFile, path, overwrite: true);
        Prune(bundleName, hash);
        return path;
    }

    /// <summary>Cached versions kept per bundle, the newest by the time they were stored; older ones go once a new one is stored.</summary>
    public const int KeptVersions = 3;

    static void Prune(string bundleName, string keep)
    {
        try
        {
            var versions = new DirectoryInfo(Path.Combine(Root, bundleName)).GetDirectories()
                .Where(d => File.Exists(Path.Combine(d.FullName, DataFileName)))
                .OrderByDescending(d => File.GetLastWriteTimeUtc(Path.Combine(d.FullName, DataFileName))).ToList();
            foreach (var old in versions.Skip(KeptVersions).Where(d => d.Name != keep)) old.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to prune old versions of bundle '{0}': {1}", bundleName, e.Message);
        }
    }

    /// <summary>Where a download of one version lands before it is checked; the same for every attempt of that version.</summary>
    public static string DownloadPathFor(string bundleName, string hash)
    {
        var path = PathOf(bundleName, hash) ?? throw new ContentException($"Failed to cache bundle '{bundleName}': the name or hash is not a plain name.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path + ".download";
    }

    /// <summary>A temporary file beside the cache entry, on the same volume so the final rename is atomic.</summary>
    public static string TempPathFor(string bundleName, string hash)
    {
        var path = PathOf(bundleName, hash) ?? throw new ContentException($"Failed to cache bundle '{bundleName}': the name or hash is not a plain name.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path + "." + Guid.NewGuid().ToString("N") + ".tmp";
    }

    /// <summary>Deletes every cached version of <paramref name="bundleName"/>; true when something was removed.</summary>
    /// <summary>Deletes every cached bundle (the bundle folders); catalogs and other files of the cache folder stay.</summary>
    public static void ClearAll()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var dir in Directory.GetDirectories(Root))
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Failed to clear cached bundles '{0}': {1}", Path.GetFileName(dir), e.Message);
            }
        }
    }

    public static bool ClearAllCachedVersions(string bundleName)
    {
        if (!ContentPaths.IsSafeName(bundleName)) return false;
        var dir = Path.Combine(Root, bundleName);
        if (!Directory.Exists(dir)) return false;
        try
        {
            Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to clear cached bundle '{0}': {1}", bundleName, e.Message);
            return false;
        }
    }
}
