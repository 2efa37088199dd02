/*
 * Lets Lua scripts parse sproto schemas and turn tables into sproto messages and back. NewProto
 * makes a schema object, QueryType and Protocol hand out types from it, and Encode, Decode and
 * Default take such a type. EncodeStruct and DecodeStruct mirror each other: each goes field by
 * field and passes arrays and scalars to helpers, which call back for nested structs with a
 * greater depth. SprotoWire and SprotoStructWriter handle the byte layout, while the code here
 * moves values over the Lua stack. Format errors surface in scripts as LuaException.
 */
using System.Buffers.Binary;
using System.Text;
using KilnEngine.Scripting.Native;
using Selvaro.Sproto;

namespace KilnEngine.Scripting.Modules;

/// <summary>
/// "sproto.core": newproto, deleteproto, dumpproto, querytype, encode, decode, pack, unpack, protocol, default,
/// with the behaviour the sproto Lua library expects of its core. Schemas and types are host objects.
/// </summary>
static unsafe class SprotoModule
{
    /// <summary>
    /// The deleteproto entry does nothing and returns nothing, so a script may call it and still go
    /// on using the schema object.
    /// </summary>
    static readonly LuaModule s_module = new(
        ("newproto", NewProto), ("deleteproto", static (e, l) => 0), ("dumpproto", DumpProto),
        ("querytype", QueryType), ("encode", Encode), ("decode", Decode), ("pack", Pack), ("unpack", Unpack),
        ("protocol", Protocol), ("default", Default));

    public static int Open(LuaEnv env, IntPtr l)
    {
        s_module.PushTable(l);
        return 1;
    }

    /// <summary>
    /// The span points into the Lua string, so it may be used only while that string stays on the
    /// stack. Numbers are refused, not converted.
    /// </summary>
    static ReadOnlySpan<byte> Bytes(IntPtr l, int idx, string fn)
    {
        if (LuaApi.Type(l, idx) != LuaApi.TString) throw new LuaException($"bad argument #{idx} to '{fn}' (string expected)");
        var p = LuaApi.ToLString(l, idx, out int n);
        return new ReadOnlySpan<byte>(p, n);
    }

    /// <summary>
    /// A missing object and one of the wrong class fail alike. The message knows two names, so T
    /// should be SprotoSchema or SprotoType.
    /// </summary>
    static T Arg<T>(LuaEnv env, IntPtr l, int idx, string fn) where T : class =>
        env.ToHostObject(l, idx) as T ?? throw new LuaException($"bad argument #{idx} to '{fn}' ({(typeof(T) == typeof(SprotoSchema) ? "sproto" : "sproto type")} expected)");

    static int NewProto(LuaEnv env, IntPtr l)
    {
        SprotoSchema schema;
        // Parser errors are rethrown as LuaException, with a prefix that tells the script the
        // schema was at fault.
        try { schema = SprotoSchema.Parse(Bytes(l, 1, "newproto")); }
        catch (FormatException e) { throw new LuaException("Invalid sproto schema: " + e.Message); }
        env.PushAny(l, schema);
        return 1;
    }

    /// <summary>
    /// Prints to standard output and returns nothing to the script. An array field "ids" with tag 2
    /// appears as "ids 2 : *" followed by its type name.
    /// </summary>
    static int DumpProto(LuaEnv env, IntPtr l)
    {
        var schema = Arg<SprotoSchema>(env, l, 1, "dumpproto");
        var text = new StringBuilder();
        foreach (var t in schema.Types)
        {
            text.Append('.').Append(t.Name).AppendLine(" {");
            foreach (var f in t.Fields)
                text.Append("    ").Append(f.Name).Append(' ').Append(f.Tag).Append(" : ").Append(f.IsArray ? "*" : "")
                    .AppendLine(f.TypeName);
            text.AppendLine("}");
        }
        // A response shows its type name, "nil" when the protocol only confirms, or "-" when it
        // has none.
        foreach (var p in schema.Protocols)
            text.Append(p.Name).Append(' ').Append(p.Tag).Append(" request:").Append(p.Request?.Name ?? "-")
                .Append(" response:").AppendLine(p.Response?.Name ?? (p.Confirm ? "nil" : "-"));
        Console.Out.Write(text.ToString());
        return 0;
    }

    /// <summary>
    /// An unknown name raises an error instead of giving nil, unlike Protocol, which returns no
    /// values on a miss.
    /// </summary>
    static int QueryType(LuaEnv env, IntPtr l)
    {
        var schema = Arg<SprotoSchema>(env, l, 1, "querytype");
        var name = LuaApi.ToString(l, 2) ?? "";
        env.PushAny(l, schema.FindType(name) ?? throw new LuaException("type " + name + " not found"));
        return 1;
    }

    /// <summary>
    /// Looks up by tag when given a number and by name otherwise, and returns the other of the two
    /// first, then the request type and the response.
    /// </summary>
    static int Protocol(LuaEnv env, IntPtr l)
    {
        var schema = Arg<SprotoSchema>(env, l, 1, "protocol");
        SprotoProtocol? p;
        if (LuaApi.Type(l, 2) == LuaApi.TNumber)
        {
            long tag = LuaApi.ToIntegerX(l, 2, null);
            p = schema.Protocols.FirstOrDefault(x => x.Tag == tag);
            if (p is null) return 0;
            LuaApi.PushString(l, p.Name);
        }
        else
        {
            var name = LuaApi.ToString(l, 2);
            p = schema.Protocols.FirstOrDefault(x => x.Name == name);
            if (p is null) return 0;
            LuaApi.PushInteger(l, p.Tag);
        }
        env.PushAny(l, p.Request);
        // The third result has three forms: a type, true for a protocol that confirms without a
        // response type, and nil when there is no response.
        if (p.Response is not null) env.PushAny(l, p.Response);
        else if (p.Confirm) LuaApi.PushBoolean(l, true);
        else LuaApi.PushNil(l);
        return 3;
    }

    static int Pack(LuaEnv env, IntPtr l)
    {
        LuaApi.PushBytes(l, SprotoWire.Pack(Bytes(l, 1, "pack")));
        return 1;
    }

    /// <summary>
    /// Malformed packed data raises a Lua error; Pack has no such case to translate.
    /// </summary>
    static int Unpack(LuaEnv env, IntPtr l)
    {
        try { LuaApi.PushBytes(l, SprotoWire.Unpack(Bytes(l, 1, "unpack"))); }
        catch (FormatException e) { throw new LuaException(e.Message); }
        return 1;
    }

    /// <summary>
    /// Returns the message as a Lua string. The outer table is checked here, nested ones in
    /// EncodeScalar.
    /// </summary>
    static int Encode(LuaEnv env, IntPtr l)
    {
        var type = Arg<SprotoType>(env, l, 1, "encode");
        if (LuaApi.Type(l, 2) != LuaApi.TTable) throw new LuaException("bad argument #2 to 'encode' (table expected)");
        var output = new List<byte>();
        EncodeStruct(l, 2, type, output, 0);
        LuaApi.PushBytes(l, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    /// <summary>
    /// Returns the table and the number of bytes the message took, so a caller can tell where it
    /// ended in a longer string.
    /// </summary>
    static int Decode(LuaEnv env, IntPtr l)
    {
        var type = Arg<SprotoType>(env, l, 1, "decode");
        // Copied into a managed array, so decoding does not read from Lua's memory.
        var bytes = Bytes(l, 2, "decode").ToArray();
        int used;
        try { used = DecodeStruct(l, bytes, type, 0); }
        catch (FormatException e) { throw new LuaException($"decode error: {e.Message}"); }
        LuaApi.PushInteger(l, used);
        return 2;
    }

    /// <summary>
    /// Builds a table with a zero, false or empty string for each scalar field, plus "__type" with
    /// the type's name. Array and struct fields are left out.
    /// </summary>
    static int Default(LuaEnv env, IntPtr l)
    {
        var type = Arg<SprotoType>(env, l, 1, "default");
        LuaApi.CreateTable(l, 0, type.Fields.Count);
        foreach (var f in type.Fields)
        {
            if (f.IsArray || f.Type == SprotoSchema.TStruct) continue;
            switch (f.Type)
            {
                // Fields with a decimal scale decode to floats, so their default is a float zero
                // as well.
                case SprotoSchema.TInteger when f.Decimal > 0: LuaApi.PushNumber(l, 0); break;
                case SprotoSchema.TInteger: LuaApi.PushInteger(l, 0); break;
                case SprotoSchema.TBoolean: LuaApi.PushBoolean(l, false); break;
                case SprotoSchema.TDouble: LuaApi.PushNumber(l, 0); break;
                default: LuaApi.PushString(l, ""); break;
            }
            LuaApi.RawSetField(l, -2, f.Name);
        }
        LuaApi.PushString(l, type.Name);
        LuaApi.RawSetField(l, -2, "__type");
        return 1;
    }

    // ---- encoding ----

    static void EncodeStruct(IntPtr l, int table, SprotoType type, List<byte> output, int depth)
    {
        // Stops a table that contains itself, and reserves the stack slots that one level of
        // encoding pushes.
        if (depth > 64 || !LuaApi.CheckStack(l, 8)) throw new LuaException("sproto encode: the message nests too deeply");
        // Reading fields pushes values, which would shift a relative index such as the -1 that
        // nested calls start from.
        table = LuaApi.AbsIndex(l, table);
        var writer = new SprotoStructWriter();
        foreach (var f in type.Fields)
        {
            // A raw read ignores metatables, so values a script supplies through __index are not
            // encoded.
            LuaApi.RawGetField(l, table, f.Name);
            // A nil field is left out of the message, and the decoder in turn leaves its key
            // unset.
            if (LuaApi.Type(l, -1) == LuaApi.TNil)
            {
                LuaApi.Pop(l, 1);
                continue;
            }
            if (f.IsArray) writer.AddData(f.Tag, EncodeArray(l, -1, f, type, depth));
            else if (f.Type == SprotoSchema.TBoolean)
            {
                if (LuaApi.Type(l, -1) != LuaApi.TBoolean) throw Mismatch(type, f, "boolean");
                writer.AddBoolean(f.Tag, LuaApi.ToBoolean(l, -1));
            }
            else if (f.Type == SprotoSchema.TInteger) writer.AddInteger(f.Tag, Integer(l, -1, f, type));
            else writer.AddData(f.Tag, EncodeScalar(l, -1, f, type, depth));
            LuaApi.Pop(l, 1);
        }
        writer.WriteTo(output);
    }

    /// <summary>
    /// Gives the number to put on the wire, scaled when the field has a decimal factor. PushInteger
    /// undoes the scaling.
    /// </summary>
    static long Integer(IntPtr l, int idx, SprotoField f, SprotoType type)
    {
        if (LuaApi.Type(l, idx) != LuaApi.TNumber) throw Mismatch(type, f, "integer");
        // Scaling comes before the whole-number test because fractions are valid here. With factor
        // 10, 0.25 becomes 2.5 and is stored as 3; halves round upward, so -0.25 becomes -2.
        if (f.Decimal > 0) return (long)Math.Floor(LuaApi.ToNumberX(l, idx, null) * f.Decimal + 0.5);
        int isnum;
        long v = LuaApi.ToIntegerX(l, idx, &isnum);
        // Without a scale the value must be whole: 2.0 passes as 2, while 1.5 is refused.
        if (isnum == 0) throw Mismatch(type, f, "integer");
        return v;
    }

    /// <summary>
    /// Only builds the exception; callers throw it. A typical text is ".Person.age is not an
    /// integer".
    /// </summary>
    static LuaException Mismatch(SprotoType type, SprotoField f, string expected) =>
        new($".{type.Name}.{f.Name} is not {(expected == "integer" ? "an" : "a")} {expected}");

    /// <summary>
    /// Returns the bare bytes of one value with no length in front; the caller frames them through
    /// AddData or AppendData, or appends fixed-size ones directly.
    /// </summary>
    static byte[] EncodeScalar(IntPtr l, int idx, SprotoField f, SprotoType type, int depth)
    {
        switch (f.Type)
        {
            case SprotoSchema.TInteger:
                return SprotoWire.IntegerBytes(Integer(l, idx, f, type));
            case SprotoSchema.TBoolean:
                if (LuaApi.Type(l, idx) != LuaApi.TBoolean) throw Mismatch(type, f, "boolean");
                return [(byte)(LuaApi.ToBoolean(l, idx) ? 1 : 0)];
            case SprotoSchema.TDouble:
                if (LuaApi.Type(l, idx) != LuaApi.TNumber) throw Mismatch(type, f, "double");
                var d = new byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(d, LuaApi.ToNumberX(l, idx, null));
                return d;
            case SprotoSchema.TString:
                // Numbers are accepted as strings. ToLString converts the stack slot, which is a
                // copy, so the script's table keeps its number.
                if (LuaApi.Type(l, idx) is not (LuaApi.TString or LuaApi.TNumber)) throw Mismatch(type, f, "string");
                var p = LuaApi.ToLString(l, idx, out int n);
                return new ReadOnlySpan<byte>(p, n).ToArray();
            default:
                if (LuaApi.Type(l, idx) != LuaApi.TTable) throw Mismatch(type, f, "table");
                var sub = new List<byte>();
                // A fresh list per nested struct, because its length is known only once it is
                // complete.
                EncodeStruct(l, idx, f.Struct!, sub, depth + 1);
                return sub.ToArray();
        }
    }

    /// <summary>
    /// Returns the contents of an array's data part in one of three layouts: length-framed
    /// elements, numbers behind one width byte, or one byte per boolean.
    /// </summary>
    static byte[] EncodeArray(IntPtr l, int idx, SprotoField f, SprotoType type, int depth)
    {
        idx = LuaApi.AbsIndex(l, idx);
        if (LuaApi.Type(l, idx) != LuaApi.TTable) throw Mismatch(type, f, "table");
        int baseTop = LuaApi.GetTop(l);
        var part = new List<byte>();
        // Keyed arrays are Lua tables indexed by key, so they are walked with Next; a length-based
        // loop would miss most keys.
        if (f.Type == SprotoSchema.TStruct && (f.Key >= 0 || f.IsMap))
        {
            // A map: every value, in traversal order; a two-field map rebuilds each struct from key and value.
            LuaApi.PushNil(l);
            while (LuaApi.Next(l, idx) != 0)
            {
                // The Lua table holds plain key and value pairs, but the wire needs structs. For {
                // a = 1 } a temporary table is built with the first field set to "a" and the
                // second to 1.
                if (f.IsMap && f.Struct is { Fields.Count: 2 } pair)
                {
                    LuaApi.CreateTable(l, 0, 2);
                    // The stack is now key, value, new table, so -3 is the key; each RawSetField
                    // pops what was pushed and keeps these positions.
                    LuaApi.PushValue(l, -3);
                    LuaApi.RawSetField(l, -2, pair.Fields[0].Name);
                    LuaApi.PushValue(l, -2);
                    LuaApi.RawSetField(l, -2, pair.Fields[1].Name);
                }
                SprotoWire.AppendData(part, EncodeScalar(l, -1, f, type, depth));
                // Drops the value and any rebuilt struct in one step, leaving just the key that
                // Next continues from.
                LuaApi.SetTop(l, baseTop + 1);
            }
            return part.ToArray();
        }
        // Only slots 1 to the raw length are written. A hole within them reads as nil and raises a
        // type mismatch.
        long n = LuaApi.RawLen(l, idx);
        if (f.Type == SprotoSchema.TInteger)
        {
            // Numbers share one width, as DecodeArray expects, so all are gathered before the
            // bytes are made.
            var ints = new List<long>();
            for (long i = 1; i <= n; i++)
            {
                LuaApi.RawGetI(l, idx, i);
                ints.Add(Integer(l, -1, f, type));
                LuaApi.Pop(l, 1);
            }
            return SprotoWire.IntegerArray(ints);
        }
        // The width byte that DecodeArray reads first. Two doubles take 1 + 16 = 17 bytes; an
        // empty array stays at zero bytes, which the decoder accepts as empty.
        if (f.Type == SprotoSchema.TDouble && n > 0) part.Add(8);
        for (long i = 1; i <= n; i++)
        {
            LuaApi.RawGetI(l, idx, i);
            var element = EncodeScalar(l, -1, f, type, depth);
            // Doubles and booleans have a fixed size and need no framing; strings and structs do.
            if (f.Type is SprotoSchema.TDouble or SprotoSchema.TBoolean) part.AddRange(element);
            else SprotoWire.AppendData(part, element);
            LuaApi.Pop(l, 1);
        }
        return part.ToArray();
    }

    // ---- decoding ----

    /// <summary>Pushes the decoded table; returns the bytes the message used.</summary>
    static int DecodeStruct(IntPtr l, ReadOnlySpan<byte> msg, SprotoType type, int depth)
    {
        // The same limit as in encoding, thrown as FormatException so that Decode reports it with
        // its own prefix.
        if (depth > 64 || !LuaApi.CheckStack(l, 8)) throw new FormatException("the message nests too deeply");
        var fields = SprotoWire.Fields(msg, out int used);
        LuaApi.CreateTable(l, 0, fields.Count);
        foreach (var (tag, value, data) in fields)
        {
            var f = type.FieldByTag(tag);
            // Tags the type does not know are skipped, so messages with additional fields still
            // decode.
            if (f is null) continue;
            // A field carries either a value of its own or a data part. Only single booleans and
            // integers may use the first form.
            if (value is { } v)
            {
                if (f.IsArray) throw new FormatException($".{type.Name}.{f.Name}: an array needs a data part");
                if (f.Type == SprotoSchema.TBoolean) LuaApi.PushBoolean(l, v != 0);
                else if (f.Type == SprotoSchema.TInteger) PushInteger(l, f, v);
                else throw new FormatException($".{type.Name}.{f.Name}: a {f.TypeName} needs a data part");
            }
            else if (f.IsArray) DecodeArray(l, data!, f, type, depth);
            else DecodeScalar(l, data!, f, type, depth);
            // Each branch above must leave exactly one value on the stack, which this call stores
            // and pops.
            LuaApi.RawSetField(l, -2, f.Name);
        }
        return used;
    }

    /// <summary>
    /// With factor 10, a wire value of 3 becomes 0.3; the result is a float even when it is whole.
    /// </summary>
    static void PushInteger(IntPtr l, SprotoField f, long v)
    {
        if (f.Decimal > 0) LuaApi.PushNumber(l, (double)v / f.Decimal);
        else LuaApi.PushInteger(l, v);
    }

    /// <summary>
    /// Pushes exactly one value, as both callers rely on. An empty boolean part reads as false,
    /// while a double of any length but 8 is an error.
    /// </summary>
    static void DecodeScalar(IntPtr l, ReadOnlySpan<byte> d, SprotoField f, SprotoType type, int depth)
    {
        switch (f.Type)
        {
            case SprotoSchema.TInteger: PushInteger(l, f, SprotoWire.DataInteger(d)); break;
            case SprotoSchema.TBoolean: LuaApi.PushBoolean(l, d.Length > 0 && d[0] != 0); break;
            case SprotoSchema.TDouble:
                if (d.Length != 8) throw new FormatException($".{type.Name}.{f.Name}: a double needs 8 bytes");
                LuaApi.PushNumber(l, BinaryPrimitives.ReadDoubleLittleEndian(d));
                break;
            case SprotoSchema.TString: LuaApi.PushBytes(l, d); break;
            default: DecodeStruct(l, d, f.Struct!, depth + 1); break;
        }
    }

    /// <summary>
    /// Leaves the finished table on the stack. Number and boolean arrays return from within the
    /// switch; strings and structs go on to the element loop.
    /// </summary>
    static void DecodeArray(IntPtr l, ReadOnlySpan<byte> d, SprotoField f, SprotoType type, int depth)
    {
        LuaApi.CreateTable(l, 0, 0);
        long n = 0;
        switch (f.Type)
        {
            case SprotoSchema.TInteger or SprotoSchema.TDouble:
                if (d.Length == 0) return;
                int width = d[0];
                // The bytes after the width must divide evenly: 17 bytes at width 8 give two
                // elements, 16 bytes fail. Doubles accept only width 8.
                if (width is not (4 or 8) || (d.Length - 1) % width != 0 || f.Type == SprotoSchema.TDouble && width != 8)
                    throw new FormatException($".{type.Name}.{f.Name}: bad number array");
                for (int at = 1; at < d.Length; at += width)
                {
                    var e = d.Slice(at, width);
                    if (f.Type == SprotoSchema.TDouble) LuaApi.PushNumber(l, BinaryPrimitives.ReadDoubleLittleEndian(e));
                    else PushInteger(l, f, SprotoWire.DataInteger(e));
                    LuaApi.RawSetI(l, -2, ++n);
                }
                return;
            case SprotoSchema.TBoolean:
                foreach (var b in d)
                {
                    LuaApi.PushBoolean(l, b != 0);
                    LuaApi.RawSetI(l, -2, ++n);
                }
                return;
        }
        foreach (var element in SprotoWire.Elements(d))
        {
            DecodeScalar(l, element, f, type, depth);
            if (f.Type == SprotoSchema.TStruct && (f.Key >= 0 || f.IsMap))
            {
                var st = f.Struct!;
                // A two-field map drops the struct and keeps its first field as key and its second
                // as value, the reverse of what EncodeArray builds.
                if (f.IsMap && st.Fields.Count == 2)
                {
                    LuaApi.RawGetField(l, -1, st.Fields[0].Name);
                    LuaApi.RawGetField(l, -2, st.Fields[1].Name);
                    // The stack was array, struct, key, value; removing the struct leaves the
                    // order that RawSet needs.
                    LuaApi.Remove(l, -3);
                }
                else
                {
                    var key = st.FieldByTag(f.Key) ?? throw new FormatException($".{type.Name}.{f.Name}: no key field");
                    LuaApi.RawGetField(l, -1, key.Name);
                    // The key was pushed above the struct, and RawSet wants it below the value, so
                    // the two swap places.
                    LuaApi.Rotate(l, -2, 1);
                }
                // Lua does not allow nil as a table key, so this is checked before the store. A
                // repeated key replaces the earlier element.
                if (LuaApi.Type(l, -2) == LuaApi.TNil) throw new FormatException($".{type.Name}.{f.Name}: an element lacks its key");
                LuaApi.RawSet(l, -3);
            }
            else LuaApi.RawSetI(l, -2, ++n);
        }
    }
}
