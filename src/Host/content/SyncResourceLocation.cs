/*
 * Describes one loadable item to the content system: key, internal id, provider, payload, type and
 * the locations it depends on. One constructor wraps an existing location and swaps in another
 * provider id and dependency list; the other builds a location from plain values. Hash ties them
 * together: a wrapper forwards to the location it wraps, while a stand-alone one mixes its own
 * stored hashes.
 */
using KilnEngine.Lodestow;

namespace Common.Extend;

/// <summary>
/// A copy of a content location that names the host's synchronous providers. It hashes like the location it was
/// copied from, so the content system treats both as one item.
/// </summary>
public class SyncResourceLocation : IResourceLocation
{
    string m_Name = "";
    readonly string m_InternalId;
    readonly string m_ProviderId;
    object? m_Data;
    readonly int m_DependencyHashCode;
    readonly int m_HashCode;
    readonly Type m_Type;
    readonly List<IResourceLocation> m_Dependencies;
    string m_PrimaryKey;
    /// <summary>
    /// Null for a location built from plain values; this is what decides the branch taken in Hash.
    /// </summary>
    readonly IResourceLocation? m_RawLocation;

    public SyncResourceLocation(IResourceLocation rawLocation, string providerId, IEnumerable<IResourceLocation>? dependencies)
    {
        m_PrimaryKey = rawLocation.PrimaryKey;
        m_InternalId = rawLocation.InternalId;
        m_Data = rawLocation.Data;
        // Taken over as is, not recomputed from the dependencies passed in, which may differ from
        // the raw location's.
        m_DependencyHashCode = rawLocation.DependencyHashCode;
        m_Type = rawLocation.ResourceType ?? typeof(object);
        m_ProviderId = providerId;
        // Copies the sequence, so later changes to the caller's collection don't show here; null
        // becomes an empty list.
        m_Dependencies = new List<IResourceLocation>(dependencies ?? []);
        m_RawLocation = rawLocation;
        m_HashCode = ComputeHash(m_InternalId, m_ProviderId);
    }

    public SyncResourceLocation(string primaryKey, string internalId, string providerId, object? data, int depHash, Type? type, IEnumerable<IResourceLocation>? dependencies)
    {
        if (string.IsNullOrEmpty(primaryKey)) throw new ArgumentException("Failed to create a location: the primary key is empty.", nameof(primaryKey));
        if (string.IsNullOrEmpty(internalId)) throw new ArgumentException("Failed to create a location: the internal id is empty.", nameof(internalId));
        if (string.IsNullOrEmpty(providerId)) throw new ArgumentException("Failed to create a location: the provider id is empty.", nameof(providerId));
        m_PrimaryKey = primaryKey;
        m_InternalId = internalId;
        m_ProviderId = providerId;
        m_Data = data;
        m_DependencyHashCode = depHash;
        m_Type = type ?? typeof(object);
        m_Dependencies = new List<IResourceLocation>(dependencies ?? []);
        m_HashCode = ComputeHash(m_InternalId, m_ProviderId);
    }

    /// <summary>
    /// String hash codes differ between processes, so the result must not be stored; overflow
    /// wraps.
    /// </summary>
    static int ComputeHash(string internalId, string providerId) => unchecked(internalId.GetHashCode() * 31 + providerId.GetHashCode());

    public string InternalId => m_InternalId;

    public string ProviderId => m_ProviderId;

    public IList<IResourceLocation> Dependencies => m_Dependencies;

    public int DependencyHashCode => m_DependencyHashCode;

    public bool HasDependencies => m_Dependencies.Count > 0;

    public object? Data { get => m_Data; set => m_Data = value; }

    public string PrimaryKey { get => m_PrimaryKey; set => m_PrimaryKey = value; }

    public Type ResourceType => m_Type;

    public string Name => m_Name;

    public IResourceLocation? RawLocation => m_RawLocation;

    /// <summary>
    /// Data and PrimaryKey can change later without affecting the stand-alone result. With
    /// m_HashCode 2, type hash 3 and dependency hash 5 it is (2 * 31 + 3) * 31 + 5 = 2020.
    /// </summary>
    public int Hash(Type resultType) =>
        m_RawLocation?.Hash(resultType) ?? unchecked((m_HashCode * 31 + resultType.GetHashCode()) * 31 + m_DependencyHashCode);

    public override string ToString() => m_InternalId;
}
