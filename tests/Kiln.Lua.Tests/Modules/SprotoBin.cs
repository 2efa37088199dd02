using System.Buffers.Binary;

namespace Kiln.Lua.Tests.Modules;

/// <summary>
/// Writes sproto messages field by field, straight from the wire description, to build schemas (the group
/// message) and expected encodings in tests independently of the module under test.
/// </summary>
static class SprotoBin
{
    /// <summary>A message; values: small integers and booleans in the header, byte arrays as data parts.</summary>
    public static byte[] Message(params (int Tag, object Value)[] fields)
    {
        var header = new List<byte>();
        var data = new List<byte>();
        int last = -1, count = 0;
        foreach (var (tag, value) in fields.OrderBy(f => f.Tag))
        {
            if (tag - last > 1)
            {
                U16(header, (tag - last - 1) * 2 - 1);
                count++;
            }
            switch (value)
            {
                case bool b: U16(header, (b ? 2 : 1) * 2); break;
                case int i when i is >= 0 and < 0x7fff: U16(header, (i + 1) * 2); break;
                case byte[] bytes: U16(header, 0); Data(data, bytes); break;
                default: throw new ArgumentException(value.ToString());
            }
            count++;
            last = tag;
        }
        var msg = new List<byte>();
        U16(msg, count);
        msg.AddRange(header);
        msg.AddRange(data);
        return msg.ToArray();
    }

    /// <summary>Elements of a string or struct array, each with its size.</summary>
    public static byte[] Array(params byte[][] elements)
    {
        var data = new List<byte>();
        foreach (var e in elements) Data(data, e);
        return data.ToArray();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    // .field { name 0 : string  buildin 1 : integer  type 2 : integer  tag 3 : integer  array 4 : boolean  key 5 : integer  map 6 : boolean }
    public static byte[] Field(string name, int tag, int? buildin = null, int? type = null, bool array = false, int? key = null)
    {
        var f = new List<(int, object)> { (0, Text(name)), (3, tag) };
        if (buildin is { } b) f.Add((1, b));
        if (type is { } t) f.Add((2, t));
        if (array) f.Add((4, true));
        if (key is { } k) f.Add((5, k));
        return Message(f.ToArray());
    }

    // .type { name 0 : string  fields 1 : *field }
    public static byte[] Type(string name, params byte[][] fields) => Message((0, Text(name)), (1, Array(fields)));

    // .protocol { name 0 : string  tag 1 : integer  request 2 : integer  response 3 : integer  confirm 4 : boolean }
    public static byte[] Protocol(string name, int tag, int? request = null, int? response = null, bool confirm = false)
    {
        var f = new List<(int, object)> { (0, Text(name)), (1, tag) };
        if (request is { } rq) f.Add((2, rq));
        if (response is { } rs) f.Add((3, rs));
        if (confirm) f.Add((4, true));
        return Message(f.ToArray());
    }

    // .group { type 0 : *type  protocol 1 : *protocol }
    public static byte[] Group(byte[][] types, params byte[][] protocols) =>
        protocols.Length == 0 ? Message((0, Array(types))) : Message((0, Array(types)), (1, Array(protocols)));

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    static void U16(List<byte> o, int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        o.AddRange(b.ToArray());
    }

    static void Data(List<byte> o, byte[] bytes)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, bytes.Length);
        o.AddRange(b.ToArray());
        o.AddRange(bytes);
    }
}
