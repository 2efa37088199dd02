/*
 * Gives Lua scripts JSON reading and writing, for strings and for files, through the table that
 * Open builds. Encode and Dump read their options, then a fresh JsonText walks the Lua value
 * recursively and gathers bytes for a Lua string or a file. Decode and Load both end in
 * DecodeBytes, where a JsonReader pushes the result and tags tables through s_mark. Two metatables
 * in the Lua registry link both directions: PushMeta makes them on first use, and the writer
 * compares against them. Bad arguments and unencodable values raise LuaException, while malformed
 * JSON and file errors come back as results.
 */
using System.Globalization;
using System.Text;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Modules;

/// <summary>
/// "rapidjson": encode (options pretty, sort_keys, empty_table_as_array), decode, load, dump, null, object,
/// array, isobject, isarray. Decoded objects and arrays carry a marker metatable so they encode back as what
/// they were; other tables are arrays when their keys are exactly 1..n, objects otherwise (empty: object).
/// </summary>
static unsafe class RapidJsonModule
{
    /// <summary>
    /// Registry keys of the two marker metatables. PushMeta labels any name other than ObjectMeta
    /// as an array, so pass it only these two.
    /// </summary>
    const string ObjectMeta = "kiln.rapidjson.object", ArrayMeta = "kiln.rapidjson.array";
    const int MaxDepth = JsonReader.MaxDepth;

    static readonly LuaModule s_module = new(
        ("encode", Encode), ("decode", Decode), ("load", Load), ("dump", Dump),
        ("object", (e, l) => Mark(l, ObjectMeta)), ("array", (e, l) => Mark(l, ArrayMeta)),
        ("isobject", (e, l) => Is(l, ObjectMeta)), ("isarray", (e, l) => Is(l, ArrayMeta)));

    public static int Open(LuaEnv env, IntPtr l)
    {
        s_module.PushTable(l);
        // A table cannot hold nil, so scripts store this null pointer to keep a key or an array
        // slot; JsonText.Value writes it as null.
        LuaApi.PushLightUserdata(l, IntPtr.Zero);
        LuaApi.RawSetField(l, -2, "null");
        LuaApi.PushString(l, "rapidjson");
        LuaApi.RawSetField(l, -2, "_NAME");
        LuaApi.PushString(l, "0.7.1");
        LuaApi.RawSetField(l, -2, "_VERSION");
        return 1;
    }

    record struct Options(bool Pretty, bool SortKeys, bool EmptyAsArray);

    /// <summary>
    /// Gives all flags false when the argument is absent or not a table. Flags follow Lua truth, so
    /// even 0 counts as set.
    /// </summary>
    static Options ReadOptions(IntPtr l, int idx)
    {
        if (LuaApi.Type(l, idx) != LuaApi.TTable) return default;
        bool Flag(string name)
        {
            LuaApi.RawGetField(l, idx, name);
            bool b = LuaApi.ToBoolean(l, -1);
            LuaApi.Pop(l, 1);
            return b;
        }
        return new Options(Flag("pretty"), Flag("sort_keys"), Flag("empty_table_as_array"));
    }

    static int Encode(LuaEnv env, IntPtr l)
    {
        // Options must be read before SetTop, which drops index 2. SetTop also pads a missing
        // argument with nil, so a call with no arguments yields "null".
        var options = ReadOptions(l, 2);
        LuaApi.SetTop(l, 1);
        var json = new JsonText(options);
        json.Value(l, 1, 0);
        LuaApi.PushBytes(l, json.Bytes);
        return 1;
    }

    /// <summary>
    /// Takes the value, the file name and the options, in that order. A refused path or an
    /// unencodable value raises an error; a failed write returns false and the message.
    /// </summary>
    static int Dump(LuaEnv env, IntPtr l)
    {
        var name = LuaApi.ToString(l, 2) ?? throw new LuaException("bad argument #2 to 'dump' (string expected)");
        var path = env.ResolvePath(name, true) ?? throw new LuaException(LuaEnv.RefusedPath(name));
        var options = ReadOptions(l, 3);
        var json = new JsonText(options);
        // Encoding finishes before any file is opened, so a value with no JSON form leaves the
        // existing file as it was.
        json.Value(l, 1, 0);
        try
        {
            // The bytes go to a sibling file that then replaces the target, so a write that fails
            // midway does not leave the target half written.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, json.Bytes.ToArray());
            File.Move(temp, path, true);
            LuaApi.PushBoolean(l, true);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.PushBoolean(l, false);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
    }

    static int Decode(LuaEnv env, IntPtr l)
    {
        // The type test is strict: a number is refused rather than converted to text.
        if (LuaApi.Type(l, 1) != LuaApi.TString) throw new LuaException("bad argument #1 to 'decode' (string expected)");
        // The span points into the Lua string itself, which stays alive because index 1 keeps it
        // on the stack during decoding.
        var p = LuaApi.ToLString(l, 1, out int n);
        return DecodeBytes(l, new ReadOnlySpan<byte>(p, n));
    }

    static int Load(LuaEnv env, IntPtr l)
    {
        var name = LuaApi.ToString(l, 1) ?? throw new LuaException("bad argument #1 to 'load' (string expected)");
        var path = env.ResolvePath(name, false) ?? throw new LuaException(LuaEnv.RefusedPath(name));
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.PushNil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
        return DecodeBytes(l, bytes);
    }

    /// <summary>
    /// Returns the decoded value, or nil and a message when the text is malformed. Decode and Load
    /// share it, so both report syntax errors alike.
    /// </summary>
    static int DecodeBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        int top = LuaApi.GetTop(l);
        try
        {
            new JsonReader(l, bytes, s_mark).ReadDocument();
            return 1;
        }
        catch (FormatException e)
        {
            // The reader may have left partly built tables on the stack; cutting back to the saved
            // top removes them before the two results are pushed.
            LuaApi.SetTop(l, top);
            LuaApi.PushNil(l);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
    }

    /// <summary>
    /// The reader must call this with the new table on top of the stack, because SetMeta applies
    /// the metatable to whatever lies there.
    /// </summary>
    static readonly Action<IntPtr, bool> s_mark = static (l, isArray) => SetMeta(l, isArray ? ArrayMeta : ObjectMeta);

    /// <summary>
    /// Leaves the metatable on the stack, creating and registering it on first use. Identity
    /// matters: MetaIs compares by raw equality, so one table per name has to serve all values of a
    /// Lua state.
    /// </summary>
    static void PushMeta(IntPtr l, string name)
    {
        if (LuaApi.RawGetField(l, LuaApi.RegistryIndex, name) != LuaApi.TNil) return;
        LuaApi.Pop(l, 1);
        LuaApi.CreateTable(l, 0, 1);
        LuaApi.PushString(l, name == ObjectMeta ? "object" : "array");
        LuaApi.RawSetField(l, -2, "__jsontype");
        // One reference is consumed by the registry store and the other stays as the result.
        LuaApi.PushValue(l, -1);
        LuaApi.RawSetField(l, LuaApi.RegistryIndex, name);
    }

    static void SetMeta(IntPtr l, string name)
    {
        PushMeta(l, name);
        LuaApi.SetMetatable(l, -2);
    }

    /// <summary>
    /// Tags the table passed in and returns that same table, replacing any metatable it had. Any
    /// other argument, or none, gives a new empty tagged table.
    /// </summary>
    static int Mark(IntPtr l, string name)
    {
        if (LuaApi.Type(l, 1) != LuaApi.TTable)
        {
            LuaApi.SetTop(l, 0);
            LuaApi.CreateTable(l, 0, 0);
        }
        LuaApi.SetTop(l, 1);
        SetMeta(l, name);
        return 1;
    }

    static int Is(IntPtr l, string name)
    {
        LuaApi.PushBoolean(l, JsonText.MetaIs(l, 1, name));
        return 1;
    }

    /// <summary>The writer: bytes of the value at an index, with the module's options.</summary>
    sealed class JsonText(Options options)
    {
        /// <summary>
        /// Grows through the whole recursive walk, so each encode or dump uses its own JsonText.
        /// </summary>
        readonly List<byte> m_out = [];

        /// <summary>
        /// A view of the list's own storage: take it only after the last write, since a later Add
        /// may move the data.
        /// </summary>
        public ReadOnlySpan<byte> Bytes => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_out);

        public static bool MetaIs(IntPtr l, int idx, string name)
        {
            // GetMetatable pushes nothing when it returns false, so this exit leaves the stack
            // balanced; past it, two metatables are on the stack and both are popped.
            if (LuaApi.Type(l, idx) != LuaApi.TTable || !LuaApi.GetMetatable(l, idx)) return false;
            PushMeta(l, name);
            bool same = LuaApi.RawEqual(l, -1, -2);
            LuaApi.Pop(l, 2);
            return same;
        }

        public void Value(IntPtr l, int idx, int depth)
        {
            // A relative index such as -1 would point elsewhere once the nested calls push values,
            // so it is fixed first.
            idx = LuaApi.AbsIndex(l, idx);
            // The depth limit is also what ends a table that contains itself. CheckStack reserves
            // room for the slots one level pushes.
            if (depth > MaxDepth || !LuaApi.CheckStack(l, 6)) throw new LuaException("rapidjson.encode: the value nests too deeply (or holds a cycle)");
            switch (LuaApi.Type(l, idx))
            {
                case LuaApi.TNil or LuaApi.TNone: Raw("null"); break;
                case LuaApi.TLightUserdata when LuaApi.ToUserdata(l, idx) == IntPtr.Zero: Raw("null"); break;
                case LuaApi.TBoolean: Raw(LuaApi.ToBoolean(l, idx) ? "true" : "false"); break;
                case LuaApi.TNumber: Number(l, idx); break;
                case LuaApi.TString: String(l, idx); break;
                case LuaApi.TTable: Table(l, idx, depth); break;
                case var t: throw new LuaException($"rapidjson.encode: a {LuaApi.TypeName(t)} value has no JSON form");
            }
        }

        void Number(IntPtr l, int idx)
        {
            // Lua's integer subtype is written without a fraction, so 3 gives "3" while the float
            // 3.0 gives "3.0".
            if (LuaApi.IsInteger(l, idx))
            {
                Raw(LuaApi.ToIntegerX(l, idx, null).ToString(CultureInfo.InvariantCulture));
                return;
            }
            double d = LuaApi.ToNumberX(l, idx, null);
            if (!double.IsFinite(d)) throw new LuaException("rapidjson.encode: NaN and infinity have no JSON form");
            Raw(FormatDouble(d));
        }

        /// <summary>
        /// The shortest text that reads back as the same float, laid out as the library's writer does: a whole
        /// number keeps ".0" up to 21 digits, exponents are "e" with no plus sign or leading zeros ("1e22", "1e-7").
        /// </summary>
        internal static string FormatDouble(double d)
        {
            // Zero leaves early so that its sign survives.
            if (d == 0) return double.IsNegative(d) ? "-0.0" : "0.0";
            var r = d.ToString("E16", CultureInfo.InvariantCulture);
            // Tries 1 to 17 significant digits and stops at the first that parses back to the same
            // value; 17 are enough for any double. For 0.1 the first try, "1E-001", already
            // matches.
            for (int precision = 0; precision <= 16; precision++)
            {
                var candidate = d.ToString("E" + precision, CultureInfo.InvariantCulture);
                if (double.Parse(candidate, CultureInfo.InvariantCulture) == d) { r = candidate; break; }
            }
            // r: [-]D.DDDDE+XXX
            bool negative = r[0] == '-';
            int e = r.IndexOf('E');
            var digits = r[(negative ? 1 : 0)..e].Replace(".", "").TrimEnd('0');
            if (digits.Length == 0) digits = "0";
            int exp = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // The value is 0.digits times ten to the power kk, so kk is where the decimal point
            // falls and k counts the zeros to append. 1500 has digits "15", kk 4 and k 2, giving
            // "1500.0".
            int length = digits.Length, kk = exp + 1, k = kk - length;
            var sb = new StringBuilder(negative ? "-" : "");
            if (k >= 0 && kk <= 21) sb.Append(digits).Append('0', k).Append(".0");
            else if (kk > 0 && kk <= 21) sb.Append(digits, 0, kk).Append('.').Append(digits, kk, length - kk);
            else if (kk > -6 && kk <= 0) sb.Append("0.").Append('0', -kk).Append(digits);
            else
            {
                sb.Append(digits[0]);
                if (length > 1) sb.Append('.').Append(digits, 1, length - 1);
                sb.Append('e').Append((kk - 1).ToString(CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }

        /// <summary>
        /// Works on raw bytes, so embedded zeros are escaped and bytes from 0x80 up pass through
        /// unchanged.
        /// </summary>
        void String(IntPtr l, int idx)
        {
            var p = LuaApi.ToLString(l, idx, out int n);
            m_out.Add((byte)'"');
            for (int i = 0; i < n; i++)
            {
                byte b = p[i];
                switch (b)
                {
                    case (byte)'"': Raw("\\\""); break;
                    case (byte)'\\': Raw("\\\\"); break;
                    case (byte)'\n': Raw("\\n"); break;
                    case (byte)'\r': Raw("\\r"); break;
                    case (byte)'\t': Raw("\\t"); break;
                    case (byte)'\b': Raw("\\b"); break;
                    case (byte)'\f': Raw("\\f"); break;
                    case < 0x20: Raw($"\\u{b:X4}"); break;
                    default: m_out.Add(b); break;
                }
            }
            m_out.Add((byte)'"');
        }

        /// <summary>
        /// A marker decides first, even for an empty table. An array-marked table writes only slots
        /// 1 to its raw length, and an object-marked list writes its indices as text keys.
        /// </summary>
        void Table(IntPtr l, int idx, int depth)
        {
            bool isArray;
            long count = LuaApi.RawLen(l, idx);
            if (MetaIs(l, idx, ArrayMeta)) isArray = true;
            else if (MetaIs(l, idx, ObjectMeta)) isArray = false;
            else
            {
                long keys = 0;
                bool allIndices = true;
                LuaApi.PushNil(l);
                while (LuaApi.Next(l, idx) != 0)
                {
                    keys++;
                    // Distinct integer keys within 1..count that also number count must be exactly
                    // 1..count. { 10, 20, x = 1 } has count 2 but three keys, so it becomes an
                    // object.
                    if (!LuaApi.IsInteger(l, -2) || LuaApi.ToIntegerX(l, -2, null) is var k && (k < 1 || k > count)) allIndices = false;
                    LuaApi.Pop(l, 1);
                }
                isArray = keys == 0 ? options.EmptyAsArray : allIndices && keys == count;
            }
            if (isArray) Array(l, idx, count, depth);
            else Object(l, idx, depth);
        }

        void Array(IntPtr l, int idx, long count, int depth)
        {
            m_out.Add((byte)'[');
            for (long i = 1; i <= count; i++)
            {
                if (i > 1) m_out.Add((byte)',');
                NewLine(depth + 1);
                // A hole in a marked array reads as nil and is written as null, which keeps later
                // elements in position.
                LuaApi.RawGetI(l, idx, i);
                Value(l, -1, depth + 1);
                LuaApi.Pop(l, 1);
            }
            if (count > 0) NewLine(depth);
            m_out.Add((byte)']');
        }

        void Object(IntPtr l, int idx, int depth)
        {
            // Values go to a scratch array so that keys can be sorted and number keys written as text.
            LuaApi.CreateTable(l, 0, 0);
            int scratch = LuaApi.GetTop(l);
            var keys = new List<(string Text, int Slot)>();
            LuaApi.PushNil(l);
            while (LuaApi.Next(l, idx) != 0)
            {
                int kt = LuaApi.Type(l, -2);
                if (kt is not (LuaApi.TString or LuaApi.TNumber))
                    throw new LuaException($"rapidjson.encode: a {LuaApi.TypeName(kt)} key has no JSON form");
                // This pops the value and leaves the key on top, where Next needs it.
                LuaApi.RawSetI(l, scratch, keys.Count + 1);
                // ToString converts a number in place, which would change the key under Next and
                // break the traversal, so a copy is converted instead.
                LuaApi.PushValue(l, -1);
                keys.Add((LuaApi.ToString(l, -1)!, keys.Count + 1));
                LuaApi.Pop(l, 1);
            }
            // The order is ordinal, so "10" precedes "2". Each slot number travels with its text,
            // so sorting does not part keys from values.
            if (options.SortKeys) keys.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
            m_out.Add((byte)'{');
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) m_out.Add((byte)',');
                NewLine(depth + 1);
                LuaApi.PushString(l, keys[i].Text);
                String(l, -1);
                LuaApi.Pop(l, 1);
                Raw(options.Pretty ? ": " : ":");
                LuaApi.RawGetI(l, scratch, keys[i].Slot);
                Value(l, -1, depth + 1);
                LuaApi.Pop(l, 1);
            }
            // Empty objects skip the line break and stay "{}" even in pretty mode.
            if (keys.Count > 0) NewLine(depth);
            m_out.Add((byte)'}');
            LuaApi.Remove(l, scratch);
        }

        void NewLine(int depth)
        {
            if (!options.Pretty) return;
            m_out.Add((byte)'\n');
            for (int i = 0; i < depth * 4; i++) m_out.Add((byte)' ');
        }

        /// <summary>
        /// ASCII encoding would turn other characters into "?", so only literals, digits and
        /// escapes go through here; string contents are added as bytes.
        /// </summary>
        void Raw(string s) => m_out.AddRange(Encoding.ASCII.GetBytes(s));
    }
}
