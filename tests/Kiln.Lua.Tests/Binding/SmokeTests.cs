/*
 * Makes one quick pass through the basics: plain Lua arithmetic, a static method, a constructor
 * with an instance method, and a property of a registered value type.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

public class SmokeTests
{
    [Fact]
    public void Runs_a_call()
    {
        LuaValueTypes.Register<Vec2>();
        using var env = new LuaEnv();
        Assert.Equal(3L, LuaAssert.Eval(env, "1 + 2"));
        Assert.Equal(8L, LuaAssert.Eval(env, "CS.Kiln.Lua.Tests.Binding.Counter.Twice(4)"));
        Assert.Equal(12L, LuaAssert.Eval(env, "CS.Kiln.Lua.Tests.Binding.Counter(10):Add(2)"));
        Assert.Equal(5.0, LuaAssert.Eval(env, "CS.Kiln.Lua.Tests.Binding.Vec2(3, 4).Length"));
    }
}
