namespace Common.Utils;

/// <summary>How a queued record starts its load and what its callbacks receive.</summary>
public enum LodestowAssetLoadType
{
    LoadAsset = 0,
    LoadInstantiate = 1,
    LoadAssetInstantiate = 2,
}
