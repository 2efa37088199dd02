namespace KilnEngine.Lodestow;

/// <summary>A request for an asset of an open bundle; the archive is in memory, so it is done when made.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    internal BundleAssetRequest(object? asset)
    {
        Asset = asset;
        Complete();
    }

    public object? Asset { get; }

    public bool AllowSceneActivation { get; set; } = true;
}
