/*
 * Writes node trees as indented JSON in two passes. Number first walks the trees and gives ids to
 * the nodes and their components; WriteNode then emits the nodes in that same order. The ids must
 * be complete before writing starts, since a member may refer to a node that comes later.
 * WriteValue turns member values into the shapes DocumentValues reads, and both sides share
 * MemberSlot for members and NumericFields for number structs.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Writes a node hierarchy as a document that <see cref="DocumentLoader"/> reads back: saved members
/// (public fields and members marked <see cref="SavedAttribute"/>) of every component, references inside the
/// hierarchy as ids and assets by the key they were loaded under. Output is stable for the same input.
/// </summary>
public static class DocumentWriter
{
    public static string Write(Node root, string kind = "template") => Write(new[] { root }, kind, root.Name);

    public static string Write(IReadOnlyList<Node> roots, string kind, string name)
    {
        // Keyed by reference, so objects that compare equal still get separate ids.
        var ids = new Dictionary<KilnObject, int>(ReferenceEqualityComparer.Instance);
        var order = new List<Node>();
        foreach (var r in roots) Number(r, ids, order);
        using var stream = new MemoryStream();
        // The writer has to be disposed before the stream is read, because disposing flushes the
        // buffered JSON; otherwise the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartArray("nodes");
            foreach (var node in order) WriteNode(w, node, ids);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Walks depth first, so a parent precedes its children. Ids start at 1, leaving 0 to mean no
    /// parent: a root with one component and one child gives root 1, component 2, child 3.
    /// </summary>
    static void Number(Node node, Dictionary<KilnObject, int> ids, List<Node> order)
    {
        ids[node] = ids.Count + 1;
        order.Add(node);
        // The transform gets no id, as its values are written into the node itself.
        foreach (var c in node.Components) if (c is not Transform) ids[c] = ids.Count + 1;
        foreach (var child in node.Transform.Children) Number(child.Node, ids, order);
    }

    static void WriteNode(Utf8JsonWriter w, Node node, Dictionary<KilnObject, int> ids)
    {
        w.WriteStartObject();
        w.WriteNumber("id", ids[node]);
        w.WriteString("name", node.Name);
        var parent = node.Transform.Parent;
        // A parent outside the written hierarchy counts as none, so a subtree taken from a larger
        // scene is written with its top node as a root.
        w.WriteNumber("parent", parent is not null && ids.TryGetValue(parent.Node, out var pid) ? pid : 0);
        // Active, tag and layer are left out while they hold their usual values (true, "Untagged"
        // and 0), which keeps the document short.
        if (!node.ActiveSelf) w.WriteBoolean("active", false);
        if (node.Tag != "Untagged") w.WriteString("tag", node.Tag);
        if (node.Layer != 0) w.WriteNumber("layer", node.Layer);
        var t = node.Transform;
        // A rect transform writes its layout values even at their defaults, and only the z of its
        // local position, because x and y are covered by the anchored position. Rotation and scale
        // below apply to both kinds of transform.
        if (t is RectTransform rt)
        {
            w.WriteBoolean("rect", true);
            Numbers(w, "anchorMin", rt.AnchorMin.x, rt.AnchorMin.y);
            Numbers(w, "anchorMax", rt.AnchorMax.x, rt.AnchorMax.y);
            Numbers(w, "pivot", rt.Pivot.x, rt.Pivot.y);
            Numbers(w, "sizeDelta", rt.SizeDelta.x, rt.SizeDelta.y);
            Numbers(w, "anchoredPosition", rt.AnchoredPosition.x, rt.AnchoredPosition.y);
            if (rt.LocalPosition.z != 0) w.WriteNumber("z", rt.LocalPosition.z);
        }
        else if (t.LocalPosition != Vector3.zero) Numbers(w, "position", t.LocalPosition.x, t.LocalPosition.y, t.LocalPosition.z);
        if (t.LocalRotation != Quaternion.identity) Numbers(w, "rotation", t.LocalRotation.x, t.LocalRotation.y, t.LocalRotation.z, t.LocalRotation.w);
        if (t.LocalScale != Vector3.one) Numbers(w, "scale", t.LocalScale.x, t.LocalScale.y, t.LocalScale.z);
        w.WriteStartArray("components");
        foreach (var c in node.Components)
        {
            if (c is Transform) continue;
            w.WriteStartObject();
            w.WriteNumber("id", ids[c]);
            w.WriteString("type", c.GetType().FullName);
            if (c is Behaviour b && !b.Enabled) w.WriteBoolean("enabled", false);
            w.WriteStartObject("fields");
            // Sorted by ordinal name so that the output does not depend on reflection order or
            // culture.
            foreach (var slot in MemberSlot.For(c.GetType()).Values.Where(s => s.Saved).OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                // Leaving a member out works only at this level, where names identify the values.
                // Inside a list the same unreachable object is written as null by WriteValue, so
                // the items after it keep their positions.
                var value = slot.Get(c);
                // Objects outside the hierarchy that were not loaded under a key cannot be referred to again.
                if (value is null || (value is KilnObject ko && !ids.ContainsKey(ko) && AssetKeys.KeyOf(ko) is null)) continue;
                w.WritePropertyName(slot.Name);
                WriteValue(w, value, ids);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Tests run from specific to general, and the first match wins. Scalars come first, then
    /// references and assets, and only then the shapes written by content.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? value, Dictionary<KilnObject, int> ids)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // Written by name, so renumbering an enum does not change its meaning in a document.
            // Combined flags come out as "A, B", which Enum.TryParse reads back.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case IConvertible c when value.GetType().IsPrimitive: w.WriteNumberValue(c.ToDouble(CultureInfo.InvariantCulture)); return;
        }
        // Checked before the asset key, so an object that is part of this hierarchy is written as
        // a reference even if it also has a key.
        if (value is KilnObject k && ids.TryGetValue(k, out var id)) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); return; }
        // Checked before the list and record cases, so content with a key is written as that key
        // and not by its contents.
        if (AssetKeys.KeyOf(value) is { } key) { w.WriteStartObject(); w.WriteString("asset", key); w.WriteEndObject(); return; }
        // An engine object with neither id nor key stops here; further down it would be written
        // out as a plain record.
        if (value is KilnObject) { w.WriteNullValue(); return; }
        // A struct of two floats holding 1 and 2 becomes [1,2], the form DocumentValues.Read
        // expects for the same type.
        if (DocumentValues.NumericFields(value.GetType()) is { } numeric)
        {
            w.WriteStartArray();
            foreach (var f in numeric) w.WriteNumberValue(Convert.ToDouble(f.GetValue(value), CultureInfo.InvariantCulture));
            w.WriteEndArray();
            return;
        }
        // Must precede the IEnumerable case, since a dictionary is enumerable too and would be
        // written as an array of entries.
        if (value is IDictionary map)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry entry in map) { w.WritePropertyName(entry.Key.ToString()!); WriteValue(w, entry.Value, ids); }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable list)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, ids);
            w.WriteEndArray();
            return;
        }
        // What remains is a nested record, written by value. Its null members are written as null,
        // unlike those of a component.
        w.WriteStartObject();
        foreach (var slot in MemberSlot.For(value.GetType()).Values.Where(s => s.Saved).OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            w.WritePropertyName(slot.Name);
            WriteValue(w, slot.Get(value), ids);
        }
        w.WriteEndObject();
    }

    static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
