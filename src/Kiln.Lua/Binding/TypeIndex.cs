using System.Reflection;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// Public types of the loaded assemblies by script path ("Common.Utils.ResManager", "ParticleController"), and
/// the namespaces between them. Rebuilt when assemblies have been loaded since the last look-up that missed.
/// </summary>
static class TypeIndex
{
    static readonly object s_gate = new();
    static Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    static int s_assemblyCount = -1;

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
            Type[] exported;
            try { exported = asm.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
            foreach (var t in exported)
            {
                if (t.IsGenericTypeDefinition || t.FullName is null) continue;
                types.TryAdd(TypeBinding.ScriptName(t), t);
                var ns = t.Namespace;
                while (!string.IsNullOrEmpty(ns))
                {
                    if (!namespaces.Add(ns)) break;
                    int dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
        s_types = types;
        s_namespaces = namespaces;
        return true;
    }
}
