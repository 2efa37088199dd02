using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Hashing;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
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
/// Rounds alternate the four runs, each into an empty cache; curl is a peer, so a baseline. curl writes each file
/// where the downloader keeps it (a folder per key, created by curl, the version as the file name), so both make the
/// same files and folders; what the downloader adds (a partial name renamed when whole, the checksum, the index) is
/// its own cost. For scale, the least machinery for the same files: a plain <c>HttpClient</c>, five at a time, each
/// body into a partial file in the key's folder renamed when whole (no checksum, no index, no frame loop): a limit.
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
            using var plain = PlainClient(certs.CaFile);
            foreach (var (set, goalFlat, goalPaced) in new[] { (large, 0.7, 0.5), (small, 0.5, double.NaN) })
            {
                var flat = new List<int>();
                var paced = new List<int>();
                var sides = Interleaved.Run(Rounds, warmUp: 1,
                    () => Curl(nginx.BaseUrl, set, work),
                    () => Timed(Downloader(nginx.BaseUrl, set, work, targetFps: 0), flat),
                    () => Timed(Downloader(nginx.BaseUrl, set, work, targetFps: 60), paced),
                    () => PlainFiles(plain, nginx.BaseUrl, set, work));
                record.Side($"{set.Name}: curl", "s", sides[0]);
                record.Side($"{set.Name}: downloader, headless loop", "s", sides[1]);
                record.Side($"{set.Name}: downloader at 60 fps", "s", sides[2]);
                record.Side($"{set.Name}: HttpClient into renamed partial files", "s", sides[3]);
                // throughput ratios: curl's time over ours
                record.Ratio($"{set.Name}: headless loop throughput of curl's", "downloader, headless loop", "curl", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[1]), goalFlat, atMost: false);
                record.Ratio($"{set.Name}: 60 fps throughput of curl's", "downloader at 60 fps", "curl", ReferenceKind.Baseline, Samples.Ratios(sides[0], sides[2]), goalPaced, atMost: false);
                record.Ratio($"{set.Name}: headless loop throughput of the least machinery's", "downloader, headless loop", "HttpClient into renamed partial files", ReferenceKind.Limit, Samples.Ratios(sides[3], sides[1]), double.NaN, atMost: false);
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
        File.WriteAllLines(config, set.Keys.SelectMany(k => new[] { $"url = \"{baseUrl}/{k}\"", $"output = \"{output}/{CacheName(k)}\"" }));
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "--create-dirs", "--silent", "--no-progress-meter", "--fail", "--cacert", s_caFile, "--config", config]) { UseShellExecute = false })!;
        curl.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"Failed to run the curl peer: exit code {curl.ExitCode}.");
        return seconds;
    }

    static HttpClient PlainClient(string caFile)
    {
        var roots = new X509Certificate2Collection();
        roots.ImportFromPemFile(caFile);
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.AddRange(roots);
        return new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
    }

    /// <summary>The same files in the same places with nothing but the HTTP client and a rename per file.</summary>
    static double PlainFiles(HttpClient client, string baseUrl, FileSet set, string work)
    {
        var output = Fresh(Path.Combine(work, "plain"));
        var queue = new ConcurrentQueue<string>(set.Keys);
        var clock = Stopwatch.StartNew();
        Task.WaitAll([.. Enumerable.Range(0, global::Common.Utils.Downloader.DownloadCount).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[128 * 1024];
            while (queue.TryDequeue(out var key))
            {
                var target = Path.Combine(output, CacheName(key));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var response = await client.GetAsync($"{baseUrl}/{key}", HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using (var body = await response.Content.ReadAsStreamAsync())
                using (var file = new FileStream(target + ".part", FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                    for (int n; (n = await body.ReadAsync(buffer)) > 0;) file.Write(buffer, 0, n);
                File.Move(target + ".part", target);
            }
        }))]);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Where the downloader keeps version "v1" of <paramref name="key"/>: its folder is the key up to its last dot.</summary>
    static string CacheName(string key) => key[..key.LastIndexOf('.')] + "/v1.bundle";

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
