using System.Collections.Concurrent;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// What the binding knows about one host type, for the whole process: its number (stored in every userdata of
/// the type), its script name, whether it crosses by value, and its members, resolved on first use.
/// </summary>
sealed class TypeBinding
{
    static readonly ConcurrentDictionary<Type, TypeBinding> s_byType = new();
    static readonly object s_gate = new();
    static TypeBinding[] s_byId = new TypeBinding[64];
    static int s_count;

    MemberSet? m_members;

    TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
        Name = ScriptName(type);
    }

    public Type Type { get; }
    public int Id { get; }
    public string Name { get; }

    /// <summary>Set for registered value types: pushes a boxed value of this type as a value userdata.</summary>
    public Action<LuaEnv, IntPtr, object>? PushBoxed { get; set; }

    /// <summary>Set for registered value types: reads the value userdata at an index as a boxed value.</summary>
    public Func<IntPtr, object>? ReadBoxed { get; set; }

    /// <summary>Set for registered value types: writes a boxed value into the value userdata's memory.</summary>
    public Action<IntPtr, object>? WriteBoxed { get; set; }

    public int ValueSize { get; set; }

    IntPtr m_nativeConstructor;
    bool m_nativeConstructorBuilt;

    /// <summary>
    /// For registered value types, the description of the C constructor (see <see cref="Binding.NativeConstructor"/>),
    /// built on first use; zero when the type has none.
    /// </summary>
    public IntPtr NativeConstructor
    {
        get
        {
            if (Volatile.Read(ref m_nativeConstructorBuilt)) return m_nativeConstructor;
            lock (this)
            {
                if (!m_nativeConstructorBuilt)
                {
                    if (IsValue && Members.Constructor >= 0) m_nativeConstructor = Binding.NativeConstructor.Build(this, Members.Constructor);
                    Volatile.Write(ref m_nativeConstructorBuilt, true);
                }
                return m_nativeConstructor;
            }
        }
    }

    public bool IsValue => PushBoxed is not null;

    public MemberSet Members
    {
        get
        {
            if (m_members is { } m) return m;
            lock (this) return m_members ??= MemberSetBuilder.Build(this);
        }
    }

    public static int Count => Volatile.Read(ref s_count);

    public static TypeBinding For(Type type) => s_byType.TryGetValue(type, out var b) ? b : Create(type);

    public static TypeBinding? ById(int id) => (uint)id < (uint)Volatile.Read(ref s_count) ? s_byId[id] : null;

    static TypeBinding Create(Type type)
    {
        lock (s_gate)
        {
            if (s_byType.TryGetValue(type, out var existing)) return existing;
            if (s_count == s_byId.Length) Array.Resize(ref s_byId, s_count * 2);
            var b = new TypeBinding(type, s_count);
            s_byId[s_count] = b;
            Volatile.Write(ref s_count, s_count + 1);
            s_byType[type] = b;
            return b;
        }
    }

    /// <summary>The dotted path scripts use under <c>CS</c> (nested types joined with a dot).</summary>
    public static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
