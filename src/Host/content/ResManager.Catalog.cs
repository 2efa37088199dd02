/*
 * Carries the content system through a catalog update and works out which bundles still have to be
 * downloaded. Each step feeds the next: the runtime settings give the remote catalog URL, which
 * gives both the hash URL to check and the cache path to load, and locations are then culled to a
 * download list. Operations that take a refer object go through Track, which files their handle
 * under it. The package bundle map is shared with LodestowEx.TransformFunc, which uses it to tell
 * packaged bundles from those on the CDN.
 */
using Common.Extend;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

public partial class ResManager
{
    public const string UpdateResName = "Update Res";
    public const string RuntimeDataName = "RuntimeData";

    public Dictionary<string, IResourceLocation> AssetBundleMap => GetAssetBundleMap();

    public Dictionary<string, uint> AssetBundleCrcMap => m_assetBundleCrcMap;

    static string SettingsPath => ContentSystem.RuntimePath + "/" + RuntimeSettings.FileName;

    /// <summary>
    /// Bundle name to location of the package catalog, built once: from <paramref name="catalogText"/> when given, else
    /// from the first registered catalog. Later calls return the same map.
    /// </summary>
    public Dictionary<string, IResourceLocation> GetAssetBundleMap(string? catalogText = null)
    {
        // Catalog text counts only on the first call. TransformFunc calls this without text, so
        // the text has to be passed in before any bundle location is transformed.
        if (m_assetBundleMap is not null) return m_assetBundleMap;
        m_assetBundleMap = new Dictionary<string, IResourceLocation>();
        CatalogLocator? locator = catalogText is not null
            ? ContentCatalogData.Parse(catalogText, "package catalog").CreateLocator()
            : ContentSystem.ResourceLocators.OfType<CatalogLocator>().FirstOrDefault();
        if (locator is null) return m_assetBundleMap;
        foreach (var (key, list) in locator.Locations)
        {
            if (key is not string text || !text.EndsWith(".bundle", StringComparison.Ordinal)) continue;
            foreach (var location in list)
            {
                // The hash in the options is needed to form the bundle's name, so a bundle
                // location without them stops the build.
                var options = location.Data as BundleOptions
                    ?? throw new InvalidOperationException($"Failed to build the bundle map: '{text}' has no bundle options.");
                // TransformFunc looks bundles up through the same BundleNameOf, so both sides have
                // to form names alike. If two locations give the same name, the later one stays.
                m_assetBundleMap[LodestowEx.BundleNameOf(text, options.Hash)] = location;
            }
        }
        return m_assetBundleMap;
    }

    public ContentHandle AutoUpdateInitializeAsync(object? refer, Action<ContentHandle>? cb) => Track(ContentSystem.InitializeAsync(), refer, cb);

    public ContentHandle ALoadRuntimeData(object? refer, Action<ContentHandle>? cb = null)
    {
        var location = new ResourceLocation(RuntimeDataName, SettingsPath, typeof(JsonProvider).FullName!, typeof(RuntimeSettings));
        return Track(ContentSystem.ProvideResource<RuntimeSettings>(location), refer, cb);
    }

    /// <summary>The remote catalog's URL from the first catalog location of the settings, or null when they list none.</summary>
    public string? AGetRemoteCatalogUrl(RuntimeSettings? runTimeData)
    {
        if (runTimeData is null || runTimeData.CatalogLocations.Count == 0) return null;
        // The settings may point at the catalog's hash file, while the JSON beside it is wanted
        // here; CheckCatalog makes the opposite swap. An id without ".hash" goes to EvaluateString
        // unchanged.
        return RuntimeProperties.EvaluateString(runTimeData.CatalogLocations[0].InternalId.Replace(".hash", ".json", StringComparison.Ordinal));
    }

    public string AGetCachedCatalogUrl(string urlRemoteCatalog)
    {
        // Takes what follows the last slash of either kind: in "a/b/main.json" the last one is at
        // index 3, so the slice from 4 is "main.json". With no slash both searches give -1, and
        // the slice from 0 keeps the whole text.
        var name = urlRemoteCatalog[(Math.Max(urlRemoteCatalog.LastIndexOf('/'), urlRemoteCatalog.LastIndexOf('\\')) + 1)..];
        return RuntimeProperties.EvaluateString(LodestowCacheDataFolder + name);
    }

    /// <summary>
    /// Fetches only the hash text beside the catalog; comparing it with a known one is up to the
    /// caller.
    /// </summary>
    public ContentHandle CheckCatalog(string urlRemoteCatalog, object? refer, Action<ContentHandle>? cb = null)
    {
        var url = urlRemoteCatalog.Replace(".json", ".hash", StringComparison.Ordinal);
        var location = new ResourceLocation(url, url, typeof(TextProvider).FullName!, typeof(string));
        return Track(ContentSystem.ProvideResource<string>(location), refer, cb);
    }

    public ContentHandle UpdateCatalogs(string cachePath, object? refer, Action<ContentHandle>? cb = null)
    {
        // The old locators go first, so keys do not resolve through the previous catalog beside
        // the new one. A bundle map that is already built stays as it is; one first built after
        // this, without text, would read the catalog registered by then.
        ContentSystem.ClearResourceLocators();
        return Track(ContentSystem.LoadContentCatalogAsync(cachePath), refer, cb);
    }

    /// <summary>The bundles of <paramref name="locations"/> still to fetch, each name once, wrapped in one "Update Res" location.</summary>
    public List<object> CullAndConvertValidKeyList(IDictionary<object, IList<IResourceLocation>> locations, out List<IResourceLocation> keyList)
    {
        keyList = new List<IResourceLocation>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in locations.Values)
        {
            try
            {
                foreach (var location in list)
                {
                    if (location.Data is not BundleOptions options || location.Data is not ISizeData size) continue;
                    var name = LodestowEx.BundleNameOf(location.PrimaryKey, options.Hash);
                    // The name is marked as seen before the storage tests below, so a bundle
                    // shared by several keys is tested once, even when it turns out to need no
                    // download.
                    if (!name.EndsWith(".bundle", StringComparison.Ordinal) || !seen.Add(name)) continue;
                    if (GameDefine.VersionInfo.CustomDownloader)
                    {
                        var url = LodestowEx.TransformFunc(location);
                        // TransformFunc gives the package or cached path in place of the CDN URL
                        // where it can, so a result that does not start with "http" is not put on
                        // the list.
                        if (!url.StartsWith("http", StringComparison.Ordinal) || Downloader.IsUrlCached(url, options.Hash, options.Crc)) continue;
                        keyList.Add(location);
                    }
                    else
                    {
                        if (size.ComputeSize(location) < 1) continue;
                        // Older versions stay until the new one is stored and verified (the bundle cache prunes then).
                        keyList.Add(location);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The try covers one key's list: an exception drops the rest of that list, while
                // the locations already added and the remaining keys are kept.
                Log.Warning("CullAndConvertValidKeyList skipped a key: {0}", e.Message);
            }
        }
        // The wrapper gets its own copy of the list, so a caller may change keyList afterwards
        // without altering what the wrapper holds.
        var updateRes = new ResourceLocation(UpdateResName, SettingsPath, typeof(JsonProvider).FullName!, typeof(string), null, keyList.ToList());
        return new List<object> { updateRes };
    }

    public ContentHandle GetDownloadSizeAsync(IList<object> keys, object? refer, Action<ContentHandle>? cb = null) =>
        Track(ContentSystem.GetDownloadSizeAsync(keys), refer, cb);

    /// <summary>
    /// The keys have to be locations, such as the one CullAndConvertValidKeyList returns; a key of
    /// another type becomes null in the list passed on.
    /// </summary>
    public ContentHandle DownloadDependenciesAsync(IList<object> keys, object? refer, Action<ContentHandle>? cb = null) =>
        Track(ContentSystem.DownloadDependenciesAsync(keys.Select(k => k as IResourceLocation).ToList(), false), refer, cb);

    /// <summary>
    /// Unlike the overload with a refer object, this one bypasses Track, so no reference is filed
    /// for the handle here.
    /// </summary>
    public ContentHandle ClearDependencyCacheAsync(IList<IResourceLocation> keyList) =>
        ContentSystem.ClearDependencyCacheAsync(keyList, true);

    public ContentHandle ClearDependencyCacheAsync(IList<object> keys, object? refer, Action<ContentHandle>? cb) =>
        Track(ContentSystem.ClearDependencyCacheAsync(keys, false), refer, cb);

    ContentHandle Track(ContentHandle handle, object? refer, Action<ContentHandle>? cb)
    {
        // An invalid handle takes no callback, so cb is not called for it, but the handle is still
        // passed to CreateReference and returned.
        if (cb is not null && handle.IsValid()) handle.Completed += cb;
        CreateReference(handle, refer);
        return handle;
    }
}
