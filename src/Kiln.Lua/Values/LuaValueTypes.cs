using KilnEngine.Scripting.Binding;

namespace KilnEngine.Scripting.Values;

/// <summary>
/// Value types that cross into Lua by value, as userdata with their own members and operators (vectors,
/// colours, ...). The binding knows none of them itself: the host registers its engine's types at start-up.
/// </summary>
public static class LuaValueTypes
{
    /// <summary>Makes <typeparamref name="T"/> cross by value. Idempotent; call before creating environments.</summary>
    public static void Register<T>() where T : unmanaged
    {
        var b = LuaValue<T>.Binding;
        if (b.IsValue) return;
        unsafe { b.ValueSize = sizeof(T); }
        b.ReadBoxed = LuaValue<T>.Read;
        b.WriteBoxed = LuaValue<T>.Write;
        b.PushBoxed = static (env, l, o) => LuaValue<T>.Push(env, l, (T)o);
        LuaTypeRegistry.Register(typeof(T));
    }

    public static bool IsRegistered(Type type) => TypeBinding.For(type).IsValue;
}
