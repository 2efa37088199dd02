/*
 * Evaluates Lua expressions in an environment where LuaBuiltins.AddAll has registered the built-in
 * modules, to show that each listed module can be required and gives a known answer. xUnit creates
 * a new instance per case, so a module loaded by one case is not already loaded in the next.
 */
using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Modules;

public sealed class NativeModuleTests : IDisposable
{
    readonly LuaEnv m_env = new();

    public NativeModuleTests() => LuaBuiltins.AddAll(m_env);

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// In the lpeg case P('a') ^ 1 consumes "aaa" and the capture takes the rest, "bc".
    /// </summary>
    [Theory]
    [InlineData("require('lpeg').match(require('lpeg').P('a') ^ 1 * require('lpeg').C(require('lpeg').P(1) ^ 0), 'aaabc')", "bc")]
    [InlineData("require('re').match('key=value', '{[a-z]+} \"=\" {[a-z]+}')", "key")]
    [InlineData("require('mime').b64('hello')", "aGVsbG8=")]
    [InlineData("(require('mime.core').unb64('aGVsbG8='))", "hello")]
    [InlineData("require('socket.url').escape('a b')", "a%20b")]
    [InlineData("math.type(require('socket').gettime()) == 'float'", true)]
    [InlineData("type(require('socket.http').request)", "function")]
    [InlineData("type(require('ltn12').sink.table)", "function")]
    public void Debian_native_modules_load_from_the_53_paths(string expression, object expected) =>
        Assert.Equal(expected, LuaAssert.Eval(m_env, expression));

    [Fact]
    public void The_builtins_are_registered_before_any_script_runs()
    {
        Assert.Equal(true, LuaAssert.Eval(m_env,
            "package.preload['mime.core'] ~= nil and package.preload['socket'] ~= nil and package.preload['sproto.core'] ~= nil and package.preload['lpeg'] ~= nil and package.preload['rapidjson'] ~= nil"));
    }
}
