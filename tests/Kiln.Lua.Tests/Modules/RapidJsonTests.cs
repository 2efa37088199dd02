using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Modules;

public sealed class RapidJsonTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public RapidJsonTests()
    {
        LuaBuiltins.AddRapidJson(m_env);
        m_env.DoString("json = require 'rapidjson'");
    }

    public void Dispose() => m_env.Dispose();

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
    public void Encodes(string expression, string expected) => Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    [Fact]
    public void Round_trips_keep_types_and_markers()
    {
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
    [InlineData("json.decode('{')")]
    [InlineData("json.decode('[1,]')")]
    [InlineData("json.decode('')")]
    [InlineData("json.decode('1 2')")]
    public void Bad_documents_decode_to_nil_and_a_message(string expression)
    {
        var r = m_env.DoString("return " + expression);
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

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
            Assert.Equal(2L, LuaAssert.Eval(m_env, "json.load(path).a[2]"));
            Assert.Null(LuaAssert.Eval(m_env, "json.load(path .. '.missing')"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
