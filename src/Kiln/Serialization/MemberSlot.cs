/*
 * Gives documents one way to read and set a member, whether it is a field or a property. For
 * collects the members of a type by reflection and caches them; DocumentValues.Fill then uses Set,
 * and DocumentWriter uses Get on the slots marked Saved. Callers share the cached dictionary, so
 * it must not be changed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace KilnEngine;

/// <summary>One member of a type that documents can set (and, when <see cref="Saved"/>, write).</summary>
public sealed class MemberSlot
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> s_cache = new();

    MemberSlot(MemberInfo member, Type type, bool saved)
    {
        Member = member;
        Type = type;
        Saved = saved;
    }

    public MemberInfo Member { get; }
    public Type Type { get; }
    public string Name => Member.Name;

    /// <summary>Written by the document writer: public fields and members marked <see cref="SavedAttribute"/>.</summary>
    public bool Saved { get; }

    /// <summary>
    /// The cast holds because For, which creates the slots, passes only fields and properties.
    /// </summary>
    public object? Get(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }

    /// <summary>Settable members of <paramref name="type"/> by name, stopping at the engine's base classes.</summary>
    public static IReadOnlyDictionary<string, MemberSlot> For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the type up to its bases, reading only what each level declares. This also
        // reaches private marked members of base classes, which reflection on the derived type
        // would not return.
        for (var k = t; k is not null && k != typeof(object) && k != typeof(KilnObject) && k != typeof(Component)
             && k != typeof(Behaviour) && k != typeof(Transform) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(flags))
            {
                // Skips readonly fields, constants, delegates and names containing '<', such as
                // the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.Name.Contains('<')) continue;
                bool marked = f.GetCustomAttribute<SavedAttribute>() is not null;
                if (!f.IsPublic && !marked) continue;
                if (f.GetCustomAttribute<NonClonedAttribute>() is not null) continue;
                // TryAdd keeps the first slot, so a derived member wins over a base member of the
                // same name.
                result.TryAdd(f.Name, new MemberSlot(f, f.FieldType, true));
            }
            foreach (var p in k.GetProperties(flags))
            {
                // Both accessors are required, because the writer reads through the slot and the
                // loader sets through it.
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null || p.GetMethod is null) continue;
                bool marked = p.GetCustomAttribute<SavedAttribute>() is not null;
                if (!marked && !p.SetMethod.IsPublic) continue;
                // An unmarked property with a public setter can be loaded but is not written,
                // since Saved is then false.
                result.TryAdd(p.Name, new MemberSlot(p, p.PropertyType, marked));
            }
        }
        return result;
    });
}
