namespace KilnEngine.Lodestow;

/// <summary>What a bundle provider hands to the providers of assets inside that bundle.</summary>
public interface IAssetBundleResource
{
    ContentBundle? GetAssetBundle();
}
