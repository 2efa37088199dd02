using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnEngine.Scripting;

using KilnEngine.Scripting.Native;
using KilnEngine.Scripting.Values;

namespace Selvaro.Bench.Scripting;

/// <summary>
/// Lua loops calling into the host, in calls per second: a function on the raw API (the limit), the binding's
/// member kinds, and the same through NLua, which runs in its own process (its Lua must not share ours).
/// </summary>
public static unsafe class LuaBindingBenchmark
{
    const int N = 4_000_000;

    static readonly (string Name, string Setup, string Body)[] s_cases =
    [
        ("raw C function (limit)", "local f = raw", "f(i)"),
        ("raw through the error trampoline", "local f = guarded", "f(i)"),
        ("registered method obj:Add(1)", "local o = CS.Selvaro.Bench.Scripting.BenchTarget()", "o:Add(1)"),
        ("property get", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local v", "v = o.Value"),
        ("property set", "local o = CS.Selvaro.Bench.Scripting.BenchTarget()", "o.Value = i"),
        ("vector constructor Vector3(1,2,3)", "local V = CS.KilnEngine.Vector3", "V(1, 2, 3)"),
        ("reflection-resolved method", "local o = CS.Selvaro.Bench.Scripting.ReflectedTarget()", "o:Add(1)"),
        ("method look-up alone v = o.Add", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local v", "v = o.Add"),
        ("method call without the look-up f(o, 1)", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local f = o.Add", "f(o, 1)"),
        ("floor: a bare userdata allocation", "local f = palloc", "f(1, 2, 3)"),
        ("error raised and caught", "local f = failing; local pcall = pcall", "pcall(f, i)"),
    ];

    // goals: (case, at least this fraction of the limit, at least this many times NLua)
    static readonly (string Case, double OfLimit, double OfPeer)[] s_goals =
    [
        ("registered method obj:Add(1)", 0.5, 5),
        ("property get", 0.45, 0),
        ("property set", 0.45, 0),
        ("vector constructor Vector3(1,2,3)", 0.35, 20),
    ];

    public static bool Run()
    {
        LuaValueTypes.Register<Vector3>();
        LuaTypeRegistry.Register(typeof(BenchTarget));
        var ours = MeasureOurs();
        var peer = MeasurePeer();
        double limit = ours["raw C function (limit)"];
        Console.WriteLine();
        Console.WriteLine($"| operation | calls/s | of limit | NLua calls/s | vs NLua |");
        Console.WriteLine($"|---|---|---|---|---|");
        foreach (var (name, _, _) in s_cases)
        {
            var rate = ours[name];
            var p = peer.GetValueOrDefault(name);
            Console.WriteLine($"| {name} | {rate / 1e6:F2} M | {rate / limit:F2}x | {(p > 0 ? $"{p / 1e6:F2} M" : "-")} | {(p > 0 ? $"{rate / p:F1}x" : "-")} |");
        }
        bool met = true;
        foreach (var (name, ofLimit, ofPeer) in s_goals)
        {
            double r = ours[name] / limit, v = peer.GetValueOrDefault(name) is > 0 and var pv ? ours[name] / pv : double.NaN;
            bool ok = r >= ofLimit && (ofPeer == 0 || double.IsNaN(v) || v >= ofPeer);
            met &= ok;
            Console.WriteLine($"lua: {name}: {r:F2}x the limit (goal {ofLimit:F2}x){(ofPeer > 0 ? $", {v:F1}x NLua (goal {ofPeer}x)" : "")} {(ok ? "met" : "MISSED")}");
        }
        return met;
    }

    static Dictionary<string, double> MeasureOurs()
    {
        using var env = new LuaEnv();
        var l = env.State;
        LuaApi.PushCClosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawIncrement, 0);
        LuaApi.PushGlobals(l);
        LuaApi.Rotate(l, -2, 1);
        LuaApi.RawSetField(l, -2, "raw");
        LuaApi.Pop(l, 1);
        env.AddBuiltin("bench.guarded", static (e, s) => { LuaApi.PushInteger(s, LuaApi.ToIntegerX(s, 1, null) + 1); return 1; });
        env.AddBuiltin("bench.failing", static (e, s) => throw new InvalidOperationException("no"));
        env.DoString("guarded = package.preload['bench.guarded']; failing = package.preload['bench.failing']");
        // What one userdata costs through the trampoline: the floor under any value constructor.
        env.AddBuiltin("bench.alloc", static (e, s) => { LuaApi.NewUserdata(s, 20); return 1; });
        env.DoString("palloc = package.preload['bench.alloc']");
        var results = new Dictionary<string, double>();
        foreach (var (name, setup, body) in s_cases)
        {
            int n = name.StartsWith("error", StringComparison.Ordinal) ? N / 20 : N;
            var fn = (LuaFunction)env.DoString($"return function(n) {setup}; for i = 1, n do {body} end end")[0]!;
            fn.Call(1000);
            double best = 0;
            long allocated = 0;
            for (int round = 0; round < 5; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                fn.Call(n);
                best = Math.Max(best, n / sw.Elapsed.TotalSeconds);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            results[name] = best;
            Console.WriteLine($"ours  {name}: {best / 1e6:F2} M calls/s, {(double)allocated / n:F2} managed bytes allocated per call");
        }
        return results;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawIncrement(IntPtr l)
    {
        LuaApi.PushInteger(l, LuaApi.ToIntegerX(l, 1, null) + 1);
        return 1;
    }

    /// <summary>Runs bench/LuaPeer (NLua) and reads its "name<TAB>calls/s" lines.</summary>
    static Dictionary<string, double> MeasurePeer()
    {
        var result = new Dictionary<string, double>();
        var dll = Path.Combine(AppContext.BaseDirectory, "LuaPeer", "LuaPeer.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"Failed to run the NLua peer '{dll}': not built.");
            return result;
        }
        var psi = new ProcessStartInfo("dotnet", [dll, N.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                result[parts[0]] = v;
                Console.WriteLine($"NLua  {parts[0]}: {v / 1e6:F2} M calls/s");
            }
        }
        p.WaitForExit();
        return result;
    }
}
