namespace Game.SDK.Backends;

/// <summary>Supplies properties the analytics SDK adds to every event at the moment it is sent.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object?> GetDynamicSuperProperties();
}
