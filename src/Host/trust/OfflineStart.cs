using System.Security.Cryptography;
using Common.Extend;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Game;

/// <summary>
/// What an offline start needs: the content server last named by a gateway, and the test that the cache holds a
/// complete, verified content set (the cached catalog matches its hash and its signature, and every bundle it names
/// is present, in the package or a cache, with the SHA-256 the catalog gives it).
/// </summary>
public static class OfflineStart
{
    /// <summary>The small notice shown when the game starts offline (a text id of every language table).</summary>
    public const string NOTICE_TEXT_ID = "LC_WORD_OFFLINE_NOTICE";

    const string CONTENT_SERVER_FILE = "content-server.txt";

    static string ContentServerPath => Path.Combine(GameDefine.ASSET_CACHED_PATH, CONTENT_SERVER_FILE);

    public static void RememberContentServer(string url)
    {
        if (LastContentServer() != url) FileHelper.SafeWriteAllText(ContentServerPath, url);
    }

    public static string? LastContentServer() =>
        FileHelper.FileExists(ContentServerPath) ? FileHelper.SafeReadAllText(ContentServerPath) : null;

    /// <summary>
    /// Offline, the last server version data accepted (cached, signed) still decides how content is fetched and kept;
    /// without it the defaults would apply and, for instance, pick the other download path than the cache was filled by.
    /// </summary>
    public static void RestoreServerVersionData()
    {
        if (!string.IsNullOrEmpty(GameDefine.VersionInfo.TarStr)) return;
        if (ServerVersionData.ReadCached(Path.Combine(GameDefine.ASSET_CACHED_PATH, "version.txt")) is { } text) GameDefine.VersionInfo.TarStr = text;
    }

    /// <summary>The cached content's version when the cache can start the game on its own; null (logged unless quiet) when it cannot.</summary>
    public static long? CompleteCache(string cachePath, string hashPath, bool quiet = false)
    {
        var why = Incomplete(cachePath, hashPath, out var version);
        if (why is null) return version;
        if (!quiet) Log.Warning("The cached content '{0}' cannot start the game: {1}", cachePath, why);
        return null;
    }

    /// <summary>
    /// The complete content to start offline: the cached catalog, else the previous one an update replaced (when the
    /// update's own bundles never all arrived). Null when neither is complete.
    /// </summary>
    public static (string CatalogPath, long Version)? CompleteContent(string cachePath, string hashPath)
    {
        if (CompleteCache(cachePath, hashPath) is long current) return (cachePath, current);
        var previous = CatalogStore.PreviousOf(cachePath);
        return CompleteCache(previous, CatalogStore.PreviousOf(hashPath)) is long older ? (previous, older) : null;
    }

    static string? Incomplete(string cachePath, string hashPath, out long version)
    {
        version = 0;
        if (!FileHelper.FileExists(cachePath) || !FileHelper.FileExists(hashPath)) return "no cached catalog";
        if (FileHelper.SafeReadAllText(hashPath) != GameLauncher.Md5Hex(cachePath)) return "the cached catalog does not match its hash";
        ContentCatalogData data;
        try { data = ContentCatalogData.Parse(File.ReadAllBytes(cachePath), cachePath); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { return e.Message; }
        version = data.Document.ContentVersion;
        var saved = GameDefine.ASSETS_CDN_URL;
        // Bundles resolve as they will when the game loads them: against the content server last known.
        if (string.IsNullOrEmpty(saved)) GameDefine.ASSETS_CDN_URL = LastContentServer() ?? "";
        try
        {
            foreach (var location in data.CreateLocator().Locations.Values.SelectMany(l => l).Where(l => l.Data is BundleOptions).DistinctBy(l => l.PrimaryKey))
            {
                var options = (BundleOptions)location.Data!;
                // As the game will open it: the package, the downloader's copy, or (content-system path) the bundle cache.
                var path = LodestowEx.TransformFunc(location);
                if (ContentPaths.IsRemote(path)) path = GameDefine.VersionInfo.CustomDownloader ? "" : BundleCache.PathOf(options.BundleName, options.Hash) ?? "";
                if (!VerifiedFile(path, options.Sha256)) return $"bundle '{location.PrimaryKey}' is missing or damaged";
            }
        }
        catch (ContentException e) { return e.Message; }
        finally { GameDefine.ASSETS_CDN_URL = saved; }
        return null;
    }

    static bool VerifiedFile(string path, string sha256)
    {
        try
        {
            if (path.Length == 0 || !File.Exists(path)) return false;
            using var stream = File.OpenRead(path);
            return string.Equals(Convert.ToHexStringLower(SHA256.HashData(stream)), sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The version data's cache clearing, once the new content is complete: every cached bundle version (content
    /// system's "&lt;name&gt;/&lt;hash&gt;/" or downloader's "&lt;name&gt;/&lt;hash&gt;.bundle") the catalog does not name goes.
    /// </summary>
    public static void ClearBundlesNotIn(CatalogLocator locator)
    {
        var keep = locator.Locations.Values.SelectMany(l => l).Select(l => l.Data).OfType<BundleOptions>()
            .Select(o => o.BundleName + "/" + o.Hash).ToHashSet(StringComparer.Ordinal);
        if (!Directory.Exists(BundleCache.Root)) return;
        int removed = 0;
        foreach (var folder in Directory.GetDirectories(BundleCache.Root))
        {
            var name = Path.GetFileName(folder);
            if (name == CatalogStore.PREVIOUS_FOLDER) continue;
            foreach (var version in Directory.GetFileSystemEntries(folder))
            {
                var hash = Path.GetFileName(version).Replace(".bundle", "", StringComparison.Ordinal);
                if (keep.Contains(name + "/" + hash)) continue;
                if (Directory.Exists(version) ? FileHelper.SafeDeleteDir(version) : FileHelper.SafeDeleteFile(version)) removed++;
            }
        }
        Log.Info("Cache cleared after the update: {0} bundle versions the new catalog does not name were removed", removed);
    }
}
