using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>Overwrites the four values of an <see cref="AssetBundleInfoLoadResult"/>; only its loader holds one.</summary>
public delegate void UpdateAssetBundleInfoLoadResult(float progress, uint loadedCount, bool isDone, ContentBundle? assetBundle);
