using System.Runtime.CompilerServices;
using KilnEngine.Scripting.Binding;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Values;

/// <summary>
/// A registered value type in Lua: a userdata holding an 8-byte header (the type number) and a copy of the value.
/// Scripts hold copies, as host code does.
/// </summary>
static unsafe class LuaValue<T> where T : unmanaged
{
    public const int HeaderSize = 8;
    static TypeBinding? s_binding;

    public static TypeBinding Binding => s_binding ??= TypeBinding.For(typeof(T));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check(LuaEnv env, IntPtr l, int idx, string member)
    {
        var p = env.ValuePointer(l, idx, Binding.Id);
        if (p == IntPtr.Zero) throw LuaMarshal.Expected(l, idx, member, Binding.Name);
        return *(T*)(p + HeaderSize);
    }

    /// <summary>Writes a changed copy back, after an instance method or a field set on the value at idx.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(IntPtr l, int idx, T value) => *(T*)(LuaApi.ToUserdata(l, idx) + HeaderSize) = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnv env, IntPtr l, T value)
    {
        var b = Binding;
        var p = LuaApi.NewTypedUserdata(l, HeaderSize + sizeof(T), b.Id, env.MetatableRef(b));
        *(T*)(p + HeaderSize) = value;
    }

    public static object Read(IntPtr p) => *(T*)(p + HeaderSize);

    public static void Write(IntPtr p, object value) => *(T*)(p + HeaderSize) = (T)value;
}
