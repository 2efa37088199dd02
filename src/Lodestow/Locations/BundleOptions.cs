namespace KilnEngine.Lodestow;

/// <summary>The data of a bundle's location: its identity in the cache and the checks its file must pass.</summary>
public sealed class BundleOptions : ISizeData
{
    /// <summary>32 lower-case hex digits: the MD5 of the bundle file.</summary>
    public string Hash { get; set; } = "";

    /// <summary>CRC-32 of the bundle file; 0 means "do not check".</summary>
    public uint Crc { get; set; }

    /// <summary>Cache folder name of the bundle (its name without hash and extension).</summary>
    public string BundleName { get; set; } = "";

    public long BundleSize { get; set; }

    public bool UseCrcForCachedBundles { get; set; }

    /// <summary>SHA-256 of the bundle file, 64 lower-case hex digits; empty means "do not check".</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>0 when the bundle opens from a local file or is already in the cache; its size otherwise.</summary>
    public long ComputeSize(IResourceLocation location)
    {
        var path = ContentSystem.TransformInternalId(location);
        if (!ContentPaths.IsRemote(path)) return 0;
        return BundleCache.IsCached(BundleName, Hash) ? 0 : BundleSize;
    }
}
