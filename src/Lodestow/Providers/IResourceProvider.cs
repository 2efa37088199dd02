namespace KilnEngine.Lodestow;

/// <summary>Opens locations of one kind. The content system finds a provider by the location's provider id (its full type name).</summary>
public interface IResourceProvider
{
    string ProviderId { get; }

    bool CanProvide(Type type, IResourceLocation location);

    /// <summary>Starts the work; ends by calling <see cref="ProvideHandle.Complete"/> on the main thread (now or later).</summary>
    void Provide(ProvideHandle handle);

    /// <summary>Frees what <see cref="Provide"/> produced, once its last handle is released.</summary>
    void Release(IResourceLocation location, object? asset);
}
