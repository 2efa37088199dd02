/*
 * Answers lookups by fetching a key's locations from the dictionary it was given, then narrowing
 * them by the wanted type.
 */
namespace KilnEngine.Lodestow;

/// <summary>The locator of a loaded catalog: every key with its list of locations.</summary>
public sealed class CatalogLocator(string locatorId, Dictionary<object, IList<IResourceLocation>> locations) : IResourceLocator
{
    public string LocatorId { get; } = locatorId;

    public Dictionary<object, IList<IResourceLocation>> Locations { get; } = locations;

    public IEnumerable<object> Keys => Locations.Keys;

    public bool Locate(object key, Type? type, out IList<IResourceLocation> locations)
    {
        locations = Array.Empty<IResourceLocation>();
        if (!Locations.TryGetValue(key, out var all)) return false;
        // Without a real type filter the caller gets the stored list itself, not a copy, so
        // changing it changes the catalog.
        if (type is null || type == typeof(object)) { locations = all; return all.Count > 0; }
        locations = all.Where(l => Fits(l.ResourceType, type)).ToList();
        return locations.Count > 0;
    }

    /// <summary>
    /// A location stored as object matches any wanted type; bundle locations need their own case
    /// because an interface is not assignable to KilnObject.
    /// </summary>
    static bool Fits(Type stored, Type wanted) =>
        wanted.IsAssignableFrom(stored) || stored == typeof(object) || (wanted == typeof(KilnObject) && stored == typeof(IAssetBundleResource));

    public override string ToString() => LocatorId;
}
