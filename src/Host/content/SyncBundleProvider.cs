using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Extend;

/// <summary>
/// Opens a bundle within the call: the package copy or a cached copy by path; for a URL the bundle cache's copy,
/// else the package copy without CRC check. A bundle that cannot be had completes the work as failed.
/// </summary>
public class SyncBundleProvider : BundleProvider
{
    // Read on every use rather than once, so a test (or a relocated data folder) sees the current folders.
    public static string CachedPath => Application.PersistentDataPath + "/" + BundleCache.FolderName;

    public static string LocalPath => ContentSystem.RuntimePath;

    public override void Provide(ProvideHandle handle)
    {
        var resource = new SyncAssetBundleResource();
        resource.Open(handle);
        handle.Complete(resource, resource.IsOpen, resource.IsOpen ? null : new ContentException("the bundle failed " + resource.TriedPath));
    }

    public override void Release(IResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset is null)
        {
            Log.Warning("Releasing null asset bundle from location {0}.  This is an indication that the bundle failed to load.", location);
            return;
        }
        if (asset is SyncAssetBundleResource r) r.Unload();
    }

    /// <summary>The opened bundle as the content system's dependency result.</summary>
    public class SyncAssetBundleResource : IAssetBundleResource
    {
        ContentBundle? m_AssetBundle;

        public bool IsOpen => m_AssetBundle;

        public string TriedPath { get; private set; } = "";

        public ContentBundle? GetAssetBundle() => m_AssetBundle ? m_AssetBundle : null;

        internal void Open(ProvideHandle handle)
        {
            var location = handle.Location;
            var path = handle.TransformInternalId(location);
            TriedPath = path;
            var options = location.Data as BundleOptions;
            if (!ContentPaths.IsRemote(path))
            {
                m_AssetBundle = TryOpen(path, options?.Crc ?? 0, options?.Sha256);
            }
            else if (options is not null)
            {
                if (options.UseCrcForCachedBundles || BundleCache.IsCached(options.BundleName, options.Hash))
                    m_AssetBundle = TryOpen(CachedPath + "/" + options.BundleName + "/" + options.Hash + "/" + BundleCache.DataFileName, options.Crc, options.Sha256);
                if (!m_AssetBundle)
                    m_AssetBundle = TryOpen(LocalPath + "/" + location.PrimaryKey.Replace("_" + options.Hash, "", StringComparison.Ordinal), 0, null);
            }
            if (!m_AssetBundle) Log.Error("the bundle failed " + path);
        }

        static ContentBundle? TryOpen(string path, uint crc, string? sha256)
        {
            var local = ContentPaths.ResolveLocal(path, out var error);
            if (error is not null)
            {
                Log.Warning("Failed to open bundle '{0}': {1}.", path, error);
                return null;
            }
            if (!File.Exists(local)) return null;
            try { return ContentBundle.Open(local, crc, sha256); }
            catch (ContentException e)
            {
                Log.Warning("{0}", e.Message);
                return null;
            }
        }

        internal void Unload()
        {
            m_AssetBundle?.Unload(true);
            m_AssetBundle = null;
        }
    }
}
