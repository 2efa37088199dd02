namespace KilnEngine.Lodestow;

/// <summary>Base of the providers: id = full type name, any type accepted, nothing to release.</summary>
public abstract class ResourceProviderBase : IResourceProvider
{
    public virtual string ProviderId => GetType().FullName!;

    public virtual bool CanProvide(Type type, IResourceLocation location) => true;

    public abstract void Provide(ProvideHandle handle);

    public virtual void Release(IResourceLocation location, object? asset) { }
}
