namespace KilnEngine.Lodestow;

/// <summary>
/// Opens bundle files. A local path (package copy, cached copy) opens directly; a URL opens the cached copy of
/// the bundle's hash, downloading it first when the cache has none. Every open checks the CRC-32 and SHA-256
/// the catalog gives; the file is read off the main thread and the work completes on it.
/// </summary>
public class BundleProvider : ResourceProviderBase
{
    public override void Provide(ProvideHandle handle)
    {
        var location = handle.Location;
        var options = location.Data as BundleOptions;
        var path = handle.TransformInternalId(location);
        if (ContentPaths.IsRemote(path))
        {
            if (options is null) { Fail(handle, path, "a remote bundle needs bundle options"); return; }
            var cached = BundleCache.PathOf(options.BundleName, options.Hash);
            if (cached is null) { Fail(handle, path, "its bundle name or hash is not a plain name"); return; }
            if (File.Exists(cached)) { OpenFile(handle, cached, options); return; }
            BundleFetcher.FetchAsync(path, options, null).ContinueWith(t => MainThread.Post(() =>
            {
                if (!handle.IsAlive) return;
                if (t.IsCompletedSuccessfully) OpenFile(handle, t.Result, options);
                else Fail(handle, path, t.Exception?.GetBaseException().Message ?? "the download failed");
            }), TaskScheduler.Default);
            return;
        }
        var local = ContentPaths.ResolveLocal(path, out var error);
        if (error is not null) { Fail(handle, path, error); return; }
        OpenFile(handle, local, options);
    }

    static void OpenFile(ProvideHandle handle, string path, BundleOptions? options)
    {
        var request = ContentBundle.OpenAsync(path, options?.Crc ?? 0, options?.Sha256);
        handle.SetProgressCallback(() => request.Progress);
        request.Completed += _ =>
        {
            if (!handle.IsAlive) { request.AssetBundle?.Unload(true); return; }
            if (request.AssetBundle is { } bundle) handle.Complete(new BundleResource(bundle), true, null);
            else handle.Complete(null, false, new ContentException(request.Error ?? $"Failed to open bundle '{path}'."));
        };
    }

    static void Fail(ProvideHandle handle, string path, string reason) =>
        handle.Complete(null, false, new ContentException($"Failed to open bundle '{path}': {reason}."));

    public override void Release(IResourceLocation location, object? asset)
    {
        if (asset is IAssetBundleResource r) r.GetAssetBundle()?.Unload(true);
    }
}
