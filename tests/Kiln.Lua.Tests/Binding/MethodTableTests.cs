/*
 * Compares the two ways a script can find a method on a host object: a plain Lua table as __index,
 * or a native function. The constructor creates one object for each situation: t and g take the
 * table, c and s the function. The first theory checks which path a type gets, and the others
 * check that results and error messages do not depend on it.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

/// <summary>
/// Types with nothing to read but methods look them up in a plain table; every other type keeps the native
/// look-up. Both must behave the same to a script.
/// </summary>
public sealed class MethodTableTests : IDisposable
{
    readonly LuaEnv m_env;

    public MethodTableTests()
    {
        LuaValueTypes.Register<Vec2>();
        m_env = new LuaEnv();
        // lookup returns the type of the metatable's __index, 'table' or 'function', which is how
        // the tests see the path in use.
        m_env.DoString("""
            B = CS.Kiln.Lua.Tests.Binding
            t = B.Tally(); c = B.Counter(); g = B.GaugeByMethod(); s = B.Shelf()
            function lookup(o) return type(debug.getmetatable(o).__index) end
            """);
    }

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData("t", "table")]
    [InlineData("g", "table")]
    [InlineData("c", "function")]
    [InlineData("s", "function")]
    [InlineData("B.Vec2(1, 2)", "function")]
    public void Only_types_without_readable_properties_fields_or_indexers_take_the_table(string value, string kind) =>
        Assert.Equal(kind, LuaAssert.Eval(m_env, $"lookup({value})"));

    /// <summary>
    /// Add keeps a running total, so t:Add(2) + t:Add(3) is 2 + 5 = 7. Static members such as Make
    /// are nil on an instance. Level can be written as a value yet reads as a method: setting 4
    /// makes g:Level() return 40. On the shelf the method Add wins over the item of the same name,
    /// while 'pears' falls through to the indexer and gives -1.
    /// </summary>
    [Theory]
    [InlineData("t:Add(2) + t:Add(3)", 7L)]
    [InlineData("t.Add(t, 4)", 4L)]
    [InlineData("B.Tally.Add(t, 5)", 5L)]
    [InlineData("t:Describe(1) .. t:Describe(1.5) .. t:Describe('x')", "intdoublestring")]
    [InlineData("t.Missing", null)]
    [InlineData("t[1]", null)]
    [InlineData("t.Make", null)]
    [InlineData("B.Tally.Make():Add(6)", 6L)]
    [InlineData("t:ToString():find('Tally') ~= nil", true)]
    [InlineData("type(g.Level)", "function")]
    [InlineData("g:Level()", 10L)]
    [InlineData("(function() g.Level = 4; return g:Level() end)()", 40L)]
    [InlineData("s:Add(1)", 101L)]
    [InlineData("s.apples", 3L)]
    [InlineData("s.pears", -1L)]
    public void Methods_resolve_on_both_paths_as_before(string expression, object? expected) =>
        Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// The object before the colon counts as argument #1, so the 'x' in t:Add('x') is reported as
    /// #2.
    /// </summary>
    [Theory]
    [InlineData("t:Missing()", "attempt to call a nil value (method 'Missing')")]
    [InlineData("c:Missing()", "attempt to call a nil value (method 'Missing')")]
    [InlineData("t.Add(5)", "'Kiln.Lua.Tests.Binding.Tally.Add' is an instance member: call it with ':' on a Kiln.Lua.Tests.Binding.Tally (got number)")]
    [InlineData("t:Add('x')", "invalid argument #2 to 'Kiln.Lua.Tests.Binding.Tally.Add': integer expected, got string")]
    [InlineData("t:Describe(true)", "invalid arguments to 'Kiln.Lua.Tests.Binding.Tally.Describe': no overload takes (Kiln.Lua.Tests.Binding.Tally, boolean)")]
    [InlineData("t.Extra = 1", "cannot set 'Extra' on Kiln.Lua.Tests.Binding.Tally: no writable property or field of that name")]
    [InlineData("t.Add = 1", "cannot set 'Add' on Kiln.Lua.Tests.Binding.Tally")]
    public void Wrong_calls_on_the_table_path_raise_the_same_errors(string chunk, string expected) =>
        Assert.Contains(expected, LuaAssert.Error(m_env, chunk));

    [Fact]
    public void A_host_error_from_a_table_method_carries_the_calling_line_and_the_script_stack()
    {
        m_env.DoString("function inner(o)\n  o:Fail('no')\nend", "tally");
        var e = Assert.Throws<LuaException>(() => m_env.DoString("local x = 1\ninner(t)"));
        Assert.StartsWith("[string \"tally\"]:2: refused: no", e.Message);
        Assert.Contains("in function 'inner'", e.LuaStackTrace);
        // The object and the environment stay usable after the error.
        Assert.Equal(3L, LuaAssert.Eval(m_env, "t:Add(3)"));
    }
}
