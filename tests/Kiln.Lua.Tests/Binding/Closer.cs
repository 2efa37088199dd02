using KilnEngine.Scripting;

namespace Kiln.Lua.Tests.Binding;

/// <summary>Lets a script dispose the environment it runs in.</summary>
public static class Closer
{
    public static LuaEnv? Env;
    public static Action? Kept;

    public static void Close() => Env!.Dispose();

    public static int Twice(int n) => 2 * n;

    public static void CallBack(Action fn)
    {
        Kept = fn;
        fn();
    }
}
