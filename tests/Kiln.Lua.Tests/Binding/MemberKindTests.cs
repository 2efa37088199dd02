/*
 * Runs through the kinds of members a script can use on a host type: methods, overloads, optional
 * and out parameters, properties, fields, enums, nested types, operators and events. It also
 * covers the opposite direction, where Lua functions and tables become delegates and interfaces.
 * The constructor sets the globals C (Counter) and V (Vec2), and the tests evaluate expressions on
 * them or fetch globals back into C#. The lifetime tests force collections on both sides to see
 * who keeps what alive.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

public sealed class MemberKindTests : IDisposable
{
    readonly LuaEnv m_env;

    public MemberKindTests()
    {
        LuaValueTypes.Register<Vec2>();
        m_env = new LuaEnv();
        m_env.DoString("C = CS.Kiln.Lua.Tests.Binding.Counter; V = CS.Kiln.Lua.Tests.Binding.Vec2");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// An out parameter comes back as a further result, so TryHalf(8) yields two values and the
    /// second is 4. Pad shows its defaults: 'ab' is filled with dots to width 5, and 45 is the
    /// character code of '-'. An enum reads back as its number, 5 for Angry, but can be set by name
    /// as well. Two handles to one host object are equal, while two objects made alike are not.
    /// </summary>
    [Theory]
    [InlineData("C.Twice(21)", 42L)]
    [InlineData("C(5):Add(3)", 8L)]
    [InlineData("(function() local c = C(); c.Value = 4; return c.Value end)()", 4L)]
    [InlineData("(function() local c = C(); c.Name = 'x'; return c.Name end)()", "x")]
    [InlineData("C().Fixed", 7L)]
    [InlineData("C.Limit", 99L)]
    [InlineData("C.Kind(2)", "int")]
    [InlineData("C.Kind(2.5)", "double")]
    [InlineData("C.Kind('a')", "string")]
    [InlineData("C.Kind(C())", "counter")]
    [InlineData("C.Pad('ab')", "...ab")]
    [InlineData("C.Pad('ab', 3)", ".ab")]
    [InlineData("C.Pad('ab', 4, 45)", "--ab")]
    [InlineData("C.Sum(1, 2, 3)", 6L)]
    [InlineData("C.Sum()", 0L)]
    [InlineData("select('#', C.TryHalf(8))", 2L)]
    [InlineData("select(2, C.TryHalf(8))", 4L)]
    [InlineData("C.Bump(41)", 42L)]
    [InlineData("C.Inner.Hello()", "inner")]
    [InlineData("(function() local c = C(); c.Mood = CS.Kiln.Lua.Tests.Binding.Mood.Angry; return c.Mood end)()", 5L)]
    [InlineData("(function() local c = C(); c.Mood = 'Angry'; return c.Mood end)()", 5L)]
    [InlineData("(function() local c = C(); return c == C.Same(c) end)()", true)]
    [InlineData("(function() return C(1) == C(1) end)()", false)]
    [InlineData("C(3):ToString():find('Counter') ~= nil", true)]
    public void Member_kinds_reach_the_host(string expression, object expected) =>
        Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    /// <summary>
    /// Assigning a value to a second Lua variable shares it, so a.x becomes 9 through b. Reading
    /// c.Position makes a copy, so the counter's own x stays 0.
    /// </summary>
    [Theory]
    [InlineData("V(3, 4).Length", 5.0)]
    [InlineData("V().x", 0.0)]
    [InlineData("(V(1, 2) + V(3, 4)).y", 6.0)]
    [InlineData("(V(1, 2) * 2).x", 2.0)]
    [InlineData("(3 * V(1, 2)).y", 6.0)]
    [InlineData("V(1, 2) == V(1, 2)", true)]
    [InlineData("(function() local a = V(1, 1); local b = a; b.x = 9; return a.x end)()", 9.0)]
    [InlineData("(function() local a = V(1, 2); a:Scale(3); return a.y end)()", 6.0)]
    [InlineData("(function() local c = C(); local p = c.Position; p.x = 5; return c.Position.x end)()", 0.0)]
    [InlineData("(function() local c = C(); c.Position = V(7, 8); return c.Position.y end)()", 8.0)]
    public void Value_types_cross_by_value_with_their_members(string expression, object expected)
    {
        var actual = LuaAssert.Eval(m_env, expression);
        // Expected numbers are written as double, so a long or float result is widened before
        // comparing; booleans pass through unchanged.
        Assert.Equal(expected, actual is long or float ? Convert.ToDouble(actual) : actual);
    }

    [Fact]
    public void Events_subscribe_and_remove_the_same_function()
    {
        // Removal needs the same function that was added, which is why f and g are kept in
        // variables. Instance events are called with ':' and static ones with '.'. Each handler
        // sees the first of two triggers, so the counts are 1.
        m_env.DoString("""
            seen = {}
            c = C()
            f = function(v) seen[#seen + 1] = v end
            c:Changed('+', f)
            c:Add(1)
            c:Changed('-', f)
            c:Add(1)
            pings = 0
            g = function() pings = pings + 1 end
            C.Pinged('+', g)
            C.Ping()
            C.Pinged('-', g)
            C.Ping()
            """);
        Assert.Equal(1L, LuaAssert.Eval(m_env, "#seen"));
        Assert.Equal(1L, LuaAssert.Eval(m_env, "seen[1]"));
        Assert.Equal(1L, LuaAssert.Eval(m_env, "pings"));
    }

    [Fact]
    public void A_callback_outlives_the_scripts_reference_until_the_host_drops_it()
    {
        // No Lua variable holds this function, so once the chunk ends the delegate in
        // Counter.Stored is what must keep it alive.
        m_env.DoString("C.Store(function(n) return n + 100 end)");
        m_env.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second Lua collection would take the function if the .NET finalizers had wrongly
        // released it; the call then gives 1 + 100.
        m_env.FullGc();
        Assert.Equal(101, Counter.Stored!(1));
        // Stored is static and would otherwise carry a callback into this environment past the
        // test.
        Counter.Stored = null;
    }

    [Fact]
    public void A_host_object_lives_while_the_script_holds_it_and_is_released_after()
    {
        m_env.DoString("held = C(1)");
        // The count may include other objects, so the test compares against it: unchanged while
        // held is set, one less after it is cleared.
        int before = m_env.HeldObjectCount;
        m_env.FullGc();
        Assert.Equal(before, m_env.HeldObjectCount);
        Assert.Equal(2L, LuaAssert.Eval(m_env, "held:Add(1)"));
        m_env.DoString("held = nil");
        m_env.FullGc();
        Assert.Equal(before - 1, m_env.HeldObjectCount);
    }

    [Fact]
    public void A_script_table_stands_for_a_host_interface()
    {
        // Greet returns 'hi bob2', with the 2 taken from the table's own Count, and UseGreeter
        // adds the '/2'.
        m_env.DoString("greeter = { Count = 2, Greet = function(self, name) return 'hi ' .. name .. self.Count end }");
        Assert.Equal("hi bob2/2", LuaAssert.Eval(m_env, "C.UseGreeter(greeter, 'bob')"));
        var g = m_env.Global.Get<IGreeter>("greeter")!;
        // Setting the property writes into the script's table, not into a copy, so the script
        // reads 5.
        g.Count = 5;
        Assert.Equal(5L, LuaAssert.Eval(m_env, "greeter.Count"));

        m_env.DoString("mute = {}");
        // An empty table converts without error; the missing function is reported when it is
        // called.
        var mute = m_env.Global.Get<IGreeter>("mute")!;
        Assert.Equal("no such function Greet", Assert.Throws<LuaException>(() => mute.Greet("x")).Message);
    }

    [Fact]
    public void Lua_functions_become_typed_delegates()
    {
        m_env.DoString("function add(a, b) return a + b end");
        var add = m_env.Global.Get<Func<int, int, int>>("add")!;
        Assert.Equal(5, add(2, 3));
        var fn = m_env.Global.Get<LuaFunction>("add")!;
        // Without a delegate type to convert to, results come as an array of objects, and the Lua
        // integer as a long.
        Assert.Equal(new object?[] { 3L }, fn.Call(1, 2));
    }
}
