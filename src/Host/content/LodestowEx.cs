using Common.Utils;
using Game;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Extend;

/// <summary>
/// Content-system extensions of the host: synchronous loads through the host's two providers, and the
/// internal-id transform that points every bundle at its package copy, the downloader's copy or the CDN.
/// </summary>
public static class LodestowEx
{
    static readonly string s_syncAssetProvider = typeof(SyncBundledAssetProvider).FullName!;
    static readonly string s_syncBundleProvider = typeof(SyncBundleProvider).FullName!;
    static readonly string s_bundledAssetProvider = typeof(BundledAssetProvider).FullName!;

    /// <summary>
    /// Appends the two synchronous providers to the content system's provider list, each once: every start of the
    /// scripts and every opening of a scene calls this without a reset of the content system in between.
    /// </summary>
    public static void Init()
    {
        AddOnce<SyncBundledAssetProvider>();
        AddOnce<SyncBundleProvider>();
    }

    static void AddOnce<T>() where T : IResourceProvider, new()
    {
        foreach (var p in ContentSystem.ResourceProviders)
            if (p.GetType() == typeof(T)) return; // exactly T: the sync providers derive from the default ones
        ContentSystem.ResourceProviders.Add(new T());
    }

    public static IResourceLocation? GetResourceLocation(object key, Type t)
    {
        foreach (var locator in ContentSystem.ResourceLocators)
            if (locator.Locate(key, t, out var list) && list.Count > 0) return list[0];
        return null;
    }

    /// <summary>A copy served by the synchronous providers for an asset in a bundle; any other location unchanged.</summary>
    public static IResourceLocation CreateSyncResLocation(IResourceLocation location)
    {
        if (!location.ProviderId.Contains(s_bundledAssetProvider, StringComparison.Ordinal)) return location;
        var copy = new SyncResourceLocation(location, s_syncAssetProvider, null);
        foreach (var dep in location.Dependencies)
            copy.Dependencies.Add(new SyncResourceLocation(dep, s_syncBundleProvider, null));
        return copy;
    }

    /// <summary>The asset of <paramref name="key"/> loaded within the call, or default when no catalog has the key.</summary>
    public static T? LoadAsset<T>(object key, Action<ContentHandle, object>? trackHandle = null)
    {
        var location = GetResourceLocation(key, typeof(T));
        if (location is null) return default;
        var handle = ContentSystem.LoadAssetAsync(CreateSyncResLocation(location), typeof(T));
        return Finish<T>(handle, key, trackHandle, "Sync LoadAsset has null result ", "Sync LoadAsset failed to load in a sync way! ");
    }

    /// <summary>A new instance of the template of <paramref name="key"/>, made within the call, or null when no catalog has the key.</summary>
    public static Node? Instantiate(object key, Transform? parent = null, bool instantiateInWorldSpace = false, Action<ContentHandle, object>? trackHandle = null)
    {
        var location = GetResourceLocation(key, typeof(Node));
        if (location is null) return null;
        ContentHandle handle = ContentSystem.InstantiateAsync(CreateSyncResLocation(location), parent, instantiateInWorldSpace, true);
        return Finish<Node>(handle, key, trackHandle, "Sync Instantiate has null result ", "Sync Instantiate failed to finish! ");
    }

    static T? Finish<T>(ContentHandle handle, object key, Action<ContentHandle, object>? trackHandle, string nullResult, string notDone)
    {
        if (handle.IsDone && handle.Result is T result)
        {
            trackHandle?.Invoke(handle, key);
            return result;
        }
        bool done = handle.IsDone;
        var error = handle.OperationException;
        handle.Release();
        if (done) throw new InvalidOperationException(nullResult + key + (error is null ? "" : " Exception: " + error.Message));
        throw new InvalidOperationException(notDone + key);
    }

    public static void ResetTransformFunc() => ContentSystem.InternalIdTransformFunc = TransformFunc;

    /// <summary>
    /// Where to open a bundle: the package copy when the package holds it with the same CRC (or there is no CDN),
    /// else the CDN URL, or the downloader's cached copy of that URL when the custom downloader has it.
    /// </summary>
    public static string TransformFunc(IResourceLocation location)
    {
        if (location.Data is not BundleOptions options) return location.InternalId;
        Log.Info("Source Path->" + location.InternalId);
        var name = BundleNameOf(location.PrimaryKey, options.Hash);
        var map = ResManager.Instance.GetAssetBundleMap();
        string result;
        if (map.TryGetValue(name, out var packaged) &&
            ((packaged.Data as BundleOptions)?.Crc == options.Crc || GameDefine.ASSETS_CDN_URL == ""))
        {
            result = ContentSystem.RuntimePath + "/" + name;
        }
        else
        {
            result = GameDefine.ASSETS_CDN_URL + "/" + name;
            if (GameDefine.VersionInfo.CustomDownloader && Downloader.IsUrlCached(result, options.Hash, options.Crc))
                result = Downloader.GetUrlCachedPath(result, options.Hash);
        }
        Log.Info("Redirect Path->" + result);
        return result;
    }

    /// <summary>A bundle's name: its primary key without "_" + hash ("ui_main_0123abcd.bundle" is "ui_main.bundle").</summary>
    public static string BundleNameOf(string primaryKey, string hash) =>
        hash.Length == 0 ? primaryKey : primaryKey.Replace("_" + hash, "", StringComparison.Ordinal);
}
