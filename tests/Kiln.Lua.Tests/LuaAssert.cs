using KilnEngine.Scripting;

namespace Kiln.Lua.Tests;

static class LuaAssert
{
    /// <summary>The message of the script error the chunk raises.</summary>
    public static string Error(LuaEnv env, string chunk)
    {
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        return e.Message;
    }

    public static object? Eval(LuaEnv env, string expression) => env.DoString("return " + expression).FirstOrDefault();
}
