namespace KilnEngine.Lodestow;

/// <summary>The catalog file as stored: bundles and assets. Written by the content builder, read by <see cref="ContentCatalogData"/>.</summary>
public sealed class CatalogDocument
{
    public int Version { get; set; } = 1;

    /// <summary>Number of the content build; the CDN copy of the catalog is "catalog_&lt;BuildNumber&gt;.json".</summary>
    public int BuildNumber { get; set; }

    /// <summary>
    /// Raised by the builder on every publish; a client refuses a catalog older than one it already accepted from a
    /// server unless <see cref="Rollback"/> is set. Part of the signed text, like everything but the signature.
    /// </summary>
    public long ContentVersion { get; set; }

    /// <summary>Set by the builder only when a deployment deliberately publishes an older content version.</summary>
    public bool Rollback { get; set; }

    public List<CatalogBundleEntry> Bundles { get; set; } = new();

    public List<CatalogAssetEntry> Assets { get; set; } = new();
}
