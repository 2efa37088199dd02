using System.Collections.Concurrent;
using System.Reflection;

namespace KilnEngine;

// How to use: the one place that turns a type name from content or scripts into a type, and that decides which
// types content and scripts may reach at all.
//   TypeResolver.Find("KilnEngine.UI.Image")   a type named by content (full name, or a unique short component name);
//                                              null when unknown or not allowed. Never loads an assembly.
//   TypeResolver.Allows(type)                  whether content and scripts may use the type (values they receive too).
//   TypeResolver.DenyNamespace / DenyType      the host closes off parts of its own assemblies (start-up only).
// Allowed: public types of the engine and of every loaded assembly built on it (host, content system, app, tests),
// minus what is denied, plus the base-library types in BaseTypes and BaseNamespaces (maths, text, collections,
// time). Everything else of the base library (reflection, processes, files, interop, the environment) is refused.

/// <summary>
/// Resolves type names from content and scripts against the engine's and host's types plus an allow-list of
/// base-library types, and answers whether a type may be reached from content or scripts.
/// </summary>
public static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type?> s_cache = new();
    static readonly ConcurrentDictionary<Type, bool> s_allowed = new();
    static readonly ConcurrentDictionary<Assembly, bool> s_trusted = new();
    static readonly object s_gate = new();
    static readonly Assembly s_engine = typeof(KilnObject).Assembly;
    static string[] s_deniedNamespaces = ["Selvaro.App", "KilnEngine.Desktop", "KilnEngine.Lodestow.Build"];
    static Type[] s_deniedTypes = [typeof(TypeResolver)];

    /// <summary>Base-library types that games use: numbers, maths, text, time, arrays, delegates, tuples.</summary>
    public static readonly IReadOnlyList<string> BaseTypes =
    [
        "System.Object", "System.String", "System.Char", "System.Boolean", "System.Byte", "System.SByte", "System.Int16",
        "System.UInt16", "System.Int32", "System.UInt32", "System.Int64", "System.UInt64", "System.Single", "System.Double",
        "System.Decimal", "System.Math", "System.MathF", "System.MidpointRounding", "System.Convert", "System.BitConverter",
        "System.Random", "System.Guid", "System.DateTime", "System.DateTimeKind", "System.DateTimeOffset", "System.DayOfWeek",
        "System.TimeSpan", "System.Array", "System.Enum", "System.Nullable`1", "System.StringComparison",
        "System.StringComparer", "System.StringSplitOptions", "System.EventArgs", "System.EventHandler", "System.EventHandler`1",
        "System.Action", "System.Action`1", "System.Action`2", "System.Action`3", "System.Action`4", "System.Action`5",
        "System.Func`1", "System.Func`2", "System.Func`3", "System.Func`4", "System.Func`5", "System.Func`6",
        "System.Predicate`1", "System.Comparison`1", "System.Tuple`2", "System.Tuple`3", "System.ValueTuple`2",
        "System.ValueTuple`3", "System.IComparable", "System.IComparable`1", "System.IEquatable`1", "System.IDisposable",
    ];

    /// <summary>Base-library namespaces whose public types are all allowed (not their sub-namespaces).</summary>
    public static readonly IReadOnlyList<string> BaseNamespaces =
    [
        "System.Collections", "System.Collections.Generic", "System.Collections.ObjectModel", "System.Globalization",
        "System.Numerics", "System.Text", "System.Text.RegularExpressions",
    ];

    static readonly HashSet<string> s_baseTypes = new(BaseTypes, StringComparer.Ordinal);
    static readonly HashSet<string> s_baseNamespaces = new(BaseNamespaces, StringComparer.Ordinal);

    /// <summary>Namespaces of the engine and host refused to content and scripts (each with its sub-namespaces).</summary>
    public static IReadOnlyList<string> DeniedNamespaces => s_deniedNamespaces;

    /// <summary>Single types of the engine and host refused to content and scripts.</summary>
    public static IReadOnlyList<Type> DeniedTypes => s_deniedTypes;

    /// <summary>Refuses a namespace of the engine or host (and its sub-namespaces). Start-up only.</summary>
    public static void DenyNamespace(string ns)
    {
        lock (s_gate)
        {
            if (s_deniedNamespaces.Contains(ns)) return;
            s_deniedNamespaces = [.. s_deniedNamespaces, ns];
            Forget();
        }
    }

    /// <summary>Refuses one type of the engine or host (its nested types too), such as the deployment secrets. Start-up only.</summary>
    public static void DenyType(Type type)
    {
        lock (s_gate)
        {
            if (s_deniedTypes.Contains(type)) return;
            s_deniedTypes = [.. s_deniedTypes, type];
            Forget();
        }
    }

    static void Forget()
    {
        s_allowed.Clear();
        s_cache.Clear();
    }

    /// <summary>A type named by content: its full name ("KilnEngine.UI.Image", nested with '+') or a unique short component name.</summary>
    public static Type? Find(string name) => s_cache.GetOrAdd(name, static n =>
    {
        if (n.Length == 0 || n.Contains(',')) return null; // assembly-qualified names could load code
        Type? shortMatch = null;
        int shortCount = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(n, false); }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException) { return null; }
            if (t is not null) return Allows(t) ? t : null;
            if (!IsTrusted(asm)) continue;
            Type[] types;
            try { types = asm.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
            foreach (var candidate in types)
                if (candidate.Name == n && typeof(Component).IsAssignableFrom(candidate) && Allows(candidate)) { shortMatch = candidate; shortCount++; }
        }
        return shortCount == 1 ? shortMatch : null;
    });

    /// <summary>Whether content and scripts may reach <paramref name="type"/> (arrays and generics by their parts).</summary>
    public static bool Allows(Type type) => s_allowed.TryGetValue(type, out var known) ? known : s_allowed.GetOrAdd(type, Decide);

    static bool Decide(Type t)
    {
        if (t.IsPointer || t.IsGenericParameter || t.IsFunctionPointer) return false;
        if (t.HasElementType) return Allows(t.GetElementType()!);
        if (t.IsConstructedGenericType) return Allows(t.GetGenericTypeDefinition()) && t.GetGenericArguments().All(Allows);
        if (!t.IsPublic && !t.IsNestedPublic) return false;
        var denied = s_deniedTypes;
        for (var d = t; d is not null; d = d.DeclaringType)
            if (denied.Contains(d)) return false;
        var ns = t.Namespace ?? "";
        foreach (var n in s_deniedNamespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return false;
        if (t.DeclaringType is { } outer) return Allows(outer);
        if (IsTrusted(t.Assembly)) return true;
        return s_baseTypes.Contains(t.FullName ?? "") || s_baseNamespaces.Contains(ns);
    }

    /// <summary>The engine's assembly and every assembly that builds on it directly.</summary>
    static bool IsTrusted(Assembly asm) => s_trusted.GetOrAdd(asm, static a =>
    {
        if (a == s_engine) return true;
        if (a.IsDynamic) return false;
        var engine = s_engine.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == engine);
    });

    /// <summary>The allow-list and the denials, one line each, for the reviewed script surface listing.</summary>
    public static string Describe()
    {
        var lines = new List<string>();
        lines.AddRange(BaseTypes.Order(StringComparer.Ordinal).Select(t => "allow type " + t));
        lines.AddRange(BaseNamespaces.Order(StringComparer.Ordinal).Select(n => "allow namespace " + n));
        lines.AddRange(s_deniedNamespaces.Order(StringComparer.Ordinal).Select(n => "deny namespace " + n));
        lines.AddRange(s_deniedTypes.Select(t => t.FullName!).Order(StringComparer.Ordinal).Select(t => "deny type " + t));
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>Clears cached look-ups, e.g. after loading another assembly.</summary>
    public static void Refresh()
    {
        s_cache.Clear();
        s_trusted.Clear();
        s_allowed.Clear();
    }
}
