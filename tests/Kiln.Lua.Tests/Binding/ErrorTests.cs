/*
 * Checks the errors that pass between Lua and the host in both directions: their wording, the line
 * and stack they carry, and the state left behind. Script mistakes must name the host member they
 * hit, and values raised by a script callback must come back through host code unchanged. Every
 * test has its own LuaEnv, with C for Counter and V for Vec2. Counter.Stored is static and
 * outlives the environment, so a test that fills it also clears it.
 */
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;

namespace Kiln.Lua.Tests.Binding;

public sealed class ErrorTests : IDisposable
{
    readonly LuaEnv m_env;

    public ErrorTests()
    {
        LuaValueTypes.Register<Vec2>();
        m_env = new LuaEnv();
        m_env.DoString("C = CS.Kiln.Lua.Tests.Binding.Counter; V = CS.Kiln.Lua.Tests.Binding.Vec2");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// A call with ':' passes the object as argument 1, so the 'x' in C():Add('x') is reported as
    /// argument #2. For the same reason C.Add(2) treats the 2 as the object and complains about a
    /// number. Where the namespace exists the full type path is named, but for CS.No.Such.Thing the
    /// report stops at the first unknown part.
    /// </summary>
    [Theory]
    [InlineData("local t = CS.No.Such.Thing", "No such type: No")]
    [InlineData("local t = CS.Kiln.Lua.Tests.Binding.Nope", "No such type: Kiln.Lua.Tests.Binding.Nope")]
    [InlineData("C:Twice(2)", "'Kiln.Lua.Tests.Binding.Counter.Twice' is static: call it with '.', not ':'")]
    [InlineData("C:Kind(2)", "'Kiln.Lua.Tests.Binding.Counter.Kind' is static: call it with '.', not ':'")]
    [InlineData("C.Add(2)", "'Kiln.Lua.Tests.Binding.Counter.Add' is an instance member: call it with ':' on a Kiln.Lua.Tests.Binding.Counter (got number)")]
    [InlineData("C():Add('x')", "invalid argument #2 to 'Kiln.Lua.Tests.Binding.Counter.Add': integer expected, got string")]
    [InlineData("C.Twice()", "invalid arguments to 'Kiln.Lua.Tests.Binding.Counter.Twice': 1 expected, got 0")]
    [InlineData("C.Kind(true)", "invalid arguments to 'Kiln.Lua.Tests.Binding.Counter.Kind': no overload takes (boolean)")]
    [InlineData("C.Fail('no')", "refused: no")]
    [InlineData("C().Fixed = 3", "cannot set 'Fixed' on Kiln.Lua.Tests.Binding.Counter")]
    [InlineData("C.Kind(V(1, 2))", "no overload takes (Kiln.Lua.Tests.Binding.Vec2)")]
    [InlineData("C.Same(io.stdout)", "invalid argument #1 to 'Kiln.Lua.Tests.Binding.Counter.Same': Kiln.Lua.Tests.Binding.Counter expected, got userdata")]
    [InlineData("C.Same(require('lpeg').P('a'))", "Kiln.Lua.Tests.Binding.Counter expected, got userdata")]
    [InlineData("C.UseGreeter({}, 'x')", "no such function Greet")]
    [InlineData("V(1, 2):Scale('big')", "invalid argument #2 to 'Kiln.Lua.Tests.Binding.Vec2.Scale': number expected, got string")]
    public void Wrong_calls_raise_script_errors_that_name_the_member(string chunk, string expected) =>
        Assert.Contains(expected, LuaAssert.Error(m_env, chunk));

    /// <summary>
    /// The rows cover a table, an integer, a string without position, a string with position and an
    /// object with __tostring. Turning the error into message text on its way through the host
    /// would lose the type or identity the checks look for.
    /// </summary>
    [Theory]
    [InlineData("error({code = 7})", "type(e) == 'table' and e.code == 7")]
    [InlineData("error(42)", "math.type(e) == 'integer' and e == 42")]
    [InlineData("error('plain', 0)", "e == 'plain'")]
    [InlineData("error('where')", "e == '[string \"chunk\"]:2: where'")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "tostring(e) == 'custom' and type(e) == 'table'")]
    public void Errors_raised_in_a_callback_the_host_called_reach_the_script_unchanged(string raise, string check)
    {
        // The callback stands on the second line of this chunk, which is where the ':2:' expected
        // for error('where') comes from.
        var chunk = $"local B = CS.Kiln.Lua.Tests.Binding.Callbacks\nlocal ok, e = pcall(B.Call, function() {raise} end)\nreturn not ok and ({check})";
        Assert.Equal(true, LuaAssert.Eval(m_env, $"(function() {chunk} end)()"));
        // The same check through Array.Sort, which wraps an exception from its comparison in an
        // InvalidOperationException. The script must still receive its own error value.
        Assert.Equal(true, LuaAssert.Eval(m_env, $"(function() {chunk.Replace("B.Call, function()", "B.SortThree, function(a, b)")} end)()"));
    }

    [Theory]
    [InlineData("C():Add('x')", "invalid argument #2")]
    [InlineData("C().Fixed = 3", "cannot set 'Fixed'")]
    [InlineData("C.Fail('no')", "refused: no")]
    [InlineData("local v = CS.No.Such", "No such type: No")]
    public void Host_errors_carry_the_calling_line(string statement, string message) =>
        Assert.StartsWith("[string \"chunk\"]:2: " + message, LuaAssert.Error(m_env, "local x = 1\n" + statement));

    [Fact]
    public void A_failed_call_leaves_the_object_unchanged()
    {
        m_env.DoString("c = C(3)");
        // With '.', c becomes the object and the number to add is missing; the next call supplies
        // a string instead. Both fail before Add runs, so Value stays 3.
        LuaAssert.Error(m_env, "C.Add(c)");
        LuaAssert.Error(m_env, "c:Add('x')");
        Assert.Equal(3L, LuaAssert.Eval(m_env, "c.Value"));
    }

    [Fact]
    public void Unknown_namespace_paths_fail_at_the_point_of_use_not_before()
    {
        // Only defines the function. The unknown path is looked up when later() runs, so the stack
        // trace can name that function.
        m_env.DoString("function later() return CS.Missing.Type end");
        var e = Assert.Throws<LuaException>(() => m_env.DoString("later()"));
        Assert.Contains("No such type: Missing", e.Message);
        Assert.Contains("in function 'later'", e.LuaStackTrace);
    }

    [Fact]
    public void Errors_carry_the_script_stack_and_the_state_keeps_working()
    {
        var syntax = Assert.Throws<LuaException>(() => m_env.DoString("local = 1", "broken"));
        Assert.Contains("broken", syntax.Message);
        var runtime = Assert.Throws<LuaException>(() => m_env.DoString("local function f() error('boom') end f()"));
        Assert.Contains("boom", runtime.Message);
        Assert.Contains("stack traceback", runtime.LuaStackTrace);
        Assert.Equal(2L, LuaAssert.Eval(m_env, "1 + 1"));
    }

    [Fact]
    public void A_script_error_inside_a_host_callback_reaches_the_host_and_then_the_script()
    {
        m_env.DoString("C.Store(function(n) error('inner ' .. n) end)");
        // With no CallbackError handler set, the script error is thrown to the host code that
        // invoked the delegate.
        var e = Assert.Throws<LuaException>(() => Counter.Stored!(4));
        Assert.Contains("inner 4", e.Message);
        m_env.DoString("ok, msg = pcall(C.Store, 'not a function')");
        Assert.Equal(false, LuaAssert.Eval(m_env, "ok"));

        var caught = new List<LuaException>();
        // With a handler set, the error goes there instead and the delegate returns the default of
        // its type, here 0.
        m_env.CallbackError = caught.Add;
        m_env.DoString("C.Store(function(n) error('handled ' .. n) end)");
        Assert.Equal(0, Counter.Stored!(5));
        Assert.Contains("handled 5", Assert.Single(caught).Message);
        // Stored is static, so clearing it keeps a delegate of this test's environment from
        // reaching later tests.
        Counter.Stored = null;
    }

    [Fact]
    public void A_missing_module_is_reported_with_the_searched_places()
    {
        var message = LuaAssert.Error(m_env, "require 'no.such.module'");
        Assert.Contains("module 'no.such.module' not found", message);
        Assert.Contains("host loaders", message);
    }
}
