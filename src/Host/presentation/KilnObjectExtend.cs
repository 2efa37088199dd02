using KilnEngine;

/// <summary>The engine null test as a method, for handles that may outlive their object.</summary>
public static class KilnObjectExtend
{
    public static bool IsNull(this KilnObject? obj) => !KilnObject.IsAlive(obj);

    public static bool IsNull(this Transform? transform) => !KilnObject.IsAlive(transform);
}
