/*
 * Tests the sproto.core Lua module against wire bytes written out by hand. SprotoBin builds the
 * binary schema without using the module, so a mistake in the module cannot hide in its own test
 * data. The constructor loads that schema into the Lua global sp and defines hex and unhex, which
 * the test chunks use to pass bytes as readable text. The cases cover encoding and decoding, zero
 * packing, protocol lookup, defaults, and the errors for bad input and bad schemas.
 */
using KilnEngine.Scripting;
using static Kiln.Lua.Tests.Modules.SprotoBin;

namespace Kiln.Lua.Tests.Modules;

public sealed class SprotoTests : IDisposable
{
    // .Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer
    //         double 4 : double  doubles 5 : *double  fpn 6 : integer(2) }
    // .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
    // foo 1 { request Person  response Data }   bar 2 { request Data  response nil }
    static readonly byte[] s_schema = Group(
        [
            Type("Data",
                Field("numbers", 0, buildin: 0, array: true), Field("bools", 1, buildin: 1, array: true),
                Field("number", 2, buildin: 0), Field("bignumber", 3, buildin: 0), Field("double", 4, buildin: 3),
                Field("doubles", 5, buildin: 3, array: true), Field("fpn", 6, buildin: 0, type: 100)),
            Type("Person",
                Field("name", 0, buildin: 2), Field("age", 1, buildin: 0), Field("marital", 2, buildin: 1),
                Field("children", 3, type: 1, array: true)),
        ],
        Protocol("foo", 1, request: 1, response: 0), Protocol("bar", 2, request: 0, confirm: true));

    readonly LuaEnv m_env = new();

    public SprotoTests()
    {
        // The steps depend on each other: the module must be registered before require, and schema
        // must be set before newproto reads it. The extra parentheses around gsub in hex and unhex
        // drop its second result, the replacement count, which would otherwise be passed on as an
        // extra argument.
        LuaBuiltins.AddSproto(m_env);
        m_env.Global.Set("schema", s_schema);
        m_env.DoString("""
            core = require 'sproto.core'
            sp = core.newproto(schema)
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function unhex(h) h = h:gsub(' ', ''); return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Evaluates a Lua expression that yields a byte string and returns it as upper-case hex
    /// without spaces.
    /// </summary>
    string Hex(string lua) => (string)m_env.DoString("return hex(" + lua + ")")[0]!;

    /// <summary>
    /// The words are little-endian, and spaces only group the digits. For Alice, 0300 counts three
    /// header words: 0000 says that name lies in the data part, 1C00 is age as (13 + 1) * 2 = 28,
    /// and 0200 is false as (0 + 1) * 2. Then come the length 5 and the text. For fpn, declared
    /// with type 100, 1.82 becomes 182 and (182 + 1) * 2 = 0x016E; the word 0B00 before it skips
    /// tags 0 to 5, as 6 * 2 - 1 = 11.
    /// </summary>
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }",
        "0300 0000 1C00 0200 05000000 416C696365")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
        "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000")]
    [InlineData("Data", "{ numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } }",
        "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000")]
    [InlineData("Data", "{ bools = { false, true, false } }", "0200 0100 0000 03000000 000100")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }",
        "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF")]
    [InlineData("Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }",
        "0300 0700 0000 0000 08000000 000000000000883F 19000000 08 000000000000883F 0000000000003740 0000000000001040")]
    [InlineData("Data", "{ fpn = 1.82 }", "0200 0B00 6E01")]
    public void Encodes_to_the_wire_bytes_and_decodes_back(string type, string value, string wire)
    {
        Assert.Equal(wire.Replace(" ", ""), Hex($"core.encode(core.querytype(sp, '{type}'), {value})"));
        // Decoding must consume the whole input, and encoding the decoded table must give the same
        // bytes, so a field lost while decoding shows up here.
        m_env.DoString($"""
            local st = core.querytype(sp, '{type}')
            local bin = unhex('{wire}')
            local decoded, used = core.decode(st, bin)
            assert(used == #bin, 'used ' .. used)
            assert(hex(core.encode(st, decoded)) == hex(bin), 'round trip')
            """);
    }

    [Fact]
    public void Decoded_values_have_their_types()
    {
        // These are the Bob and fpn encodings from the cases above. A field missing from the
        // message, such as marital, reads as nil rather than false.
        m_env.DoString("""
            local p = core.decode(core.querytype(sp, 'Person'), unhex('0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C'))
            assert(p.name == 'Bob' and p.age == 40 and math.type(p.age) == 'integer' and p.marital == nil)
            assert(#p.children == 2 and p.children[2].name == 'Carol' and p.children[2].age == 5)
            local d = core.decode(core.querytype(sp, 'Data'), unhex('0200 0B00 6E01'))
            assert(d.fpn == 1.82, tostring(d.fpn))
            """);
    }

    /// <summary>
    /// Plain bytes are packed in groups of eight. A mask byte has bit i set when byte i is not
    /// zero, and the non-zero bytes follow: 08 00 00 00 03 00 02 00 sets bits 0, 4 and 6, giving 51
    /// 08 03 02. Groups without zeros are stored whole after FF and the number of groups less one,
    /// so 16 such bytes start with FF 01.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("", "")]
    [InlineData("01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10", "FF 01 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10")]
    [InlineData("8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A",
        "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    public void Packs_to_the_zero_packed_bytes_and_unpacks_to_whole_groups(string plain, string packed)
    {
        Assert.Equal(packed.Replace(" ", ""), Hex($"core.pack(unhex('{plain}'))"));
        var unpacked = Hex($"core.unpack(unhex('{packed}'))");
        var expected = plain.Replace(" ", "");
        // Packing loses the exact length, so the result is padded with zeros to whole groups of
        // eight bytes, or 16 hex digits. For 30 bytes, (30 + 7) / 8 = 4 groups, which is 64
        // digits; empty input stays empty.
        Assert.Equal(expected.PadRight((expected.Length / 2 + 7) / 8 * 16, '0'), unpacked);
    }

    [Fact]
    public void Protocols_are_found_by_name_and_tag()
    {
        // A lookup by name returns the tag first, and a lookup by tag returns the name first. The
        // protocol bar has no response type but is marked confirm, which shows as true in the
        // response position. In the defaults, the array field children stays nil.
        m_env.DoString("""
            local tag, req, resp = core.protocol(sp, 'foo')
            assert(tag == 1 and req ~= nil and resp ~= nil)
            local name, req2, resp2 = core.protocol(sp, 2)
            assert(name == 'bar' and req2 ~= nil and resp2 == true)
            assert(core.protocol(sp, 'nope') == nil)
            local d = core.default(core.querytype(sp, 'Person'))
            assert(d.name == '' and d.age == 0 and d.marital == false and d.children == nil)
            """);
    }

    /// <summary>
    /// The decode case announces 255 bytes of data that are not there, and the unpack case promises
    /// two whole groups but supplies one byte.
    /// </summary>
    [Theory]
    [InlineData("core.encode(core.querytype(sp, 'Person'), { age = 'old' })", ".Person.age is not an integer")]
    [InlineData("core.querytype(sp, 'Nobody')", "type Nobody not found")]
    [InlineData("core.decode(core.querytype(sp, 'Person'), unhex('0100 0000 FF000000'))", "decode error")]
    [InlineData("core.unpack(unhex('FF 01 00'))", "Invalid unpack stream")]
    [InlineData("core.newproto('xx')", "Invalid sproto schema")]
    [InlineData("core.encode(io.stdout, {})", "sproto type expected")]
    public void Bad_input_raises_a_script_error(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));

    /// <summary>
    /// SprotoBin.Message sorts the tags inside one message, but Array keeps its elements in the
    /// order given, so the wrong order of fields and protocols does reach the module.
    /// </summary>
    public static TheoryData<string, byte[], string> BadTags => new()
    {
        { "a repeated field tag", Group([Type("T", Field("a", 0, buildin: 0), Field("b", 0, buildin: 2))]), "field tag 0 (b) does not follow 0 (a)" },
        { "descending field tags", Group([Type("T", Field("a", 2, buildin: 0), Field("b", 1, buildin: 0))]), "field tag 1 (b) does not follow 2 (a)" },
        { "a repeated protocol tag", Group([Type("T", Field("a", 0, buildin: 0))], Protocol("p", 1, request: 0), Protocol("q", 1)), "protocol tag 1 (q) does not follow 1" },
    };

    [Theory]
    [MemberData(nameof(BadTags))]
    public void Schemas_with_repeated_or_unordered_tags_are_refused(string fault, byte[] schema, string message)
    {
        m_env.Global.Set("bad", schema);
        var error = LuaAssert.Error(m_env, "core.newproto(bad)");
        // fault only labels the failure output; the error must hold both the general text and the
        // detail naming the offending tag.
        Assert.True(error.Contains("Invalid sproto schema") && error.Contains(message), fault + ": " + error);
    }
}
