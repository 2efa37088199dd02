namespace KilnEngine.Lodestow;

/// <summary>An opened bundle as a dependency result.</summary>
public sealed class BundleResource(ContentBundle bundle) : IAssetBundleResource
{
    public ContentBundle? GetAssetBundle() => bundle ? bundle : null;
}
