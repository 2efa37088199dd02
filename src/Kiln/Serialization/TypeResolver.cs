using System.Collections.Concurrent;

namespace KilnEngine;

/// <summary>Finds component types by full name (or a unique short name) across the loaded assemblies.</summary>
public static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type?> s_cache = new();

    public static Type? Find(string name) => s_cache.GetOrAdd(name, static n =>
    {
        var direct = Type.GetType(n, false);
        if (direct is not null) return direct;
        Type? shortMatch = null;
        int shortCount = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(n, false);
            if (t is not null) return t;
            Type[] types;
            try { types = asm.GetExportedTypes(); }
            catch { continue; }
            foreach (var candidate in types)
                if (candidate.Name == n && typeof(Component).IsAssignableFrom(candidate)) { shortMatch = candidate; shortCount++; }
        }
        return shortCount == 1 ? shortMatch : null;
    });

    /// <summary>Clears cached misses, e.g. after loading another assembly.</summary>
    public static void Refresh() => s_cache.Clear();
}
