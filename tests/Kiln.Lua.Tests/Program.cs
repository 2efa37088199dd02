using KilnEngine.Scripting;

namespace Kiln.Lua.Tests;

/// <summary>
/// The test assembly doubles as a child process for cases that used to kill the process: a regression then fails
/// the test that started the child instead of taking the test host down.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not [var scenario]) return 2;
        return scenario switch
        {
            "dispose-during-call" => DisposeDuringCall(),
            _ => 2,
        };
    }

    /// <summary>A script disposes its own environment from inside host calls: directly, from a script callback, and from an instance method.</summary>
    static int DisposeDuringCall()
    {
        foreach (var script in new[]
        {
            "C.Close(); return C.Twice(21)",
            "C.CallBack(function() C.Close() end); return C.Twice(21)",
            "return CS.Kiln.Lua.Tests.Binding.Tally():CloseAndTwice(21)",
        })
        {
            var env = new LuaEnv();
            Binding.Closer.Env = env;
            var results = env.DoString("local C = CS.Kiln.Lua.Tests.Binding.Closer; " + script);
            Console.WriteLine($"returned {results[0]}, disposed {env.IsDisposed}");
            Report("later call", () => env.DoString("return 1"));
            Report("later callback", () => Binding.Closer.Kept?.Invoke());
            Binding.Closer.Kept = null;
        }
        return 0;
    }

    static void Report(string what, Action call)
    {
        try
        {
            call();
            Console.WriteLine(what + ": no error");
        }
        catch (LuaException e)
        {
            Console.WriteLine(what + ": " + e.Message);
        }
    }
}
