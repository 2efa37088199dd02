namespace KilnEngine.Lodestow;

/// <summary>
/// "settings.json" of the content runtime folder: the catalogs to use (remote hash first, then the packaged
/// catalog, as the builder writes them) and the public key that every catalog's signature must match.
/// </summary>
public sealed class RuntimeSettings
{
    public const string FileName = "settings.json";

    public List<CatalogLocationData> CatalogLocations { get; set; } = new();

    /// <summary>Base64 SubjectPublicKeyInfo of the catalog signing key (ECDSA P-256).</summary>
    public string CatalogPublicKey { get; set; } = "";

    public int BuildNumber { get; set; }
}
