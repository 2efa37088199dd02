namespace KilnEngine.Lodestow;

/// <summary>Maps keys to locations. The content system asks its registered locators in order.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }

    IEnumerable<object> Keys { get; }

    /// <summary>The locations of <paramref name="key"/> whose type fits <paramref name="type"/> (null or object: any).</summary>
    bool Locate(object key, Type? type, out IList<IResourceLocation> locations);
}
