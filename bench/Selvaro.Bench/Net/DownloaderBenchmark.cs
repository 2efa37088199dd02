using System.Diagnostics;
using System.IO.Hashing;
using Common.Utils;
using Game;
using KilnEngine;
using Selvaro.Bench.Harness;
using Selvaro.DevServer;

namespace Selvaro.Bench.Net;

/// <summary>
/// The downloader against curl (--parallel --parallel-max 5), both fetching the same files from one nginx on
/// loopback in the same run: 50 files of 2 MB and 500 of 8 KB. The downloader runs (a) in the headless loop
/// without frame pacing (the machinery itself) and (b) at 60 frames per second (as a player sees it).
/// Rounds alternate the three runs, each into an empty cache; curl is a peer, so a baseline.
/// </summary>
public static class DownloaderBenchmark
{
    const int Rounds = 7;
    static string s_caFile = "";

    sealed record FileSet(string Name, List<string> Keys, Dictionary<string, (uint Crc, int Size)> Facts);

    public static void Run(BenchRecord record)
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
            foreach (var (set, goalFlat, goalPaced) in new[] { (large, 0.7, 0.5), (small, 0.5, double.NaN) })
            {
                var flat = new List<int>();
                var paced = new List<int>();
                var sides = Interleaved.Run(Rounds, warmUp: 1,
                    () => Curl(nginx.BaseUrl, set, work),
                    () => Timed(Downloader(nginx.BaseUrl, set, work, targetFps: 0), flat),
                    () => Timed(Downloader(nginx.BaseUrl, set, work, targetFps: 60), paced));
                record.Side($"{set.Name}: curl", "s", sides[0]);
                record.Side($"{set.Name}: downloader, headless loop", "s", sides[1]);
                record.Side($"{set.Name}: downloader at 60 fps", "s", sides[2]);
                // throughput ratios: curl's time over ours
                record.Ratio($"{set.Name}: headless loop throughput of curl's", "downloader, headless loop", "curl", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[1]), goalFlat, atMost: false);
                record.Ratio($"{set.Name}: 60 fps throughput of curl's", "downloader at 60 fps", "curl", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[2]), goalPaced, atMost: false);
                var perFile = paced.TakeLast(Rounds).Select(f => (double)f * global::Common.Utils.Downloader.DownloadCount / set.Keys.Count);
                record.Target($"{set.Name}: frames per file per slot at 60 fps", "frames", new Samples(perFile), double.IsNaN(goalPaced) ? 3.0 : double.NaN, atMost: true);
            }
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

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

    static double Timed((double Seconds, int Frames) run, List<int> frames)
    {
        frames.Add(run.Frames);
        return run.Seconds;
    }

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
