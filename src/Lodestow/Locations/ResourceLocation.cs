/*
 * Records where one catalog item lives and fixes its identity hashes at construction. Dependencies
 * are hashed there too, through their own Hash, so they must be built first. Hash then mixes in
 * the requested type.
 */
namespace KilnEngine.Lodestow;

/// <summary>The content system's own location record.</summary>
public sealed class ResourceLocation : IResourceLocation
{
    readonly int m_hashCode;

    public ResourceLocation(string primaryKey, string internalId, string providerId, Type? resourceType,
        object? data = null, IEnumerable<IResourceLocation>? dependencies = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ProviderId = providerId;
        ResourceType = resourceType ?? typeof(object);
        Data = data;
        Dependencies = dependencies?.ToList() ?? new List<IResourceLocation>();
        // a bundle's content hash is part of what it is: another build of the same file is not a share of the open one
        var content = data is BundleOptions options ? options.Hash : "";
        // PrimaryKey is left out, so two keys for the same item hash alike. String hash codes
        // differ between processes, so the value holds for one run only, and setting Data later
        // does not change it.
        m_hashCode = unchecked((InternalId.GetHashCode() * 31 + ProviderId.GetHashCode()) * 31 + content.GetHashCode());
        DependencyHashCode = ComputeDependencyHash(Dependencies);
    }

    public string InternalId { get; }

    public string ProviderId { get; }

    public IList<IResourceLocation> Dependencies { get; }

    public int DependencyHashCode { get; }

    public bool HasDependencies => Dependencies.Count > 0;

    public object? Data { get; set; }

    public string PrimaryKey { get; }

    public Type ResourceType { get; }

    public int Hash(Type resultType) => unchecked((m_hashCode * 31 + resultType.GetHashCode()) * 31 + DependencyHashCode);

    public override string ToString() => InternalId;

    static int ComputeDependencyHash(IList<IResourceLocation> deps)
    {
        // Order counts. One dependency hashing to 5 gives 17 * 31 + 5 = 532; none gives 0.
        int h = 17;
        foreach (var d in deps) h = unchecked(h * 31 + d.Hash(typeof(object)));
        return deps.Count == 0 ? 0 : h;
    }
}
