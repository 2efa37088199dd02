/*
 * Runs hostile or unusual Lua chunks against the host binding and checks that they end in script
 * errors at worst, with the environment still usable. Each test gets its own LuaEnv, in which the
 * globals C and V name the Counter and Vec2 classes. Most chunks use Lua's debug library to reach
 * the metatables and upvalues behind a host object. The later tests cover a setter called by hand,
 * coroutines and very long argument lists.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

/// <summary>Scripts that try to misuse the binding get script errors; the process and the state survive.</summary>
public sealed class AbuseTests : IDisposable
{
    readonly LuaEnv m_env;

    public AbuseTests()
    {
        LuaValueTypes.Register<Vec2>();
        m_env = new LuaEnv();
        m_env.DoString("C = CS.Kiln.Lua.Tests.Binding.Counter; V = CS.Kiln.Lua.Tests.Binding.Vec2");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The second value is text the error must contain if the chunk raises. An empty one matches
    /// any message, so those rows ask only that the process and the state survive. Rows that put a
    /// wrong value, or the userdata of another library, into an upvalue the binding relies on
    /// expect it to notice the replacement.
    /// </summary>
    [Theory]
    [InlineData("local c = C(1); local gc = debug.getmetatable(c).__gc; gc(c); gc(c); return c.Value", "")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); debug.setupvalue(mt.__index, 1, 5); return c.Value", "host binding upvalues were replaced")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); debug.setupvalue(mt.__newindex, 2, {}); c.Value = 2", "host binding upvalues were replaced")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); debug.setupvalue(mt.__newindex, 1, io.stdout); c.Value = 2", "host binding upvalues were replaced")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); debug.setupvalue(mt.__index, 1, io.stdout); return c:Add(1)", "host binding upvalues were replaced")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); debug.setupvalue(mt.__index, 2, 5); return c.Nothing", "host binding upvalues were replaced")]
    [InlineData("local c = C(1); local mt = debug.getmetatable(c); for i = 4, 255 do if not debug.setupvalue(mt.__index, i, 5) then break end end; return c:Add(1)", "attempt to call a number value")]
    [InlineData("local c, g = C(1), CS.Kiln.Lua.Tests.Binding.Gauge(); local mt = debug.getmetatable(c); debug.setupvalue(mt.__index, 1, select(2, debug.getupvalue(debug.getmetatable(g).__index, 1))); return c.Level, c.Value, c:Add(1)", "")]
    [InlineData("local f = C.Twice; debug.setupvalue(f, 1, 1e9); return f(1)", "")]
    [InlineData("debug.setupvalue(debug.getmetatable(V).__call, 1, io.stdout); return V(1, 2)", "host binding upvalues were replaced")]
    [InlineData("debug.setupvalue(debug.getmetatable(V).__call, 1, 5); return V(1, 2)", "host binding upvalues were replaced")]
    [InlineData("debug.setupvalue(debug.getmetatable(V).__call, 2, 5); return V(1, 2)", "")]
    [InlineData("local c = C(1); debug.setmetatable(io.stdout, debug.getmetatable(c)); return io.stdout.Value", "")]
    [InlineData("return C.Same(setmetatable({}, debug.getmetatable(C(1))))", "Counter expected, got table")]
    [InlineData("local t = CS.Kiln.Lua.Tests.Binding.Tally(); debug.setmetatable(io.stdout, debug.getmetatable(t)); return io.stdout:Add(1)", "is an instance member")]
    [InlineData("local t = CS.Kiln.Lua.Tests.Binding.Tally(); debug.getmetatable(t).__index.Add = nil; return t:Add(1)", "attempt to call a nil value")]
    [InlineData("return getmetatable(C(1))", "")]
    public void Misuse_through_the_debug_library_fails_safely(string chunk, string message)
    {
        try
        {
            m_env.DoString(chunk);
        }
        catch (LuaException e)
        {
            Assert.Contains(message, e.Message);
        }
        // A normal call after the misuse shows that the state still works: 'a' padded to width 2
        // with the default fill gives '.a'.
        Assert.Equal(".a", LuaAssert.Eval(m_env, "C.Pad('a', 2)"));
    }

    [Fact]
    public void A_setter_called_by_hand_without_its_value_raises_and_changes_nothing()
    {
        // The setter gets the object and the name but no third argument, so the missing value is
        // reported as nil.
        var e = Assert.Throws<LuaException>(() => m_env.DoString("c = C(7); debug.getmetatable(c).__newindex(c, 'Value')"));
        Assert.Contains("integer expected, got nil", e.Message);
        Assert.Equal(7L, LuaAssert.Eval(m_env, "c.Value"));
    }

    [Fact]
    public void Host_calls_work_from_coroutines()
    {
        // The first resume adds 2 to the starting 2 and yields inside the coroutine. The second
        // resume adds 3 and returns 7, so both host calls ran on the coroutine's own stack.
        Assert.Equal(7L, LuaAssert.Eval(m_env, """
            (function()
              local co = coroutine.wrap(function(c) coroutine.yield(c:Add(2)); return c:Add(3) end)
              local c = C(2)
              co(c)
              return co()
            end)()
            """));
    }

    [Fact]
    public void A_host_call_with_many_arguments_has_stack_room()
    {
        m_env.DoString("function count(...) return select('#', ...) end");
        var fn = m_env.Global.Get<LuaFunction>("count")!;
        // 5000 arguments go from the host to a script function, and Lua's count of them comes back
        // as a 64-bit integer.
        Assert.Equal(new object?[] { 5000L }, fn.Call(Enumerable.Range(0, 5000).Cast<object?>().ToArray()));
        // The other direction: 5000 ones are unpacked into the params array of Sum, so the total
        // equals the number that arrived.
        Assert.Equal(5000L, LuaAssert.Eval(m_env, "C.Sum(table.unpack((function() local t = {} for i = 1, 5000 do t[i] = 1 end return t end)()))"));
    }
}
