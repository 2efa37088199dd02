using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Selvaro.Bench.Loop;
using Selvaro.Bench.Net;

namespace Selvaro.Bench;

/// <summary>Benchmarks by name; each prints its ratio against the limit measured in the same run.</summary>
public static class Program
{
    static readonly Dictionary<string, (Type Type, string Limit, string Subject, double Goal)> s_benchmarks = new()
    {
        ["frameloop"] = (typeof(FrameDispatchBenchmark), nameof(FrameDispatchBenchmark.PlainVirtualCalls),
            nameof(FrameDispatchBenchmark.FrameLoopStep), 2.0),
        ["webrequest-large"] = (typeof(LargeDownloadBenchmark), nameof(DownloadBenchmark.HttpClientCopy),
            nameof(DownloadBenchmark.WebRequestDownload), 1.5),
        ["webrequest-small"] = (typeof(SmallDownloadBenchmark), nameof(DownloadBenchmark.HttpClientCopy),
            nameof(DownloadBenchmark.WebRequestDownload), 1.5),
    };

    /// <summary>Plain measured programs (peers outside the process); each prints its figures and says whether its goals were met.</summary>
    static readonly Dictionary<string, Func<bool>> s_measured = new()
    {
        ["lua"] = Scripting.LuaBindingBenchmark.Run,
        ["downloader"] = DownloaderBenchmark.Run,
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
        ["tweens"] = Animation.TweenBenchmark.Run,
        ["clips"] = Animation.ClipSamplingBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Where(a => !a.StartsWith('-')).ToList();
        if (names.Count == 0) names = [.. s_benchmarks.Keys, .. s_measured.Keys];
        var unknown = names.FirstOrDefault(n => !s_benchmarks.ContainsKey(n) && !s_measured.ContainsKey(n));
        if (unknown is not null)
        {
            Console.Error.WriteLine($"Failed to run benchmark '{unknown}': unknown name (known: {string.Join(", ", s_benchmarks.Keys.Concat(s_measured.Keys))}).");
            return 2;
        }
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10)).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        bool allMet = true;
        foreach (var name in names)
        {
            if (s_measured.TryGetValue(name, out var measured))
            {
                allMet &= measured();
                continue;
            }
            var (type, limit, subject, goal) = s_benchmarks[name];
            var summary = BenchmarkRunner.Run(type, config);
            double ratio = Mean(summary, subject) / Mean(summary, limit);
            bool met = ratio <= goal;
            allMet &= met;
            Console.WriteLine($"{name}: {subject} / {limit} = {ratio:F2}x (goal: at most {goal:F1}x) {(met ? "met" : "MISSED")}");
        }
        return allMet ? 0 : 1;
    }

    static double Mean(Summary summary, string method) =>
        summary.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics?.Mean ?? double.NaN;
}
