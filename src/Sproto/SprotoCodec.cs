/*
 * Walks a schema type and a message side by side, in both directions. Encoding loops over the
 * schema's fields, writes single booleans and integers inline and turns everything else into a
 * data part; decoding loops over the fields found in the bytes and looks each tag up in the
 * schema. Nested structs recurse through the scalar methods, and arrays use those for elements
 * that have no packed form of their own. No state is kept between calls: the depth is passed down
 * as an argument.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Selvaro.Sproto;

/// <summary>
/// Encodes and decodes messages as plain .NET values: a struct is a string-keyed dictionary, an integer a
/// long (a fixed-point one a double), a string a string (binary: byte[]), an array a list. Absent keys and
/// null values are left out. Bad input throws <see cref="FormatException"/>.
/// </summary>
public static class SprotoCodec
{
    /// <summary>
    /// The outermost struct has depth 0, so 65 levels pass and the next one throws before recursion
    /// can exhaust the stack.
    /// </summary>
    const int MaxDepth = 64;

    public static byte[] Encode(SprotoType type, IReadOnlyDictionary<string, object?> value) => EncodeStruct(type, value, 0);

    /// <summary>Decodes one struct; <paramref name="used"/> is the number of bytes it took.</summary>
    public static Dictionary<string, object?> Decode(SprotoType type, ReadOnlySpan<byte> message, out int used) =>
        DecodeStruct(type, message, 0, out used);

    static byte[] EncodeStruct(SprotoType type, IReadOnlyDictionary<string, object?> value, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("the message nests too deeply");
        var w = new SprotoStructWriter();
        // Driven by the schema, so a dictionary key that the type does not declare is dropped
        // without an error.
        foreach (var f in type.Fields)
        {
            if (!value.TryGetValue(f.Name, out var v) || v is null) continue;
            // Must be tested first: for an array, the field's type is that of its elements.
            if (f.IsArray) w.AddData(f.Tag, EncodeArray(type, f, v, depth));
            else if (f.Type == SprotoSchema.TBoolean) w.AddBoolean(f.Tag, v as bool? ?? throw Mismatch(type, f, v));
            else if (f.Type == SprotoSchema.TInteger) w.AddInteger(f.Tag, Integer(type, f, v));
            else w.AddData(f.Tag, EncodeScalar(type, f, v, depth));
        }
        return w.ToArray();
    }

    /// <summary>
    /// Decimal is the scale factor itself, not a digit count: with 100, the double 1.25 becomes
    /// floor(125.5) = 125 and the integer 3 becomes 300. Halves round upwards, so -0.125 gives -12.
    /// </summary>
    static long Integer(SprotoType type, SprotoField f, object v)
    {
        if (f.Decimal > 0)
            return v switch
            {
                double d => (long)Math.Floor(d * f.Decimal + 0.5),
                long or int => Convert.ToInt64(v) * f.Decimal,
                _ => throw Mismatch(type, f, v),
            };
        return v switch { long l => l, int i => i, short s => s, byte b => b, _ => throw Mismatch(type, f, v) };
    }

    static byte[] EncodeScalar(SprotoType type, SprotoField f, object v, int depth)
    {
        switch (f.Type)
        {
            case SprotoSchema.TInteger: return SprotoWire.IntegerBytes(Integer(type, f, v));
            case SprotoSchema.TBoolean: return [(byte)((v as bool? ?? throw Mismatch(type, f, v)) ? 1 : 0)];
            case SprotoSchema.TDouble:
                var d = new byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(d, v switch { double x => x, float x => x, long x => x, int x => x, _ => throw Mismatch(type, f, v) });
                return d;
            case SprotoSchema.TString:
                return v switch { string s => Encoding.UTF8.GetBytes(s), byte[] b => b, _ => throw Mismatch(type, f, v) };
            default:
                // Depth grows only here, per struct; an array passes its own depth on unchanged.
                return EncodeStruct(f.Struct!, v as IReadOnlyDictionary<string, object?> ?? throw Mismatch(type, f, v), depth + 1);
        }
    }

    static byte[] EncodeArray(SprotoType type, SprotoField f, object v, int depth)
    {
        // Strings and byte arrays are enumerable too, and would otherwise be taken for lists of
        // characters or numbers.
        if (v is string or byte[] || v is not IEnumerable items) throw Mismatch(type, f, v);
        // A null element is refused, unlike a null field, because leaving it out would shift the
        // elements after it.
        var list = items.Cast<object?>().Select(e => e ?? throw Mismatch(type, f, "null")).ToList();
        if (f.Type == SprotoSchema.TInteger) return SprotoWire.IntegerArray(list.Select(e => Integer(type, f, e)).ToList());
        var part = new List<byte>();
        // The leading byte is the element width, so two doubles take 17 bytes. An empty array gets
        // no such byte, and decoding reads zero bytes as an empty list.
        if (f.Type == SprotoSchema.TDouble && list.Count > 0) part.Add(8);
        foreach (var e in list)
        {
            var element = EncodeScalar(type, f, e, depth);
            // Fixed-width elements sit back to back; strings and structs vary in size and must be
            // appended so that they can be split again.
            if (f.Type is SprotoSchema.TDouble or SprotoSchema.TBoolean) part.AddRange(element);
            else SprotoWire.AppendData(part, element);
        }
        return part.ToArray();
    }

    static FormatException Mismatch(SprotoType type, SprotoField f, object v) =>
        new($".{type.Name}.{f.Name} is {(f.IsArray ? "an array of " : "")}{f.TypeName}, not {v.GetType().Name}");

    static Dictionary<string, object?> DecodeStruct(SprotoType type, ReadOnlySpan<byte> msg, int depth, out int used)
    {
        if (depth > MaxDepth) throw new FormatException("the message nests too deeply");
        var result = new Dictionary<string, object?>();
        foreach (var (tag, value, data) in SprotoWire.Fields(msg, out used))
        {
            var f = type.FieldByTag(tag);
            // Skipping unknown tags lets a message with fields this schema lacks still decode.
            if (f is null) continue;
            // A null value means the field's content is in its data part.
            if (value is { } v)
            {
                if (f.IsArray) throw new FormatException($".{type.Name}.{f.Name}: an array needs a data part");
                result[f.Name] = f.Type switch
                {
                    SprotoSchema.TBoolean => v != 0,
                    SprotoSchema.TInteger => IntegerValue(f, v),
                    _ => throw new FormatException($".{type.Name}.{f.Name}: a {f.TypeName} needs a data part"),
                };
            }
            else result[f.Name] = f.IsArray ? DecodeArray(type, f, data!, depth) : DecodeScalar(type, f, data!, depth);
        }
        return result;
    }

    /// <summary>
    /// The cast to object matters: without it both branches would become double, and plain integers
    /// would lose their long type.
    /// </summary>
    static object IntegerValue(SprotoField f, long v) => f.Decimal > 0 ? (double)v / f.Decimal : (object)v;

    static object DecodeScalar(SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        switch (f.Type)
        {
            // Integers are accepted as a data part as well as inline, with the same scaling.
            case SprotoSchema.TInteger: return IntegerValue(f, SprotoWire.DataInteger(d));
            case SprotoSchema.TBoolean: return d.Length > 0 && d[0] != 0;
            case SprotoSchema.TDouble:
                if (d.Length != 8) throw new FormatException($".{type.Name}.{f.Name}: a double needs 8 bytes");
                return BinaryPrimitives.ReadDoubleLittleEndian(d);
            case SprotoSchema.TString:
                if (f.IsBinary) return d.ToArray();
                // This decoder throws on invalid bytes, where the default one would quietly put in
                // replacement characters.
                try { return new UTF8Encoding(false, true).GetString(d); }
                catch (DecoderFallbackException) { throw new FormatException($".{type.Name}.{f.Name}: not UTF-8 text"); }
            default: return DecodeStruct(f.Struct!, d, depth + 1, out _);
        }
    }

    static List<object?> DecodeArray(SprotoType type, SprotoField f, ReadOnlySpan<byte> d, int depth)
    {
        var list = new List<object?>();
        switch (f.Type)
        {
            case SprotoSchema.TInteger or SprotoSchema.TDouble:
                if (d.Length == 0) return list;
                int width = d[0];
                // The bytes after the width must divide evenly: 17 bytes at width 8 hold two
                // elements, 18 are refused. The last test applies to doubles only, since integers
                // may be 4 or 8 wide.
                if (width is not (4 or 8) || (d.Length - 1) % width != 0 || f.Type == SprotoSchema.TDouble && width != 8)
                    throw new FormatException($".{type.Name}.{f.Name}: bad number array");
                for (int at = 1; at < d.Length; at += width)
                {
                    var e = d.Slice(at, width);
                    list.Add(f.Type == SprotoSchema.TDouble ? BinaryPrimitives.ReadDoubleLittleEndian(e) : IntegerValue(f, SprotoWire.DataInteger(e)));
                }
                return list;
            case SprotoSchema.TBoolean:
                foreach (var b in d) list.Add(b != 0);
                return list;
        }
        foreach (var element in SprotoWire.Elements(d)) list.Add(DecodeScalar(type, f, element, depth));
        return list;
    }
}
