/*
 * Times the same small Lua loops over different kinds of host call and relates each to a plain C
 * function and to NLua. Prepare sets up the globals and compiles one loop per entry of s_cases,
 * and Run times them in rounds, each case directly beside the C limit. After each recorded round
 * MeasurePeer starts the NLua process and reads its figures. Case names tie everything together:
 * goals, samples and NLua's output lines are matched by them, so a renamed case must be renamed in
 * all of these places.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnEngine.Scripting;

using KilnEngine.Scripting.Native;
using KilnEngine.Scripting.Values;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench.Scripting;

/// <summary>
/// Lua loops calling into the host, in calls per second: a C function built with the trampoline (the limit), a
/// managed function on the raw API, the binding's member kinds, and the same through NLua, which runs in its own
/// process (its Lua must not share ours) once per round, right after ours.
/// </summary>
public static unsafe class LuaBindingBenchmark
{
    const int N = 500_000, Rounds = 9, PeerCalls = 2_000_000;
    /// <summary>
    /// Must name the first entry of s_cases, because Run takes calls[0] as the limit and starts its
    /// case loop at 1.
    /// </summary>
    const string Limit = "C function";

    /// <summary>
    /// Setup runs once per call of the compiled loop and Body once per iteration, with i as the
    /// loop counter. Setup puts what Body uses into locals, so that global look-ups stay out of the
    /// timed loop.
    /// </summary>
    static readonly (string Name, string Setup, string Body)[] s_cases =
    [
        (Limit, "local f = craw", "f(i)"),
        ("managed function on the raw API", "local f = raw", "f(i)"),
        ("managed through the error trampoline", "local f = guarded", "f(i)"),
        ("registered method obj:Add(1)", "local o = CS.Selvaro.Bench.Scripting.BenchTarget()", "o:Add(1)"),
        ("registered method, a type without properties", "local o = CS.Selvaro.Bench.Scripting.BenchCounter()", "o:Add(1)"),
        ("property get", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local v", "v = o.Value"),
        ("property set", "local o = CS.Selvaro.Bench.Scripting.BenchTarget()", "o.Value = i"),
        ("vector constructor Vector3(1,2,3)", "local V = CS.KilnEngine.Vector3", "V(1, 2, 3)"),
        ("reflection-resolved method", "local o = CS.Selvaro.Bench.Scripting.ReflectedTarget()", "o:Add(1)"),
        ("method look-up alone v = o.Add", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local v", "v = o.Add"),
        ("method call without the look-up f(o, 1)", "local o = CS.Selvaro.Bench.Scripting.BenchTarget(); local f = o.Add", "f(o, 1)"),
        ("floor: a bare userdata allocation", "local f = palloc", "f(1, 2, 3)"),
        ("error raised and caught", "local f = failing; local pcall = pcall", "pcall(f, i)"),
    ];

    // goals: (case, at least this fraction of the limit, at least this many times NLua; 0 = none)
    static readonly Dictionary<string, (double OfLimit, double OfPeer)> s_goals = new()
    {
        ["registered method obj:Add(1)"] = (0.35, 15),
        ["registered method, a type without properties"] = (0.35, 15),
        ["property get"] = (0.33, 0),
        ["property set"] = (0.33, 0),
        ["vector constructor Vector3(1,2,3)"] = (0.25, 25),
    };

    public static void Run(BenchRecord record)
    {
        // ReflectedTarget is not registered here, since its case measures the path through
        // reflection.
        LuaValueTypes.Register<Vector3>();
        LuaTypeRegistry.Register(typeof(BenchTarget));
        LuaTypeRegistry.Register(typeof(BenchCounter));
        using var env = new LuaEnv();
        var calls = Prepare(env);
        // Samples are calls per second, one per round for each case; the limit's own list gets one
        // per case and round.
        var ours = s_cases.ToDictionary(c => c.Name, _ => new List<double>());
        // the limit's figure measured right beside each case's, so that each ratio sees one machine load
        var limitBeside = s_cases.ToDictionary(c => c.Name, _ => new List<double>());
        var peer = new Dictionary<string, List<double>>();
        var limit = calls[0].Loop;
        // A short untimed call of each loop, so that first-use work such as resolving members is
        // done before the rounds.
        foreach (var (name, fn) in calls) fn.Call(1000);
        // Round -1 is a full warm-up: everything is timed as usual, but the figures are thrown
        // away and NLua is not started.
        for (int round = -1; round < Rounds; round++)
        {
            for (int k = 1; k < calls.Count; k++)
            {
                var (name, fn) = calls[k];
                int n = Calls(name);
                double Rate(LuaFunction f) => n / Interleaved.Seconds(() => f.Call(n));
                // Alternates which side goes first, by round and by case, so that neither gains
                // from its position. Case 1 runs before the limit in round 0 (0 + 1 is odd) and
                // after it in round 1 (1 + 1 is even).
                bool limitFirst = (round + k) % 2 == 0;
                // Declarators are evaluated left to right, which gives the order of the
                // measurements. Just one of l1 and l2 is measured and the other stays 0, so l1 +
                // l2 is the limit's rate.
                double l1 = limitFirst ? Rate(limit) : 0, rate = Rate(fn), l2 = limitFirst ? 0 : Rate(limit);
                if (round < 0) continue;
                ours[name].Add(rate);
                limitBeside[name].Add(l1 + l2);
                // The limit's own figure thus rests on 12 cases times 9 rounds, 108 samples.
                ours[Limit].Add(l1 + l2);
            }
            if (round < 0) continue;
            foreach (var (name, rate) in MeasurePeer())
                (peer.TryGetValue(name, out var list) ? list : peer[name] = []).Add(rate);
        }
        record.Note($"{N:N0} calls per case and round ({N / 20:N0} for errors), each beside as many calls of the C limit, order alternating; NLua runs {PeerCalls / 20:N0} calls per case in its own process after each of our rounds");
        foreach (var (name, _, _) in s_cases)
        {
            record.Side(name, "M calls/s", ours[name].Select(r => r / 1e6), "F2");
            if (name == Limit) continue;
            // A case without a goal gets NaN for the limit and 0 for NLua; the latter is turned
            // into NaN below.
            var (ofLimit, ofPeer) = s_goals.GetValueOrDefault(name, (double.NaN, 0));
            record.Ratio($"{name} of the C limit", name, Limit, ReferenceKind.Limit, Samples.Ratios(ours[name], limitBeside[name]), ofLimit, atMost: false);
            // Ratios pair the two sides round by round, so a case NLua did not report in each of
            // the 9 rounds is left out of the comparison.
            if (!peer.TryGetValue(name, out var p) || p.Count != ours[name].Count) continue;
            record.Side($"NLua {name}", "M calls/s", p.Select(r => r / 1e6), "F2");
            record.Ratio($"{name} vs NLua", name, $"NLua {name}", ReferenceKind.Baseline, Samples.Ratios(ours[name], p), ofPeer > 0 ? ofPeer : double.NaN, atMost: false);
        }
    }

    /// <summary>
    /// Raising and catching is far slower than a plain call, so the error case does 25,000 calls
    /// instead of 500,000. The limit beside it does as many.
    /// </summary>
    static int Calls(string name) => name.StartsWith("error", StringComparison.Ordinal) ? N / 20 : N;

    /// <summary>The state's globals for the cases, and one compiled loop per case.</summary>
    static List<(string Name, LuaFunction Loop)> Prepare(LuaEnv env)
    {
        var l = env.State;
        var library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libkiln_lua.so"));
        SetGlobal(l, "craw", NativeLibrary.GetExport(library, "kiln_reference_increment"));
        // Handed to Lua as a bare function pointer, without the binding's error trampoline that
        // the built-ins below go through.
        SetGlobal(l, "raw", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawIncrement);
        env.AddBuiltin("bench.guarded", static (e, s) => { LuaApi.PushInteger(s, LuaApi.ToIntegerX(s, 1, null) + 1); return 1; });
        env.AddBuiltin("bench.failing", static (e, s) => throw new InvalidOperationException("no"));
        // Built-ins are reached through package.preload, so they are copied to globals for the
        // setups to pick up.
        env.DoString("guarded = package.preload['bench.guarded']; failing = package.preload['bench.failing']");
        // What one userdata costs through the trampoline: the floor under any value constructor.
        env.AddBuiltin("bench.alloc", static (e, s) => { LuaApi.NewUserdata(s, 20); return 1; });
        env.DoString("palloc = package.preload['bench.alloc']");
        // For the first case this compiles "return function(n) local f = craw; for i = 1, n do
        // f(i) end end". The loop itself runs in Lua, so one host call starts n measured calls.
        return s_cases.Select(c => (c.Name, (LuaFunction)env.DoString($"return function(n) {c.Setup}; for i = 1, n do {c.Body} end end")[0]!)).ToList();
    }

    /// <summary>
    /// Stores a C function as a global and leaves the stack as it was. The stack goes from
    /// [function] to [function, globals], is rotated to [globals, function], and the store takes
    /// the function off before the final pop removes the globals.
    /// </summary>
    static void SetGlobal(IntPtr l, string name, IntPtr function)
    {
        LuaApi.PushCClosure(l, function, 0);
        LuaApi.PushGlobals(l);
        LuaApi.Rotate(l, -2, 1);
        LuaApi.RawSetField(l, -2, name);
        LuaApi.Pop(l, 1);
    }

    /// <summary>
    /// Callable from native code only. An exception must not leave it, as there is no managed
    /// caller to catch it. The returned 1 is the number of results on the Lua stack.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawIncrement(IntPtr l)
    {
        LuaApi.PushInteger(l, LuaApi.ToIntegerX(l, 1, null) + 1);
        return 1;
    }

    /// <summary>Runs bench/LuaPeer (NLua) for two rounds and gives each case's warmer (second) figure.</summary>
    static Dictionary<string, double> MeasurePeer()
    {
        var result = new Dictionary<string, double>();
        var dll = Path.Combine(AppContext.BaseDirectory, "LuaPeer", "LuaPeer.dll");
        // An empty result lets the benchmark go on without NLua: no case finds a peer entry, so
        // those sides and ratios are left out.
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"Failed to run the NLua peer '{dll}': not built.");
            return result;
        }
        var psi = new ProcessStartInfo("dotnet", [dll, PeerCalls.ToString(System.Globalization.CultureInfo.InvariantCulture), "2"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        string? line;
        // Reads to the end of the output before waiting for the exit; the other way round, a full
        // pipe could block both processes.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                // A later line for the same case replaces the earlier one, which is how the second
                // round's figure wins.
                result[parts[0]] = v;
            }
        }
        p.WaitForExit();
        return result;
    }
}
