/*
 * Times Lua code calling into .NET objects through NLua. Each case becomes one Lua function that
 * holds its own loop, so a round crosses from C# to Lua once and the calls under test all start on
 * the Lua side.
 */
using System.Diagnostics;
using System.Globalization;
using NLua;

namespace LuaPeer;

/// <summary>
/// Prints "operation<TAB>calls per second" for the operations the binding benchmark compares, one line per round
/// (arguments: calls per round, rounds); the last round is the warmest.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        using var lua = new Lua();
        lua.LoadCLRPackage();
        lua.DoString("import('LuaPeer', 'LuaPeer')");
        (string Name, string Setup, string Body)[] cases =
        [
            ("registered method obj:Add(1)", "local o = PeerTarget()", "o:Add(1)"),
            ("registered method, a type without properties", "local o = PeerCounter()", "o:Add(1)"),
            ("property get", "local o = PeerTarget(); local v", "v = o.Value"),
            ("property set", "local o = PeerTarget()", "o.Value = i"),
            ("vector constructor Vector3(1,2,3)", "local V = PeerVector", "V(1, 2, 3)"),
            ("reflection-resolved method", "local o = PeerTarget()", "o:Add(1)"),
        ];
        foreach (var (name, setup, body) in cases)
        {
            // The setup runs again on each call of the function, inside the timed span, but only
            // once per round.
            var fn = (LuaFunction)lua.DoString($"return function(n) {setup}; for i = 1, n do {body} end end")[0];
            // A round makes a twentieth of the first argument, at least 1,000 calls: 1,000,000
            // gives 50,000, and 10,000 gives 1,000 rather than 500.
            int count = Math.Max(n / 20, 1000);
            fn.Call(100);
            for (int round = 0; round < rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                fn.Call(count);
                Console.WriteLine($"{name}\t{(count / sw.Elapsed.TotalSeconds).ToString("R", CultureInfo.InvariantCulture)}");
            }
        }
        return 0;
    }
}
