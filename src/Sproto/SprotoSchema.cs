/*
 * Keeps the types and protocols of a schema as linked objects and converts them from and to bytes.
 * In the bytes a type is known only by its position, so the order of Types gives the stored
 * indices their meaning. Parse therefore works in two rounds: ReadType, ReadField and ReadProtocol
 * decode the elements with raw indices, then Parse checks these and puts objects in their place.
 * ToBinary goes the other way, looks the positions up again and builds the message from the inside
 * out.
 */
using System.Buffers.Binary;

namespace Selvaro.Sproto;

/// <summary>A sproto schema read from its binary form (the group message that the schema parser writes).</summary>
public sealed class SprotoSchema
{
    /// <summary>
    /// The first four values are stored as a field's buildin number, so changing them changes the
    /// binary form. TStruct is not written: a field without that number is a struct.
    /// </summary>
    public const int TInteger = 0, TBoolean = 1, TString = 2, TDouble = 3, TStruct = 4;

    public List<SprotoType> Types { get; } = [];
    public List<SprotoProtocol> Protocols { get; } = [];

    /// <summary>
    /// Walks the list, so the first type of that name wins; null when there is none.
    /// </summary>
    public SprotoType? FindType(string name) => Types.FirstOrDefault(t => t.Name == name);

    /// <summary>Reads the binary schema: .group { type 0 : *type; protocol 1 : *protocol }.</summary>
    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        var schema = new SprotoSchema();
        // Runs parallel to schema.Types: ReadType appends one type and returns one list, so entry
        // i holds the fields of type i. They stay apart until all types are read, as a field may
        // name a type further on.
        var typeFields = new List<List<(SprotoField Field, int TypeIndex)>>();
        foreach (var (tag, _, data) in SprotoWire.Fields(bin, out _))
        {
            if (data is not { } d) continue;
            if (tag == 0)
                foreach (var element in SprotoWire.Elements(d))
                    typeFields.Add(ReadType(schema, element));
            else if (tag == 1)
                foreach (var element in SprotoWire.Elements(d))
                    schema.Protocols.Add(ReadProtocol(element));
        }
        for (int i = 0; i < schema.Types.Count; i++)
        {
            foreach (var (field, index) in typeFields[i])
            {
                if (field.Type == TStruct)
                {
                    // The casts fold both bounds into one test: -1 becomes 4294967295 and fails
                    // like an index past the end. A struct field without a stored index arrives as
                    // -1 and is refused here.
                    if ((uint)index >= (uint)schema.Types.Count) throw new FormatException($"field {field.Name} names type #{index}, which does not exist");
                    field.Struct = schema.Types[index];
                }
                var fields = schema.Types[i].Fields;
                // As the reference format requires: tags strictly ascending, so none repeats or hides another.
                if (fields.Count > 0 && field.Tag <= fields[^1].Tag)
                    throw new FormatException($"type {schema.Types[i].Name}: field tag {field.Tag} ({field.Name}) does not follow {fields[^1].Tag} ({fields[^1].Name}); tags must be ascending and unique");
                fields.Add(field);
            }
        }
        foreach (var p in schema.Protocols)
        {
            p.Request = TypeAt(schema, p.RequestIndex, p.Name);
            p.Response = TypeAt(schema, p.ResponseIndex, p.Name);
        }
        // Comparing neighbours proves the whole list ascending: tags 1, 3, 3 fail at the third.
        for (int i = 1; i < schema.Protocols.Count; i++)
            if (schema.Protocols[i].Tag <= schema.Protocols[i - 1].Tag)
                throw new FormatException($"protocol tag {schema.Protocols[i].Tag} ({schema.Protocols[i].Name}) does not follow {schema.Protocols[i - 1].Tag}; tags must be ascending and unique");
        return schema;
    }

    /// <summary>
    /// Unlike a struct field, a protocol may lack a type: a negative index, the default when the
    /// message holds none, yields null, and only one past the end throws.
    /// </summary>
    static SprotoType? TypeAt(SprotoSchema schema, int index, string protocol) =>
        index < 0 ? null
        : index < schema.Types.Count ? schema.Types[index]
        : throw new FormatException($"protocol {protocol} names type #{index}, which does not exist");

    // .type { name 0 : string; fields 1 : *field }
    static List<(SprotoField, int)> ReadType(SprotoSchema schema, ReadOnlySpan<byte> msg)
    {
        var type = new SprotoType(schema);
        var fields = new List<(SprotoField, int)>();
        foreach (var (tag, _, data) in SprotoWire.Fields(msg, out _))
        {
            if (tag == 0 && data is { } name) type.Name = System.Text.Encoding.UTF8.GetString(name);
            else if (tag == 1 && data is { } list)
                foreach (var element in SprotoWire.Elements(list)) fields.Add(ReadField(element));
        }
        schema.Types.Add(type);
        return fields;
    }

    // .field { name 0 : string; buildin 1 : integer; type 2 : integer; tag 3 : integer; array 4 : boolean; key 5 : integer; map 6 : boolean }
    static (SprotoField, int) ReadField(ReadOnlySpan<byte> msg)
    {
        var f = new SprotoField();
        // The meaning of this number depends on the rest of the message: without a buildin number
        // it is an index into Types, for an integer the power of ten, and for a string 1 marks
        // binary.
        int typeValue = -1;
        bool builtin = false;
        foreach (var (tag, value, data) in SprotoWire.Fields(msg, out _))
        {
            // Small numbers sit in the header and larger ones in a data part, so both are tried: a
            // power of 10000 arrives as value, 100000 as bytes for DataInteger. Tag 0 is kept out
            // because its bytes are a name.
            long v = value ?? (data is { } d && tag != 0 ? SprotoWire.DataInteger(d) : 0);
            switch (tag)
            {
                case 0: f.Name = data is { } n ? System.Text.Encoding.UTF8.GetString(n) : ""; break;
                // The flag is needed because integer is type 0, which f.Type also holds when
                // nothing was stored.
                case 1: f.Type = (int)v; builtin = true; break;
                case 2: typeValue = (int)v; break;
                case 3: f.Tag = (int)v; break;
                case 4: f.IsArray = v != 0; break;
                case 5: f.Key = (int)v; break;
                case 6: f.IsMap = v != 0; break;
            }
        }
        if (!builtin) f.Type = TStruct;
        else if (f.Type == TInteger && typeValue > 0) f.Decimal = typeValue;
        else if (f.Type == TString && typeValue == 1) f.IsBinary = true;
        return (f, builtin ? -1 : typeValue);
    }

    // .protocol { name 0 : string; tag 1 : integer; request 2 : integer; response 3 : integer; confirm 4 : boolean }
    static SprotoProtocol ReadProtocol(ReadOnlySpan<byte> msg)
    {
        var p = new SprotoProtocol();
        foreach (var (tag, value, data) in SprotoWire.Fields(msg, out _))
        {
            long v = value ?? (data is { } d && tag != 0 ? SprotoWire.DataInteger(d) : 0);
            switch (tag)
            {
                case 0: p.Name = data is { } n ? System.Text.Encoding.UTF8.GetString(n) : ""; break;
                case 1: p.Tag = (int)v; break;
                case 2: p.RequestIndex = (int)v; break;
                case 3: p.ResponseIndex = (int)v; break;
                case 4: p.Confirm = v != 0; break;
            }
        }
        return p;
    }

    /// <summary>The binary form that <see cref="Parse"/> reads (and the script module's newproto takes).</summary>
    public byte[] ToBinary()
    {
        var types = new List<byte>();
        foreach (var t in Types)
        {
            var fields = new List<byte>();
            foreach (var f in t.Fields)
            {
                // The writer throws when a tag is not above the one before it, so these calls must
                // stay in tag order.
                var fw = new SprotoStructWriter();
                fw.AddData(0, System.Text.Encoding.UTF8.GetBytes(f.Name));
                // Written even for integer, whose number is 0, because ReadField takes a missing
                // number for a struct.
                if (f.Type != TStruct) fw.AddInteger(1, f.Type);
                if (f.Type == TStruct) fw.AddInteger(2, Types.IndexOf(f.Struct!));
                else if (f.Decimal > 0) fw.AddInteger(2, f.Decimal);
                else if (f.IsBinary) fw.AddInteger(2, 1);
                fw.AddInteger(3, f.Tag);
                if (f.IsArray) fw.AddBoolean(4, true);
                // A key field may have tag 0, so only negative values mean that there is no key.
                if (f.Key >= 0) fw.AddInteger(5, f.Key);
                if (f.IsMap) fw.AddBoolean(6, true);
                // Appends the encoded field as one element with its size in front; together the
                // elements form the array under tag 1 of the type.
                SprotoWire.AppendData(fields, fw.ToArray());
            }
            var tw = new SprotoStructWriter();
            tw.AddData(0, System.Text.Encoding.UTF8.GetBytes(t.Name));
            if (t.Fields.Count > 0) tw.AddData(1, fields.ToArray());
            SprotoWire.AppendData(types, tw.ToArray());
        }
        var protocols = new List<byte>();
        foreach (var p in Protocols)
        {
            var pw = new SprotoStructWriter();
            pw.AddData(0, System.Text.Encoding.UTF8.GetBytes(p.Name));
            pw.AddInteger(1, p.Tag);
            // The position is looked up afresh from the Request object and RequestIndex is not
            // consulted, so types moved since that was set still get the right number.
            if (p.Request is not null) pw.AddInteger(2, Types.IndexOf(p.Request));
            if (p.Response is not null) pw.AddInteger(3, Types.IndexOf(p.Response));
            if (p.Confirm) pw.AddBoolean(4, true);
            SprotoWire.AppendData(protocols, pw.ToArray());
        }
        var group = new SprotoStructWriter();
        group.AddData(0, types.ToArray());
        // Left out when there are no protocols; Parse then leaves its list empty. The types part
        // is written even when empty.
        if (Protocols.Count > 0) group.AddData(1, protocols.ToArray());
        return group.ToArray();
    }

    public override string ToString() => $"sproto ({Types.Count} types, {Protocols.Count} protocols)";
}

