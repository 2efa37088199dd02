/*
 * Copies a node tree in passes whose order matters. CreateShells first builds the whole copy,
 * inactive and with unfilled components, and records each original with its copy in a CloneMap.
 * CopyFields then fills the components by reflection, sending references through that map, and
 * OnCloned runs once all are filled. Placement and activation come last, so activation meets a
 * finished tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace KilnEngine;

/// <summary>
/// Deep copy of a node hierarchy. Component fields are copied by value; references into the copied hierarchy
/// point at the copies; lists and arrays are copied (their elements remapped); delegates are not copied.
/// Lifecycle hooks of the copy run after every field is in place.
/// </summary>
internal static class NodeCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static Node Clone(Node original, Transform? parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CreateShells(original, null, map, pairs);
        // Fields wait until every shell is in the map, because a component may refer to one
        // created after it. The hooks get their own loop so that OnCloned can look at any other
        // copy and find it filled.
        foreach (var (o, c) in pairs) CopyFields(o, c, map);
        foreach (var (o, c) in pairs) c.OnCloned(o, map);
        // Without a new parent the copy holds the original's local pose at the root, so the world
        // pose must be set: local (1,0,0) under an unrotated, unscaled parent at (10,0,0) becomes
        // (11,0,0). Scale stays local.
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        else if (worldPositionStays && original.Transform.Parent is not null)
            copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        if (original.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    public static Component CloneComponent(Component original, Transform? parent, bool worldPositionStays)
    {
        var node = Clone(original.Node, parent, worldPositionStays);
        // The copy is found by its rank among components of the type, which works because
        // CreateShells adds them in the original's order.
        var index = Array.IndexOf(original.Node.GetComponents(original.GetType()), original);
        return node.GetComponents(original.GetType())[index];
    }

    /// <summary>Builds the copied nodes, inactive, with their components added but not yet filled.</summary>
    static Node CreateShells(Node original, Node? parentCopy, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new Node(original.Name, original.Transform is RectTransform ? [typeof(RectTransform)] : null)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        // Only the top copy is forced inactive; that keeps everything below it inactive in the
        // hierarchy, so descendants can take their own flag at once.
        if (parentCopy is null) copy.SetActive(false);
        else { copy.Transform.SetParent(parentCopy.Transform, false); copy.SetActive(original.ActiveSelf); }
        map.Add(original, copy);
        CopyTransform(original.Transform, copy.Transform);
        map.Add(original.Transform, copy.Transform);
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            // FieldsOf stops at Behaviour, so this flag would otherwise be lost.
            if (c is Behaviour b) ((Behaviour)cc).Enabled = b.Enabled;
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in original.Transform.Children) CreateShells(child.Node, copy, map, pairs);
        return copy;
    }

    static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin; rt.AnchorMax = rf.AnchorMax; rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta; rt.AnchoredPosition = rf.AnchoredPosition;
            // Reading x and y back makes the setter's shift zero, so only z changes and the
            // anchored position stays.
            rt.LocalPosition = new Vector3(rt.LocalPosition.x, rt.LocalPosition.y, rf.LocalPosition.z);
        }
        else to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case KilnObject: return map.MapValue(value);
            case ICloneValue own: return own.CloneFor(map);
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) l.Add(CopyValue(item, map)); // records in the list clone themselves too
                return l;
            // Boxed structs arrive as copies; strings and instances of other classes, a Dictionary
            // for instance, stay shared between original and copy.
            default: return value;
        }
    }

    static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // GetFields leaves out the private fields of base classes, so each level is asked for its
        // own, up to the engine bases. A skipped field keeps what the copy's constructor gave it.
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(KilnObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && f.GetCustomAttribute<NonClonedAttribute>() is null)
                    result.Add(f);
        return result.ToArray();
    });
}
