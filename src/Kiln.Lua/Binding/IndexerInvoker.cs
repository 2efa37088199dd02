using System.Reflection;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// <c>obj[key]</c> on host values: arrays by position and a type's one-parameter indexer (lists, dictionaries,
/// vectors), 0-based as in .NET. A key that does not convert to the indexer's key type reads as nil (as an unknown
/// member does); a position out of range, a missing dictionary key or a value of the wrong type raise. A write on a
/// registered value type changes the script's copy.
/// </summary>
sealed class IndexerInvoker
{
    readonly Type m_type;
    readonly string m_name;
    readonly PropertyInfo[] m_indexers;

    IndexerInvoker(Type type, PropertyInfo[] indexers)
    {
        m_type = type;
        m_name = TypeBinding.ScriptName(type);
        m_indexers = indexers;
        CanRead = type.IsArray || indexers.Any(p => p.GetMethod is { IsPublic: true });
        CanWrite = type.IsArray || indexers.Any(p => p.SetMethod is { IsPublic: true });
    }

    public bool CanRead { get; }
    public bool CanWrite { get; }

    /// <summary>The indexer of <paramref name="type"/>, or null when it has none scripts may see.</summary>
    public static IndexerInvoker? Find(Type type, Func<MemberInfo?, bool> shown)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? new IndexerInvoker(type, []) : null;
        var indexers = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 1 && shown(p.GetMethod ?? p.SetMethod))
            .OrderBy(p => p.DeclaringType == type ? 0 : 1)
            .ToArray();
        return indexers.Length > 0 ? new IndexerInvoker(type, indexers) : null;
    }

    public int Get(LuaEnv env, IntPtr l)
    {
        var self = Self(env, l);
        if (self is Array array)
        {
            if (Position(env, l, array) is not { } i) LuaApi.PushNil(l);
            else env.PushAny(l, array.GetValue(i));
            return 1;
        }
        foreach (var p in m_indexers)
        {
            if (p.GetMethod is not { IsPublic: true } || !env.TryConvert(l, 2, p.GetIndexParameters()[0].ParameterType, out var key)) continue;
            env.PushAny(l, p.GetValue(self, [key]));
            return 1;
        }
        LuaApi.PushNil(l);
        return 1;
    }

    public int Set(LuaEnv env, IntPtr l)
    {
        var self = Self(env, l);
        if (self is Array array)
        {
            var i = Position(env, l, array) ?? throw NoKey(l);
            array.SetValue(Value(env, l, m_type.GetElementType()!), i);
            return 0;
        }
        foreach (var p in m_indexers)
        {
            if (p.SetMethod is not { IsPublic: true } || !env.TryConvert(l, 2, p.GetIndexParameters()[0].ParameterType, out var key)) continue;
            p.SetValue(self, Value(env, l, p.PropertyType), [key]);
            if (TypeBinding.For(m_type).WriteBoxed is { } write) write(env.ValuePointer(l, 1, TypeBinding.For(m_type).Id), self);
            return 0;
        }
        throw NoKey(l);
    }

    object Self(LuaEnv env, IntPtr l) =>
        env.ToHostObject(l, 1) is { } o && m_type.IsInstanceOfType(o) ? o
            : throw new LuaException($"'{m_name}[]' is an instance member: index a {m_name} (got {LuaMarshal.Describe(l, 1)})");

    int? Position(LuaEnv env, IntPtr l, Array array)
    {
        if (!env.TryConvert(l, 2, typeof(long), out var boxed)) return null;
        long i = (long)boxed!;
        if (i < 0 || i >= array.Length)
            throw new LuaException($"index {i} is out of range for {m_name} (0 to {array.Length - 1}: host arrays start at 0)");
        return (int)i;
    }

    object? Value(LuaEnv env, IntPtr l, Type type) =>
        env.TryConvert(l, 3, type, out var value) ? value : throw LuaMarshal.Expected(l, 3, m_name + "[]", TypeBinding.ScriptName(type));

    LuaException NoKey(IntPtr l) => new($"cannot index {m_name} with {LuaMarshal.Describe(l, 2)} {LuaApi.ToString(l, 2)}");
}
