namespace KilnEngine.Lodestow;

/// <summary>One bundle of a catalog: its key ("&lt;name&gt;_&lt;hash&gt;.bundle"), where to open it and its options.</summary>
public sealed class CatalogBundleEntry
{
    public string Key { get; set; } = "";

    public string InternalId { get; set; } = "";

    public string ProviderId { get; set; } = "";

    public BundleOptions Options { get; set; } = new();
}
