namespace KilnEngine.Lodestow;

/// <summary>One asset of a catalog: the keys it is found by, its name inside its bundle, type and bundle keys.</summary>
public sealed class CatalogAssetEntry
{
    public List<string> Keys { get; set; } = new();

    public string InternalId { get; set; } = "";

    public string ProviderId { get; set; } = "";

    /// <summary>Full type name of the asset ("KilnEngine.Node", "KilnEngine.TextAsset").</summary>
    public string Type { get; set; } = "";

    public List<string> Dependencies { get; set; } = new();
}
