using System.Reflection;
using System.Runtime.CompilerServices;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Public types of the loaded assemblies by script path ("Common.Utils.ResManager", "ParticleController"), and
/// the namespaces between them. Rebuilt when assemblies have been loaded since the last look-up that missed; each
/// assembly's part is read once (<see cref="Prepare"/> reads them ahead on a worker).
/// </summary>
static class TypeIndex
{
    static readonly object s_gate = new();
    static readonly ConditionalWeakTable<Assembly, AssemblyTypes> s_byAssembly = new();
    static Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    static int s_assemblyCount = -1;

    /// <summary>The exported types of one assembly by script path, in the assembly's order, and their namespaces with every parent.</summary>
    internal sealed record AssemblyTypes((string Path, Type Type)[] Types, string[] Namespaces);

    public static Type? FindType(string path)
    {
        lock (s_gate)
        {
            if (s_types.TryGetValue(path, out var t)) return t;
            if (!Refresh()) return null;
            return s_types.GetValueOrDefault(path);
        }
    }

    public static bool IsNamespace(string path)
    {
        lock (s_gate)
        {
            if (s_namespaces.Contains(path)) return true;
            return Refresh() && s_namespaces.Contains(path);
        }
    }

    /// <summary>
    /// Reads the parts of the assemblies loaded now, for a worker to call ahead of the first look-up. Pure reflection:
    /// the index itself is still built by the thread that looks up, which reads any part not ready yet itself.
    /// </summary>
    public static void Prepare()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (!asm.IsDynamic) Of(asm);
    }

    internal static AssemblyTypes Of(Assembly asm) => s_byAssembly.GetValue(asm, Read);

    static bool Refresh()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == s_assemblyCount) return false;
        s_assemblyCount = assemblies.Length;
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            var part = Of(asm);
            foreach (var (path, t) in part.Types) types.TryAdd(path, t);
            namespaces.UnionWith(part.Namespaces);
        }
        s_types = types;
        s_namespaces = namespaces;
        return true;
    }

    internal static AssemblyTypes Read(Assembly asm)
    {
        Type[] exported;
        try { exported = asm.GetExportedTypes(); }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { return new([], []); }
        var types = new List<(string, Type)>(exported.Length);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in exported)
        {
            if (t.IsGenericTypeDefinition || t.FullName is null) continue;
            types.Add((TypeBinding.ScriptName(t), t));
            var ns = t.Namespace;
            while (!string.IsNullOrEmpty(ns))
            {
                if (!namespaces.Add(ns)) break;
                int dot = ns.LastIndexOf('.');
                ns = dot < 0 ? null : ns[..dot];
            }
        }
        return new([.. types], [.. namespaces]);
    }
}
