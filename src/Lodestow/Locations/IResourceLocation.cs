namespace KilnEngine.Lodestow;

/// <summary>Where one item lives and how to open it: what the catalogs map content keys to.</summary>
public interface IResourceLocation
{
    /// <summary>Path, URL or name inside a bundle that the provider opens (placeholders in braces allowed).</summary>
    string InternalId { get; }

    /// <summary>Full type name of the provider that opens the location.</summary>
    string ProviderId { get; }

    IList<IResourceLocation> Dependencies { get; }

    int DependencyHashCode { get; }

    bool HasDependencies { get; }

    /// <summary>Provider data; for bundles the <see cref="BundleOptions"/>.</summary>
    object? Data { get; }

    string PrimaryKey { get; }

    Type ResourceType { get; }

    /// <summary>Identity of the item for a requested type: equal hashes share one load.</summary>
    int Hash(Type resultType);
}
