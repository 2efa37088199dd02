using System.Diagnostics;
using System.IO.Hashing;
using Common.Utils;
using Game;
using KilnEngine;
using Selvaro.DevServer;

namespace Selvaro.Bench.Net;

/// <summary>
/// The downloader against curl (--parallel --parallel-max 5), both fetching the same files from one nginx on
/// loopback in the same run: 50 files of 2 MB and 500 of 8 KB. The downloader runs (a) in the headless loop
/// without frame pacing (the machinery itself) and (b) at 60 frames per second (as a player sees it).
/// Each figure is the best of a few rounds, each round into an empty cache.
/// </summary>
public static class DownloaderBenchmark
{
    const int Rounds = 5;
    static string s_caFile = "";

    sealed record FileSet(string Name, List<string> Keys, Dictionary<string, (uint Crc, int Size)> Facts);

    public static bool Run()
    {
        var work = Path.Combine(Path.GetTempPath(), "selvaro-bench-dl-" + Guid.NewGuid().ToString("N")[..8]);
        var cdn = Path.Combine(work, "cdn");
        try
        {
            var large = MakeFiles(cdn, "large", 50, 2 * 1024 * 1024);
            var small = MakeFiles(cdn, "small", 500, 8 * 1024);
            // Over HTTPS with the development authority, as the app fetches content: both sides pay for TLS.
            var certs = DevCertificates.Ensure(Path.Combine(work, "certs"));
            using var nginx = NginxCdn.Start(cdn, tls: certs);
            KilnEngine.Networking.WebSecurity.TrustOnlyRootsFrom(certs.CaFile);
            s_caFile = certs.CaFile;
            Log.Enabled = false;
            bool met = true;
            foreach (var (set, goalFlat, goalPaced) in new[] { (large, 0.7, 0.5), (small, 0.5, double.NaN) })
            {
                double curl = Best(() => Curl(nginx.BaseUrl, set, work));
                var flat = BestRun(() => Downloader(nginx.BaseUrl, set, work, targetFps: 0));
                var paced = BestRun(() => Downloader(nginx.BaseUrl, set, work, targetFps: 60));
                double flatRatio = curl / flat.Seconds, pacedRatio = curl / paced.Seconds;
                double framesPerFile = (double)paced.Frames * global::Common.Utils.Downloader.DownloadCount / set.Keys.Count;
                Console.WriteLine($"downloader {set.Name}: curl {curl:F3} s; headless loop {flat.Seconds:F3} s ({flat.Frames} frames) = {flatRatio:F2}x curl (goal >= {goalFlat:F1}x) {Verdict(flatRatio >= goalFlat)}");
                bool pacedMet = double.IsNaN(goalPaced) ? framesPerFile <= 3.0 : pacedRatio >= goalPaced;
                var goalText = double.IsNaN(goalPaced) ? "goal: at most 3 frames per file" : $"goal >= {goalPaced:F1}x";
                Console.WriteLine($"downloader {set.Name}: at 60 fps {paced.Seconds:F3} s ({paced.Frames} frames, {framesPerFile:F2} frames per file per slot) = {pacedRatio:F2}x curl ({goalText}) {Verdict(pacedMet)}");
                met &= flatRatio >= goalFlat && pacedMet;
            }
            return met;
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static string Verdict(bool met) => met ? "met" : "MISSED";

    static FileSet MakeFiles(string cdn, string name, int count, int size)
    {
        var random = new Random(count);
        var keys = new List<string>();
        var facts = new Dictionary<string, (uint, int)>();
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var key = $"{name}/f{i:D3}.bundle";
            random.NextBytes(bytes);
            var file = Path.Combine(cdn, key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            keys.Add(key);
            facts[key] = (Crc32.HashToUInt32(bytes), size);
        }
        return new FileSet($"{count} x {(size >= 1 << 20 ? size / (1 << 20) + " MB" : size / 1024 + " KB")}", keys, facts);
    }

    static double Best(Func<double> round) => Enumerable.Range(0, Rounds).Select(_ => round()).Min();

    static (double Seconds, int Frames) BestRun(Func<(double, int)> round) =>
        Enumerable.Range(0, Rounds).Select(_ => round()).MinBy(r => r.Item1);

    static double Curl(string baseUrl, FileSet set, string work)
    {
        var output = Fresh(Path.Combine(work, "curl"));
        var config = Path.Combine(work, "curl.conf");
        File.WriteAllLines(config, set.Keys.SelectMany((k, i) => new[] { $"url = \"{baseUrl}/{k}\"", $"output = \"{output}/{i}.bin\"" }));
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "--silent", "--no-progress-meter", "--fail", "--cacert", s_caFile, "--config", config]) { UseShellExecute = false })!;
        curl.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"Failed to run the curl peer: exit code {curl.ExitCode}.");
        return seconds;
    }

    static (double, int) Downloader(string baseUrl, FileSet set, string work, int targetFps)
    {
        Engine.Reset();
        Application.PersistentDataPath = Fresh(Path.Combine(work, "data"));
        global::Common.Utils.Downloader.ForgetCachedList();
        GameDefine.ASSETS_CDN_URL = baseUrl;
        var items = set.Keys.Select(k => new DownloadItem(baseUrl + "/" + k, "", "v1", set.Facts[k].Crc, (ulong)set.Facts[k].Size)).ToList();
        var clock = Stopwatch.StartNew();
        var batch = global::Common.Utils.Downloader.CreateDownload(items);
        // Done as of the frame that sees it, not after the paced loop's wait for the next frame.
        TimeSpan? seen = null;
        void See() { if (seen is null && batch.IsDone) seen = clock.Elapsed; }
        Engine.Loop.LateFrame += See;
        int frames = Engine.Loop.Run(until: () => batch.IsDone, targetFps: targetFps);
        Engine.Loop.LateFrame -= See;
        var seconds = (seen ?? clock.Elapsed).TotalSeconds;
        if (!new DownloadResult(batch).IsSuccess) throw new InvalidOperationException($"Failed to download '{set.Name}': {batch.FailedCount} items failed.");
        return (seconds, frames);
    }

    static string Fresh(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
