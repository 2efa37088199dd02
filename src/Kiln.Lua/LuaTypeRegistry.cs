using KilnEngine.Scripting.Binding;

namespace KilnEngine.Scripting;

/// <summary>
/// Host classes with the registered fast path: their members are resolved when registered, and each invoker is
/// compiled on its member's first call. Any other public type still resolves through <c>CS</c> by reflection on first use.
/// </summary>
public static class LuaTypeRegistry
{
    static readonly object s_gate = new();
    static readonly List<Type> s_types = [];

    /// <summary>Registers a host class for scripts: <c>LuaTypeRegistry.Register(typeof(MyManager));</c></summary>
    public static void Register(Type type)
    {
        lock (s_gate)
        {
            if (s_types.Contains(type)) return;
            s_types.Add(type);
        }
        // Compiling the whole surface up front took about a second of start-up (on a worker thread it still
        // slowed the main thread down); scripts call a small part of it, so each invoker waits for its first call.
        _ = TypeBinding.For(type).Members;
    }

    /// <summary>
    /// Members scripts may see (methods, property accessors one by one, fields, events): false hides the member from
    /// every environment. Set by the host before the first environment; unset, every public member is shown.
    /// </summary>
    public static Func<System.Reflection.MemberInfo, bool>? MemberFilter { get; set; }

    /// <summary>
    /// Does ahead, on the calling thread, the reflection that registering or reaching <paramref name="types"/> by
    /// name will need, and reads the loaded assemblies' types for look-ups by name: for a worker while start-up does
    /// other work. Pure reflection: nothing is registered, numbered or shown to scripts here, and whatever is not
    /// ready when it is needed is done by the thread that needs it, which never waits for this.
    /// <paramref name="memberFilter"/> must be the <see cref="MemberFilter"/> that will be in force (a result made
    /// with another one is not used).
    /// </summary>
    public static void Prepare(IEnumerable<Type> types, Func<System.Reflection.MemberInfo, bool>? memberFilter)
    {
        foreach (var type in types) MemberSetBuilder.Prepare(type, memberFilter);
        InvokerCompiler.WarmUp();
        TypeIndex.Prepare();
    }

    public static IReadOnlyList<Type> Registered
    {
        get { lock (s_gate) return s_types.ToArray(); }
    }

    /// <summary>
    /// The surface scripts reach through the registered types, one line per member ("Type: kind Name"),
    /// sorted; kinds are S (static), I (instance), P (property or field, r/w), E (event), C (constructor), O (operator).
    /// </summary>
    public static string Describe() => Describe([]);

    /// <summary>
    /// As <see cref="Describe()"/>, followed by <paramref name="byName"/>: unregistered types that scripts reach by name
    /// (marked "(by name)"), so a change to what they expose is reviewed too.
    /// </summary>
    public static string Describe(IEnumerable<Type> byName)
    {
        var lines = new List<string>();
        var registered = Registered;
        AddTypes(lines, registered, "");
        AddTypes(lines, byName.Except(registered), " (by name)");
        return string.Join("\n", lines) + "\n";
    }

    static void AddTypes(List<string> lines, IEnumerable<Type> types, string mark)
    {
        foreach (var t in types.OrderBy(TypeBinding.ScriptName, StringComparer.Ordinal))
        {
            var binding = TypeBinding.For(t);
            lines.Add(TypeBinding.ScriptName(t) + (binding.IsValue ? " (value)" : "") + mark);
            lines.AddRange(binding.Members.Description.Select(d => "  " + d));
        }
    }
}
