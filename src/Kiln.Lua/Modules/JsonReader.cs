/*
 * Parses JSON by recursive descent in one forward pass over the bytes, building the result on the
 * Lua stack instead of a host object tree. ReadDocument drives it: Value picks a parser from the
 * first byte, and the object and array parsers call Value again for what they hold. The parsers
 * share one cursor, which moves only forward, and each leaves exactly one new value on the stack
 * when it succeeds. A fault throws from wherever it is found and pops nothing, so partly built
 * tables stay on the stack for the caller to drop.
 */
using System.Globalization;
using System.Text;
using KilnEngine.Scripting.Native;

namespace KilnEngine.Scripting.Modules;

/// <summary>
/// The decoder of "rapidjson": JSON bytes straight onto the Lua stack. String bytes that are not valid UTF-8 pass
/// unchanged (Lua strings are bytes); escapes must be well formed, a lone surrogate escape included. Integers that
/// fit 64 bits stay integers, other numbers are floats, and a number beyond the float range is an error. Any fault
/// is a <see cref="FormatException"/> with the byte offset; the module turns it into nil and the message.
/// </summary>
ref struct JsonReader
{
    /// <summary>
    /// The root is at depth 0, so a value inside 1024 containers is accepted and one inside 1025 is
    /// refused. The limit also bounds the host recursion, since each level nests two method calls.
    /// </summary>
    public const int MaxDepth = 1024;

    readonly ReadOnlySpan<byte> m_text;
    readonly IntPtr m_l;
    readonly Action<IntPtr, bool> m_mark;
    int m_pos;
    /// <summary>
    /// Holds the decoded bytes of the current string and is reused by the next one, keys included.
    /// It must never have length zero, because Put grows it by doubling.
    /// </summary>
    byte[] m_scratch;

    /// <summary><paramref name="mark"/> sets the object (false) or array (true) marker on the new table on top.</summary>
    public JsonReader(IntPtr l, ReadOnlySpan<byte> text, Action<IntPtr, bool> mark)
    {
        m_l = l;
        m_text = text;
        m_mark = mark;
        m_scratch = new byte[64];
    }

    /// <summary>Pushes the one value of the document.</summary>
    public void ReadDocument()
    {
        Skip();
        if (m_pos >= m_text.Length) throw Fail("The document is empty.");
        Value(0);
        // Trailing whitespace is allowed, but any other byte left over is an error, so "1 2" fails
        // although its first value parsed.
        Skip();
        if (m_pos < m_text.Length) throw Fail("The document root must not be followed by other values.");
    }

    void Value(int depth)
    {
        if (depth > MaxDepth) throw Fail("The document nests too deeply.");
        // Reserves room for a container's table, key and value. Open containers keep their slots
        // while children are parsed, so the check is repeated at every level.
        if (!LuaApi.CheckStack(m_l, 4)) throw Fail("The document nests too deeply.");
        Skip();
        if (m_pos >= m_text.Length) throw Fail("Invalid value.");
        switch (m_text[m_pos])
        {
            case (byte)'{': Object(depth); break;
            case (byte)'[': Array(depth); break;
            case (byte)'"': String(); break;
            case (byte)'t': Literal("true"u8); LuaApi.PushBoolean(m_l, true); break;
            case (byte)'f': Literal("false"u8); LuaApi.PushBoolean(m_l, false); break;
            // Null becomes a null light userdata because storing nil would remove the field or
            // leave a hole: [1,null,3] keeps three elements.
            case (byte)'n': Literal("null"u8); LuaApi.PushLightUserdata(m_l, IntPtr.Zero); break;
            // Handles digits and a minus sign, and also rejects every other byte, including the
            // ']' that follows a trailing comma in [1,].
            default: Number(); break;
        }
    }

    void Object(int depth)
    {
        m_pos++;
        LuaApi.CreateTable(m_l, 0, 0);
        // An empty object and an empty array start as identical tables, so the marker is set
        // before the early return for "{}".
        m_mark(m_l, false);
        Skip();
        if (Peek() == '}')
        {
            m_pos++;
            return;
        }
        while (true)
        {
            Skip();
            if (Peek() != '"') throw Fail("Missing a name for object member.");
            String();
            Skip();
            if (Peek() != ':') throw Fail("Missing a colon after a name of object member.");
            m_pos++;
            Value(depth + 1);
            // The stack here is table, key, value, hence index -3; both key and value are popped.
            // A repeated name overwrites the earlier value.
            LuaApi.RawSet(m_l, -3);
            Skip();
            int c = Peek();
            m_pos++;
            if (c == '}') return;
            if (c != ',') throw Fail("Missing a comma or '}' after an object member.");
        }
    }

    void Array(int depth)
    {
        m_pos++;
        LuaApi.CreateTable(m_l, 0, 0);
        m_mark(m_l, true);
        Skip();
        if (Peek() == ']')
        {
            m_pos++;
            return;
        }
        // Lua arrays start at 1, so the first element is stored at index 1.
        for (long n = 1; ; n++)
        {
            Value(depth + 1);
            LuaApi.RawSetI(m_l, -2, n);
            Skip();
            int c = Peek();
            m_pos++;
            if (c == ']') return;
            if (c != ',') throw Fail("Missing a comma or ']' after an array element.");
        }
    }

    void String()
    {
        m_pos++;
        int length = 0;
        while (true)
        {
            if (m_pos >= m_text.Length) throw Fail("Missing a closing quotation mark in string.");
            byte b = m_text[m_pos];
            if (b == '"') break;
            if (b < 0x20) throw Fail("Invalid character in string.");
            if (b != '\\')
            {
                Put(ref length, b);
                m_pos++;
                continue;
            }
            if (++m_pos >= m_text.Length) throw Fail("Invalid escape character in string.");
            // The cursor is now past the escape letter, which is where Hex4 expects its first
            // digit.
            byte e = m_text[m_pos++];
            switch (e)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': Put(ref length, e); break;
                case (byte)'b': Put(ref length, (byte)'\b'); break;
                case (byte)'f': Put(ref length, (byte)'\f'); break;
                case (byte)'n': Put(ref length, (byte)'\n'); break;
                case (byte)'r': Put(ref length, (byte)'\r'); break;
                case (byte)'t': Put(ref length, (byte)'\t'); break;
                case (byte)'u':
                    int cp = Hex4();
                    if (cp is >= 0xDC00 and <= 0xDFFF) throw Fail("The surrogate pair in string is invalid.");
                    if (cp is >= 0xD800 and <= 0xDBFF)
                    {
                        if (m_pos + 1 >= m_text.Length || m_text[m_pos] != '\\' || m_text[m_pos + 1] != 'u')
                            throw Fail("The surrogate pair in string is invalid.");
                        m_pos += 2;
                        int low = Hex4();
                        if (low is < 0xDC00 or > 0xDFFF) throw Fail("The surrogate pair in string is invalid.");
                        cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                    }
                    var rune = new Rune(cp);
                    int written = rune.Utf8SequenceLength;
                    // Doubling and adding the sequence length always makes enough room in one
                    // step. Array is qualified because the plain name means the parser method
                    // here.
                    if (length + written > m_scratch.Length) System.Array.Resize(ref m_scratch, m_scratch.Length * 2 + written);
                    length += rune.EncodeToUtf8(m_scratch.AsSpan(length));
                    break;
                default: throw Fail("Invalid escape character in string.");
            }
        }
        m_pos++;
        LuaApi.PushBytes(m_l, m_scratch.AsSpan(0, length));
    }

    int Hex4()
    {
        if (m_pos + 4 > m_text.Length) throw Fail("Incorrect hex digit after \\u escape in string.");
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            int c = m_text[m_pos++];
            int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) throw Fail("Incorrect hex digit after \\u escape in string.");
            v = v * 16 + d;
        }
        return v;
    }

    void Put(ref int length, byte b)
    {
        if (length == m_scratch.Length) System.Array.Resize(ref m_scratch, m_scratch.Length * 2);
        m_scratch[length++] = b;
    }

    void Number()
    {
        int start = m_pos;
        bool isFloat = false;
        if (Peek() == '-') m_pos++;
        // A leading zero ends the integer part, so "01" stops after the 0 and the caller rejects
        // the 1.
        if (Peek() == '0') m_pos++;
        else if (Peek() is >= '1' and <= '9') Digits();
        else throw Fail("Invalid value.");
        if (Peek() == '.')
        {
            isFloat = true;
            m_pos++;
            if (Peek() is < '0' or > '9') throw Fail("Missing fraction part in number.");
            Digits();
        }
        if (Peek() is 'e' or 'E')
        {
            isFloat = true;
            m_pos++;
            if (Peek() is '+' or '-') m_pos++;
            if (Peek() is < '0' or > '9') throw Fail("Missing exponent in number.");
            Digits();
        }
        var text = m_text[start..m_pos];
        // An integer outside the 64-bit range fails TryParse and falls through to the float path:
        // 9223372036854775808 becomes about 9.22e18.
        if (!isFloat && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            LuaApi.PushInteger(m_l, n);
            return;
        }
        double d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing a literal such as 1e400 yields infinity instead of throwing, so it is caught
        // here and reported at the number's first byte.
        if (!double.IsFinite(d)) throw Fail("Number too big to be stored in double.", start);
        LuaApi.PushNumber(m_l, d);
    }

    /// <summary>
    /// Accepts zero digits, so callers check the first one themselves.
    /// </summary>
    void Digits()
    {
        while (Peek() is >= '0' and <= '9') m_pos++;
    }

    void Literal(ReadOnlySpan<byte> word)
    {
        // StartsWith also fails on a truncated word. What follows the word is left to the caller,
        // which rejects the x in "truex".
        if (!m_text[m_pos..].StartsWith(word)) throw Fail("Invalid value.");
        m_pos += word.Length;
    }

    /// <summary>
    /// Returns -1 at the end of the text, which matches no character, so callers can compare
    /// without a bounds check.
    /// </summary>
    int Peek() => m_pos < m_text.Length ? m_text[m_pos] : -1;

    void Skip()
    {
        while (m_pos < m_text.Length && m_text[m_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') m_pos++;
    }

    FormatException Fail(string message) => Fail(message, m_pos);

    static FormatException Fail(string message, int offset) => new($"{message} (at byte {offset})");
}
