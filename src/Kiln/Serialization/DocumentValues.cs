/*
 * Turns document JSON into member values by reflection. Fill walks the properties of a JSON
 * object, finds the matching MemberSlot and asks Read for a value of that slot's type; Read picks
 * a conversion by type and calls Fill again for nested records, so the two recurse through the
 * data. A conversion that fails is logged through Fail and comes back as InvalidValue, which Fill
 * and ReadItems drop. References are looked up in the context's Ids, so the target objects must
 * exist and be registered there before members are filled.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Value conversions between document JSON and member types: numbers, strings, enums (by name or number),
/// float/int structs as number arrays (vectors, colours, rectangles), lists and arrays, nested records,
/// string-keyed maps, <c>{"ref": id}</c> for objects of the same document and <c>{"asset": key}</c> for content.
/// </summary>
internal static class DocumentValues
{
    /// <summary>
    /// Assets may be null; an asset reference then resolves to null and is logged as not found.
    /// </summary>
    internal sealed class ReadContext(string document, IReadOnlyDictionary<int, KilnObject> ids, IAssetResolver? assets)
    {
        public string Document { get; } = document;
        public IReadOnlyDictionary<int, KilnObject> Ids { get; } = ids;
        public IAssetResolver? Assets { get; } = assets;
    }

    /// <summary>
    /// The order of the cases matters: null and nullable types come first, then scalars, then the
    /// ref and asset objects, and last the containers and records that would otherwise take the
    /// same JSON shapes.
    /// </summary>
    public static object? Read(JsonElement e, Type type, ReadContext ctx, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // JSON null becomes the default of a plain value type (an int reads as 0) and null for
        // reference and nullable types.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
        if (underlying is not null) type = underlying;

        // A token that is not a string keeps its JSON text, so 12 read into a string member gives
        // "12".
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => Fail(where, "a boolean") };
        if (type.IsEnum)
        {
            // The number is not checked against the defined names, so combined flag values pass.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), true, out var ev)) return ev;
            return Fail(where, $"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail(where, "a number");
            // Conversion to an integer type rounds halves to the even neighbour, so 2.5 gives 2
            // and 3.5 gives 4. A number out of range, such as 300 for a byte, throws, and Fill
            // logs it and skips the member.
            return Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var refId))
            return ReadReference(refId.GetInt32(), type, ctx, where);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var key))
        {
            var asset = ctx.Assets?.Resolve(key.GetString() ?? "", type);
            // A missing asset gives null rather than InvalidValue, so Fill still assigns null to
            // the member.
            if (asset is null) Log.Error("Failed to load asset '{0}' for {1} in '{2}': not found.", key.GetString(), where, ctx.Document);
            return asset;
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = ReadItems(e, elem, ctx, where);
            // Sized from the items that were read, not from the JSON: [1, "x", 3] for an int array
            // gives two elements, 1 and 3.
            var array = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(e, type.GetGenericArguments()[0], ctx, where)) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail(where, "an object");
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject()) map[p.Name] = Read(p.Value, type.GetGenericArguments()[1], ctx, $"{where}.{p.Name}");
            return map;
        }
        if (NumericFields(type) is { } numeric)
        {
            // Fewer numbers than fields are accepted: [1, 2] for a struct of three floats sets the
            // first two and leaves the third as created.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > numeric.Length) return Fail(where, $"an array of up to {numeric.Length} numbers");
            // Kept boxed because SetValue on a struct variable would change only a temporary copy.
            object boxed = Activator.CreateInstance(type)!;
            int i = 0;
            // The target index is evaluated before the arguments, so after i++ numeric[i - 1] is
            // the very field being set.
            foreach (var n in e.EnumerateArray()) numeric[i++].SetValue(boxed, Convert.ChangeType(n.GetDouble(), numeric[i - 1].FieldType, CultureInfo.InvariantCulture));
            return boxed;
        }
        // Engine objects are not built from inline JSON here; they come from a reference or an
        // asset.
        if (typeof(KilnObject).IsAssignableFrom(type)) return Fail(where, "{\"ref\": id} or {\"asset\": key}");
        if (e.ValueKind != JsonValueKind.Object) return Fail(where, "an object");
        var record = Activator.CreateInstance(type) ?? throw new DocumentException($"Failed to create '{type.Name}' for {where}.");
        Fill(record, e, ctx, where);
        return record;
    }

    /// <summary>Sets the members named in <paramref name="fields"/>; an unknown member or bad value is logged and skipped.</summary>
    public static void Fill(object target, JsonElement fields, ReadContext ctx, string where)
    {
        var slots = MemberSlot.For(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (!slots.TryGetValue(p.Name, out var slot))
            {
                Log.Error("Failed to load field '{0}' of {1} in '{2}': '{3}' has no such member.", p.Name, where, ctx.Document, target.GetType().Name);
                continue;
            }
            // Caught per member, so one value that throws does not stop the members after it. A
            // DocumentException passes through and ends the fill.
            try
            {
                var value = Read(p.Value, slot.Type, ctx, $"{where}.{p.Name}");
                // Fail has already logged the reason; the member keeps the value it had.
                if (value is InvalidValue) continue;
                slot.Set(target, value);
            }
            catch (Exception ex) when (ex is not DocumentException)
            {
                Log.Error("Failed to load field '{0}' of {1} in '{2}': {3}", p.Name, where, ctx.Document, ex.Message);
            }
        }
    }

    /// <summary>
    /// Anything but an array is logged and gives an empty list, so the member ends up empty rather
    /// than skipped. The index in the logged path counts JSON positions, including dropped items,
    /// and so matches the document.
    /// </summary>
    static List<object?> ReadItems(JsonElement e, Type elem, ReadContext ctx, string where)
    {
        var items = new List<object?>();
        if (e.ValueKind != JsonValueKind.Array) { Fail(where, "an array"); return items; }
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = Read(item, elem, ctx, $"{where}[{i++}]");
            if (v is not InvalidValue) items.Add(v);
        }
        return items;
    }

    /// <summary>
    /// Accepts an object of the wanted type, or steps between a component and its node: a
    /// component's id gives its Node where a node is wanted, and a node's id gives the matching
    /// component found on it.
    /// </summary>
    static object? ReadReference(int id, Type type, ReadContext ctx, string where)
    {
        if (!ctx.Ids.TryGetValue(id, out var obj)) return Fail(where, $"a reference to an object of the document (no id {id})");
        if (type.IsInstanceOfType(obj)) return obj;
        if (obj is Component c && type.IsAssignableFrom(typeof(Node))) return c.Node;
        if (obj is Node n && n.GetComponent(type) is { } onNode) return onNode;
        return Fail(where, $"a reference to a {type.Name} (id {id} is a {obj.GetType().Name})");
    }

    /// <summary>
    /// Marks a failed read. Null cannot do this, because it is a legitimate value to assign.
    /// </summary>
    internal sealed class InvalidValue { public static readonly InvalidValue Instance = new(); }

    static object Fail(string where, string expected)
    {
        Log.Error("Failed to load {0}: expected {1}.", where, expected);
        return InvalidValue.Instance;
    }

    /// <summary>Public instance fields in order when a struct consists only of numbers (vectors, colours, rectangles).</summary>
    public static FieldInfo[]? NumericFields(Type type)
    {
        // Returns null for anything that should not be treated as a number array: classes,
        // primitives, enums, structs with no public fields or more than 16, and structs with a
        // public field other than float, int, double or byte.
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return null;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (fields.Length == 0 || fields.Length > 16) return null;
        foreach (var f in fields)
            if (f.FieldType != typeof(float) && f.FieldType != typeof(int) && f.FieldType != typeof(double) && f.FieldType != typeof(byte)) return null;
        // Reflection promises no field order. Sorting by metadata token gives declaration order,
        // which the reader and DocumentWriter must share for array positions to match.
        return fields.OrderBy(f => f.MetadataToken).ToArray();
    }
}
