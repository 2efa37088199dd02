namespace KilnEngine.Lodestow;

/// <summary>
/// Loads an asset out of the bundle its location depends on. The load runs at the start of the next frame, so
/// an operation never completes inside the call that started it (subclasses may load at once).
/// </summary>
public class BundledAssetProvider : ResourceProviderBase
{
    public override void Provide(ProvideHandle handle) => MainThread.Post(() =>
    {
        if (handle.IsAlive) LoadNow(handle);
    });

    /// <summary>Takes the first bundle among the dependency results and loads the asset from it.</summary>
    protected static void LoadNow(ProvideHandle handle)
    {
        var results = new List<object?>();
        handle.GetDependencies(results);
        ContentBundle? bundle = null;
        foreach (var r in results)
            if (r is IAssetBundleResource res && res.GetAssetBundle() is { } b) { bundle ??= b; }
        var location = handle.Location;
        if (bundle is null)
        {
            handle.Complete(null, false, new ContentException($"Failed to load '{location.PrimaryKey}': unable to load dependent bundle from location {location}."));
            return;
        }
        var type = handle.Type.IsArray ? handle.Type.GetElementType()! : handle.Type;
        if (bundle.TryLoadAsset(location.InternalId, type, out var asset, out var error))
            handle.Complete(handle.Type.IsArray ? ToArray(asset!, type) : asset, true, null);
        else
            handle.Complete(null, false, new ContentException(error ?? $"Failed to load '{location.PrimaryKey}': bundle '{bundle.Name}' gave no asset."));
    }

    static Array ToArray(object asset, Type element)
    {
        var a = Array.CreateInstance(element, 1);
        a.SetValue(asset, 0);
        return a;
    }
}
