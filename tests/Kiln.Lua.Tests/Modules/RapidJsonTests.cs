/*
 * Exercises the rapidjson Lua module through scripts: encoding, decoding, error reporting and file
 * access. The constructor registers the module and stores it in the global json, which the chunks
 * in the tests rely on. Expressions go through LuaAssert.Eval, which returns only the first
 * result, while longer checks use Lua's own assert, whose failure surfaces as an exception from
 * DoString. Documents that cannot be decoded give nil and a message, whereas values that cannot be
 * encoded raise a script error.
 */
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Modules;

public sealed class RapidJsonTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public RapidJsonTests()
    {
        // Registration has to come first, because require can only find the module once it is
        // known to this environment.
        LuaBuiltins.AddRapidJson(m_env);
        m_env.DoString("json = require 'rapidjson'");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Objects with several keys use sort_keys, since Lua does not define a table's iteration
    /// order. A table with a gap, {[1], [3]}, becomes an object with string keys. Floats keep a
    /// fraction or an exponent, so 3.0 does not turn into the integer 3; 1e20 is still written out
    /// in digits and 1e21 switches to an exponent.
    /// </summary>
    [Theory]
    [InlineData("json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("json.encode({})", "{}")]
    [InlineData("json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("json.encode(json.array())", "[]")]
    [InlineData("json.encode({a = 1.5, b = json.null, c = true}, {sort_keys = true})", "{\"a\":1.5,\"b\":null,\"c\":true}")]
    [InlineData("json.encode({b = {1}, a = 'x'}, {sort_keys = true, pretty = true})", "{\n    \"a\": \"x\",\n    \"b\": [\n        1\n    ]\n}")]
    [InlineData("json.encode('q\"\\\\\\n\\1')", "\"q\\\"\\\\\\n\\u0001\"")]
    [InlineData("json.encode({[1] = 'a', [3] = 'c'}, {sort_keys = true})", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("json.encode('héllo')", "\"héllo\"")]
    [InlineData("json.encode(3.0)", "3.0")]
    [InlineData("json.encode(2.0^53)", "9007199254740992.0")]
    [InlineData("json.encode(1e20)", "100000000000000000000.0")]
    [InlineData("json.encode(1e21)", "1e21")]
    [InlineData("json.encode(-1.5e300)", "-1.5e300")]
    [InlineData("json.encode(1e-7)", "1e-7")]
    [InlineData("json.encode(0.001)", "0.001")]
    [InlineData("json.encode(0.1)", "0.1")]
    [InlineData("json.encode(-0.0)", "-0.0")]
    [InlineData("json.encode(123.456)", "123.456")]
    public void Encodes(string expression, string expected) => Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    [Fact]
    public void Round_trips_keep_types_and_markers()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the comparison only
        // succeeds if the number stays an integer.
        m_env.DoString("""
            local text = '{"list":[1,2.5,"x",null,true],"empty":{},"arr":[],"big":9007199254740993,"u":"\\u00e9"}'
            local v = json.decode(text)
            assert(math.type(v.list[1]) == 'integer' and v.list[2] == 2.5 and v.list[4] == json.null)
            assert(v.big == 9007199254740993 and v.u == 'é')
            assert(json.isobject(v.empty) and json.isarray(v.arr) and not json.isarray(v.empty))
            local again = json.decode(json.encode(v))
            assert(json.encode(again, {sort_keys = true}) == json.encode(v, {sort_keys = true}))
            assert(json.encode(v.empty) == '{}' and json.encode(v.arr) == '[]')
            """);
    }

    [Theory]
    [InlineData("json.decode('{')", "Missing a name")]
    [InlineData("json.decode('[1,]')", "Invalid value")]
    [InlineData("json.decode('')", "empty")]
    [InlineData("json.decode('1 2')", "followed by other values")]
    [InlineData("json.decode([[\"\\ud800\"]])", "surrogate")]
    [InlineData("json.decode([[\"\\udc00\"]])", "surrogate")]
    [InlineData("json.decode([[\"\\ud800\\u0041\"]])", "surrogate")]
    [InlineData("json.decode([[\"\\u12\"]])", "hex digit")]
    [InlineData("json.decode([[\"\\x\"]])", "escape")]
    [InlineData("json.decode('1e400')", "too big")]
    [InlineData("json.decode('-1e400')", "too big")]
    [InlineData("json.decode('tru')", "Invalid value")]
    [InlineData("json.decode('-')", "Invalid value")]
    [InlineData("json.decode(string.rep('[', 2000) .. string.rep(']', 2000))", "nests too deeply")]
    public void Bad_documents_decode_to_nil_and_a_message(string expression, string message)
    {
        // Calls DoString directly because the message is the second result, which LuaAssert.Eval
        // would drop.
        var r = m_env.DoString("return " + expression);
        Assert.Null(r[0]);
        Assert.Contains(message, Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void Decoding_keeps_raw_bytes_floats_and_deep_nesting()
    {
        // 2^64 does not fit a Lua integer and so decodes to a float. The loop steps down 999 of
        // 1000 levels to reach the innermost, empty array. This depth is accepted, while 2000
        // levels are refused in the test above.
        m_env.DoString("""
            assert(json.decode('"\xff\xfe ok"') == '\xff\xfe ok')
            assert(json.decode('"\\ud83d\\ude00"') == '\u{1F600}')
            assert(math.type(json.decode(json.encode(2.0^53))) == 'float')
            assert(math.type(json.decode('1.0')) == 'float' and math.type(json.decode('-7')) == 'integer')
            assert(json.decode('18446744073709551616') == 2.0^64)
            local deep = json.decode(string.rep('[', 1000) .. string.rep(']', 1000))
            for _ = 1, 999 do deep = deep[1] end
            assert(json.isarray(deep) and #deep == 0)
            assert(json.encode(json.decode(string.rep('[', 1000) .. string.rep(']', 1000))) == string.rep('[', 1000) .. string.rep(']', 1000))
            """);
    }

    /// <summary>
    /// The table that contains itself ends in the nesting error, so the depth limit is also what
    /// stops endless recursion.
    /// </summary>
    [Theory]
    [InlineData("json.encode({f = print})", "function value has no JSON form")]
    [InlineData("local t = {}; t.t = t; json.encode(t)", "nests too deeply")]
    [InlineData("json.encode(0/0)", "NaN")]
    public void Values_without_a_json_form_raise(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));

    [Fact]
    public void Dumps_and_loads_files()
    {
        var dir = Directory.CreateTempSubdirectory("rapidjson");
        try
        {
            var path = Path.Combine(dir.FullName, "v.json");
            m_env.Global.Set("path", path);
            Assert.Equal(true, LuaAssert.Eval(m_env, "json.dump({a = {1, 2}}, path)"));
            // A Lua integer reaches C# as a long, hence 2L.
            Assert.Equal(2L, LuaAssert.Eval(m_env, "json.load(path).a[2]"));
            Assert.Null(LuaAssert.Eval(m_env, "json.load(path .. '.missing')"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
