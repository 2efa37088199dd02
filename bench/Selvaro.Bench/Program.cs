/*
 * Runs the benchmarks named on the command line, or the whole table when none is named, one after
 * another in this process. Each gets a fresh BenchRecord to fill, which is then combined with the
 * machine's state before and after into a BenchResult and saved through the ResultStore. Only
 * after the last one is the report written from that store and the summary printed. The exit code
 * is 0 when every goal was met, 1 when one was not and 2 for an unknown name.
 */
using System.Diagnostics;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench;

/// <summary>
/// Benchmarks by name. Each measures its sides in interleaved rounds and records its figures; every run is stored
/// as bench/results/&lt;date&gt;-&lt;name&gt;.json and the report bench/results/latest.md is written anew.
/// </summary>
public static class Program
{
    /// <summary>
    /// Keys are the names accepted on the command line, matched case-sensitively, and the name
    /// given to each stored result.
    /// </summary>
    static readonly Dictionary<string, Action<BenchRecord>> s_benchmarks = new()
    {
        ["frameloop"] = Loop.FrameDispatchBenchmark.Run,
        ["webrequest-large"] = Net.DownloadBenchmark.RunLarge,
        ["webrequest-small"] = Net.DownloadBenchmark.RunSmall,
        ["lua"] = Scripting.LuaBindingBenchmark.Run,
        ["downloader"] = Net.DownloaderBenchmark.Run,
        ["ui"] = Ui.UiDrawBenchmark.Run,
        ["lists"] = Ui.ListBenchmark.Run,
        ["text-draw"] = TextStack.TextDrawBenchmark.Run,
        ["text-shaping"] = TextStack.TextShapingBenchmark.Run,
        ["world"] = World.WorldDrawBenchmark.Run,
        ["labels"] = World.LabelFollowBenchmark.Run,
        ["content"] = Content.ContentBenchmark.Run,
        ["audio"] = Audio.SoundStartBenchmark.Run,
        ["startup"] = Startup.StartupBenchmark.Run,
        ["devloop"] = DevLoop.DevLoopBenchmark.Run,
        ["gameserver"] = Game.GameServerBenchmark.Run,
        ["tweens"] = Animation.TweenBenchmark.Run,
        ["clips"] = Animation.ClipSamplingBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        // Arguments that begin with a dash are dropped without a message, so "--x lua" runs just
        // lua. A name given twice runs twice.
        var names = args.Where(a => !a.StartsWith('-')).ToList();
        if (names.Count == 0) names = [.. s_benchmarks.Keys];
        // Names are checked before anything runs, so a typo in the last one does not cost the
        // minutes spent on those before it.
        var unknown = names.FirstOrDefault(n => !s_benchmarks.ContainsKey(n));
        if (unknown is not null)
        {
            Console.Error.WriteLine($"Failed to run benchmark '{unknown}': unknown name (known: {string.Join(", ", s_benchmarks.Keys)}).");
            return 2;
        }
        var store = new ResultStore(Path.Combine(Repo.Root, "bench", "results"));
        var summary = new List<(string Name, bool Met, string? Error)>();
        foreach (var name in names)
        {
            var record = new BenchRecord(name);
            var before = MachineInfo.Now();
            var started = DateTimeOffset.UtcNow;
            long clock = Stopwatch.GetTimestamp();
            Console.WriteLine($"== {name} (load average {string.Join(" ", before.LoadAverage)})");
            try { s_benchmarks[name](record); }
            catch (Exception e)
            {
                // One failing benchmark must not cost the others their figures.
                record.Error = $"{e.GetType().Name}: {e.Message}";
                Console.Error.WriteLine($"Failed to run benchmark '{name}': {e}");
            }
            // Built for a failed run too: the record keeps the figures gathered before the
            // exception, and they are stored beside the error.
            var result = new BenchResult(name, started, Stopwatch.GetElapsedTime(clock).TotalSeconds, record.Met, record.Error,
                before, MachineInfo.Now(), record.Sides, record.Ratios, record.Notes);
            Console.WriteLine($"{name}: {(record.Met ? "goals met" : record.Error is null ? "goal MISSED" : "FAILED")}; stored {store.Save(result)}");
            summary.Add((name, record.Met, record.Error));
        }
        // The results are already saved one by one at this point, so a failure of these kinds
        // loses the report alone and leaves the exit code to the goals.
        try { Console.WriteLine($"report: {Report.Write(store)}"); }
        catch (Exception e) when (e is IOException or DllNotFoundException or TypeInitializationException)
        {
            Console.Error.WriteLine($"Failed to write the report: {e.Message}");
        }
        foreach (var (name, met, error) in summary)
            Console.WriteLine($"{name}: {(met ? "met" : error is null ? "MISSED" : "FAILED")}");
        return summary.All(s => s.Met) ? 0 : 1;
    }
}
