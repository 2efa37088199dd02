/*
 * Turns the bytes of a compiled sproto schema into linked type, field and protocol objects, and
 * holds the codec for the wire format those bytes use. Parse walks the top message with
 * SprotoWire.Fields and Elements, hands the pieces to ReadType and ReadProtocol, and then swaps
 * numeric type indexes for object references, which has to wait until the whole type list is read.
 * SprotoWire keeps no state: Fields, Elements and DataInteger decode messages, while Pack and
 * Unpack are a separate byte compression that Parse does not call.
 */
using System.Buffers.Binary;

namespace KilnEngine.Scripting.Modules;

/// <summary>A sproto schema read from its binary form (the group message that the schema parser writes).</summary>
sealed class SprotoSchema
{
    /// <summary>
    /// The first four match the schema's buildin numbers; TStruct is what ReadField assigns when a
    /// field carries no buildin tag.
    /// </summary>
    public const int TInteger = 0, TBoolean = 1, TString = 2, TDouble = 3, TStruct = 4;

    public List<SprotoType> Types { get; } = [];
    public List<SprotoProtocol> Protocols { get; } = [];

    /// <summary>
    /// Linear, case-sensitive search; the first match wins and an unknown name gives null.
    /// </summary>
    public SprotoType? FindType(string name) => Types.FirstOrDefault(t => t.Name == name);

    /// <summary>Reads the binary schema: .group { type 0 : *type; protocol 1 : *protocol }.</summary>
    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        var schema = new SprotoSchema();
        // Runs parallel to schema.Types: ReadType appends one type and returns its field list, so
        // entry i belongs to type i. Fields wait here because a field may name a type that comes
        // later in the list.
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
                    // The unsigned comparison also rejects negative indexes: -1, left when a field
                    // has neither a buildin nor a type, becomes 4294967295.
                    if ((uint)index >= (uint)schema.Types.Count) throw new FormatException($"field {field.Name} names type #{index}, which does not exist");
                    field.Struct = schema.Types[index];
                }
                schema.Types[i].Fields.Add(field);
            }
            // Ascending tag is also the order in which SprotoWire.Fields yields the fields of a
            // message.
            schema.Types[i].Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        }
        foreach (var p in schema.Protocols)
        {
            // An index of -1 means the protocol declares no request or response, so the reference
            // stays null.
            p.Request = p.RequestIndex >= 0 ? schema.Types[p.RequestIndex] : null;
            p.Response = p.ResponseIndex >= 0 ? schema.Types[p.ResponseIndex] : null;
        }
        schema.Protocols.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        return schema;
    }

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
        // Must add exactly one type per call, even one without a name or fields, or the list
        // indexes used by Parse would shift.
        schema.Types.Add(type);
        return fields;
    }

    // .field { name 0 : string; buildin 1 : integer; type 2 : integer; tag 3 : integer; array 4 : boolean; key 5 : integer; map 6 : boolean }
    static (SprotoField, int) ReadField(ReadOnlySpan<byte> msg)
    {
        var f = new SprotoField();
        // The type tag has two uses: without a buildin it is an index into the type list, with one
        // it is an extra setting for that builtin. It can only be interpreted after the loop, once
        // both tags were seen.
        int typeValue = -1;
        bool builtin = false;
        foreach (var (tag, value, data) in SprotoWire.Fields(msg, out _))
        {
            // Small numbers arrive in the header, larger ones as a 4 or 8 byte data part. Tag 0 is
            // left out because its data is the name's text, which DataInteger would reject for
            // most lengths.
            long v = value ?? (data is { } d && tag != 0 ? SprotoWire.DataInteger(d) : 0);
            switch (tag)
            {
                case 0: f.Name = data is { } n ? System.Text.Encoding.UTF8.GetString(n) : ""; break;
                case 1: f.Type = (int)v; builtin = true; break;
                case 2: typeValue = (int)v; break;
                case 3: f.Tag = (int)v; break;
                case 4: f.IsArray = v != 0; break;
                case 5: f.Key = (int)v; break;
                case 6: f.IsMap = v != 0; break;
            }
        }
        // For example, buildin 0 with type 2 gives an integer with Decimal 2, buildin 2 with type
        // 1 a binary string, and type 5 alone a struct that refers to type #5.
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
            // Same rule as in ReadField: header value first, otherwise a data part read as an
            // integer, with the name's tag excluded.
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

    public override string ToString() => $"sproto ({Types.Count} types, {Protocols.Count} protocols)";
}

/// <summary>One struct type of a schema.</summary>
sealed class SprotoType(SprotoSchema schema)
{
    public SprotoSchema Schema { get; } = schema;
    public string Name { get; set; } = "";
    public List<SprotoField> Fields { get; } = [];

    /// <summary>
    /// Scans the list without relying on its sort order; null when the type has no such tag.
    /// </summary>
    public SprotoField? FieldByTag(int tag) => Fields.FirstOrDefault(f => f.Tag == tag);

    public override string ToString() => "sproto type " + Name;
}

/// <summary>
/// One field of a struct type. ReadField fills in all but Struct, which Parse sets afterwards and
/// which stays null for builtin types.
/// </summary>
sealed class SprotoField
{
    public string Name { get; set; } = "";
    public int Tag { get; set; }
    public int Type { get; set; }
    /// <summary>
    /// Nonzero only for a TInteger field whose schema entry has a positive type value; the number
    /// is stored as read.
    /// </summary>
    public int Decimal { get; set; }
    public bool IsBinary { get; set; }
    public bool IsArray { get; set; }
    /// <summary>
    /// Stays -1 when the schema gives no key, since 0 can be a real value.
    /// </summary>
    public int Key { get; set; } = -1;
    public bool IsMap { get; set; }
    public SprotoType? Struct { get; set; }
}

/// <summary>
/// One protocol entry. The indexes come straight from the schema, and Parse resolves them into
/// Request and Response once all types exist.
/// </summary>
sealed class SprotoProtocol
{
    public string Name { get; set; } = "";
    public int Tag { get; set; }
    public int RequestIndex { get; set; } = -1;
    public int ResponseIndex { get; set; } = -1;
    public bool Confirm { get; set; }
    public SprotoType? Request { get; set; }
    public SprotoType? Response { get; set; }
}

/// <summary>The wire format: a header of 16-bit field values, then the data parts, each a 32-bit size and its bytes.</summary>
static class SprotoWire
{
    /// <summary>The fields of a message: tag, and either a small value or the bytes of its data part.</summary>
    public static List<(int Tag, long? Value, byte[]? Data)> Fields(ReadOnlySpan<byte> msg, out int used)
    {
        if (msg.Length < 2) throw new FormatException("message shorter than its header");
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(msg);
        // The count itself plus two bytes per entry: 3 entries make the data parts start at offset
        // 8.
        int header = 2 + fn * 2;
        if (msg.Length < header) throw new FormatException("message shorter than its header");
        var result = new List<(int, long?, byte[]?)>(fn);
        int data = header, tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(msg[(2 + i * 2)..]);
            // An odd entry is no field but a gap in the tags: 1 skips one tag, 3 skips two. From
            // tag -1, an entry of 3 moves to 1, so the next field has tag 2.
            if ((v & 1) != 0)
            {
                tag += (v + 1) / 2;
                continue;
            }
            tag++;
            // Even entries store (value + 1) * 2, which leaves 0 free to mean "see the data part":
            // 2 is the value 0, 4 is 1, and 65534 is 32766, the largest that fits.
            if (v != 0)
            {
                result.Add((tag, v / 2 - 1, null));
                continue;
            }
            if (msg.Length < data + 4) throw new FormatException("data part past the end of the message");
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(msg[data..]);
            // Sizes of 2 GB and more turn negative in the cast. Subtracting from the length,
            // rather than adding size to data, keeps the comparison from overflowing.
            if (size < 0 || msg.Length - data - 4 < size) throw new FormatException("data part past the end of the message");
            result.Add((tag, null, msg.Slice(data + 4, size).ToArray()));
            data += 4 + size;
        }
        // The end of the last data part; bytes after it are not an error here and are left to the
        // caller.
        used = data;
        return result;
    }

    /// <summary>The elements of an array of strings or structs: each a 32-bit size and its bytes.</summary>
    public static List<byte[]> Elements(ReadOnlySpan<byte> data)
    {
        var list = new List<byte[]>();
        int at = 0;
        // Empty data gives an empty list, and a size of 0 gives an empty element.
        while (at < data.Length)
        {
            if (data.Length - at < 4) throw new FormatException("array element past the end of its data");
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            if (size < 0 || data.Length - at - 4 < size) throw new FormatException("array element past the end of its data");
            list.Add(data.Slice(at + 4, size).ToArray());
            at += 4 + size;
        }
        return list;
    }

    /// <summary>An integer in a data part: 4 bytes (sign-extended) or 8.</summary>
    public static long DataInteger(ReadOnlySpan<byte> d) => d.Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(d),
        8 => BinaryPrimitives.ReadInt64LittleEndian(d),
        _ => throw new FormatException($"integer data of {d.Length} bytes"),
    };

    /// <summary>The zero-packing: per 8 bytes a bit mask and the non-zero bytes; 0xff runs keep dense groups raw.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length + 2);
        Span<byte> group = stackalloc byte[8];
        // ffStart is the output position of the open raw run's 0xff byte, and ffCount its number
        // of groups; 0 means that no run is open.
        int ffStart = -1, ffCount = 0;
        for (int i = 0; i < src.Length; i += 8)
        {
            group.Clear();
            // A short last group is padded with zeros, so the packed form does not record the
            // source length.
            src.Slice(i, Math.Min(8, src.Length - i)).CopyTo(group);
            int nonZero = 0;
            byte mask = 0;
            for (int b = 0; b < 8; b++)
                if (group[b] != 0) { nonZero++; mask |= (byte)(1 << b); }
            // A run opens only on a group without zeros, but once open it also takes groups with
            // one or two zeros. A mask of 0xff is therefore never written for a normal group, and
            // Unpack can read 0xff as a run marker.
            bool raw = nonZero == 8 || (ffCount > 0 && nonZero >= 6);
            if (raw && ffCount > 0)
            {
                ffCount++;
                output.AddRange(group.ToArray());
                // The count is stored as count - 1 in one byte, so 256 groups is the most a run
                // can hold.
                if (ffCount == 256) CloseRun(output, ffStart, ref ffCount);
                continue;
            }
            if (ffCount > 0) CloseRun(output, ffStart, ref ffCount);
            if (raw)
            {
                ffStart = output.Count;
                ffCount = 1;
                output.Add(0xff);
                // Placeholder for the group count, which CloseRun fills in when the run ends.
                output.Add(0);
                output.AddRange(group.ToArray());
                continue;
            }
            // Bit b stands for byte b: 05 00 00 07 00 00 00 00 has mask 0x09 and packs to 09 05
            // 07. A group of zeros packs to a single 0.
            output.Add(mask);
            foreach (var b in group) if (b != 0) output.Add(b);
        }
        if (ffCount > 0) CloseRun(output, ffStart, ref ffCount);
        return output.ToArray();
    }

    static void CloseRun(List<byte> output, int start, ref int count)
    {
        output[start + 1] = (byte)(count - 1);
        count = 0;
    }

    /// <summary>
    /// Reverses Pack, except that the result is a multiple of 8 bytes long: a 3-byte source comes
    /// back with five zeros after it.
    /// </summary>
    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length * 2);
        int at = 0;
        while (at < src.Length)
        {
            byte header = src[at++];
            if (header == 0xff)
            {
                if (at >= src.Length) throw new FormatException("Invalid unpack stream");
                // The count byte is one less than the number of groups, so a run covers 8 to 2048
                // raw bytes.
                int n = (src[at++] + 1) * 8;
                if (src.Length - at < n) throw new FormatException("Invalid unpack stream");
                output.AddRange(src.Slice(at, n).ToArray());
                at += n;
                continue;
            }
            for (int b = 0; b < 8; b++)
            {
                if ((header >> b & 1) != 0)
                {
                    if (at >= src.Length) throw new FormatException("Invalid unpack stream");
                    output.Add(src[at++]);
                }
                else output.Add(0);
            }
        }
        return output.ToArray();
    }
}
