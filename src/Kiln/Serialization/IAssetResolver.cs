namespace KilnEngine;

/// <summary>Turns an asset reference of a document (a content key or a package resource path) into the asset.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it cannot be had (the loader logs and leaves the member unset).</summary>
    object? Resolve(string key, Type wanted);
}
