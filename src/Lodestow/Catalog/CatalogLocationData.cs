namespace KilnEngine.Lodestow;

/// <summary>One catalog entry of the runtime settings.</summary>
public sealed class CatalogLocationData
{
    public string Key { get; set; } = "";

    /// <summary>Path or URL of the catalog (or of its ".hash" twin), with placeholders in braces.</summary>
    public string InternalId { get; set; } = "";

    public string ProviderId { get; set; } = "";
}
