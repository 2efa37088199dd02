using Game.SDK.Backends;

namespace Game.SDK;

/// <summary>Lets a script function supply the analytics SDK's dynamic super-properties.</summary>
public sealed class ShuShuDynamicProp(Func<Dictionary<string, object?>> func) : IDynamicSuperProperties
{
    readonly Func<Dictionary<string, object?>> m_func = func;

    public Dictionary<string, object?> GetDynamicSuperProperties() => m_func();
}
