namespace KilnEngine.Lodestow;

/// <summary>The catalog file as stored: bundles and assets. Written by the content builder, read by <see cref="ContentCatalogData"/>.</summary>
public sealed class CatalogDocument
{
    public int Version { get; set; } = 1;

    /// <summary>Number of the content build; the CDN copy of the catalog is "catalog_&lt;BuildNumber&gt;.json".</summary>
    public int BuildNumber { get; set; }

    public List<CatalogBundleEntry> Bundles { get; set; } = new();

    public List<CatalogAssetEntry> Assets { get; set; } = new();
}
