/*
 * Checks that square brackets in a script reach host arrays, lists, dictionaries and indexers with
 * the host's own 0-based indexes. The constructor puts a Holder in the Lua global h and the Vec2
 * type in V; the theories then evaluate Lua text against them and compare the value or the error
 * message. The last test follows structs out of the holder and back, to show that a script works
 * on copies.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

public sealed class IndexingTests : IDisposable
{
    readonly LuaEnv m_env;

    public IndexingTests()
    {
        LuaValueTypes.Register<Vec2>();
        m_env = new LuaEnv();
        m_env.DoString("h = CS.Kiln.Lua.Tests.Binding.Holder(); V = CS.Kiln.Lua.Tests.Binding.Vec2");
    }

    /// <summary>
    /// xUnit builds a new instance per case, so a write to h in one case is gone in the next.
    /// </summary>
    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The Map case gives 4: 'two' holds 2 and Count has grown from 1 to 2. An unknown name or a
    /// fractional index on an array reads as nil instead of raising.
    /// </summary>
    [Theory]
    [InlineData("h.Items[0]", 10L)]
    [InlineData("h.Items[2]", 30L)]
    [InlineData("(function() h.Items[1] = 5; return h.Items[1] end)()", 5L)]
    [InlineData("h.Names[1]", "b")]
    [InlineData("(function() h.Names[0] = 'z'; return h.Names[0] .. h.Names.Count end)()", "z2")]
    [InlineData("h.Map['one']", 1L)]
    [InlineData("(function() h.Map['two'] = 2; return h.Map.two + h.Map.Count end)()", 4L)]
    [InlineData("(function() h['note'] = 'x'; return h['note'] end)()", "x")]
    [InlineData("V(3, 4)[1]", 4.0)]
    [InlineData("(function() local v = V(3, 4); v[0] = 7; return v.x end)()", 7.0)]
    [InlineData("h.Items.Length", 3L)]
    [InlineData("h.Items.NoSuchMember", null)]
    [InlineData("h.Items[1.5]", null)]
    public void Brackets_read_and_write_through_the_indexer_from_0(string expression, object? expected) =>
        Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// Items has three elements, so 3 is the first bad index. The Names and Map messages are the
    /// .NET collections' own texts, passed on to the script.
    /// </summary>
    [Theory]
    [InlineData("return h.Items[3]", "index 3 is out of range for System.Int32[] (0 to 2: host arrays start at 0)")]
    [InlineData("return h.Items[-1]", "index -1 is out of range")]
    [InlineData("h.Items[0] = 'x'", "System.Int32 expected, got string")]
    [InlineData("h.Items[0] = 1.5", "System.Int32 expected, got number")]
    [InlineData("return h.Names[2]", "Index was out of range")]
    [InlineData("return h.Map['none']", "The given key 'none' was not present")]
    [InlineData("return V(1, 2)[2]", "Vec2 has no component 2")]
    [InlineData("h.Items.x = 1", "cannot index System.Int32[] with string x")]
    public void Out_of_range_and_wrong_values_raise(string chunk, string message) =>
        Assert.Contains(message, LuaAssert.Error(m_env, chunk));

    [Fact]
    public void Value_types_cross_as_copies_that_a_script_changes_and_assigns_back()
    {
        // The steps share one holder and build on each other: Bump takes A from 5 to 6 on the copy
        // while h.Pair.A is still 0.
        m_env.DoString("""
            -- unregistered struct: the script's copy changes, the owner's only when assigned back
            local p = h.Pair
            p.A = 5; p.B = 6; p:Bump()
            assert(p.A == 6 and p.B == 6, 'the copy keeps its writes')
            assert(h.Pair.A == 0, 'the owner is not changed through a copy')
            h.Pair = p
            assert(h.Pair.A == 6 and h.Pair.B == 6, 'assigning back stores it')
            local q = h.Pairs[1]; q.A = 9
            assert(h.Pairs[1].A == 0)
            h.Pairs[1] = q
            assert(h.Pairs[1].A == 9)
            -- registered value type: the same rule
            local v = h.Position; v.x = 3
            assert(v.x == 3 and h.Position.x == 0)
            h.Position = v
            assert(h.Position.x == 3)
            """);
    }
}
