using System.Diagnostics;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Selvaro.Bench.Content;

/// <summary>
/// (1) 1,000 small assets through the queued path (<c>LuaAPI_ALoadSync</c> to callback, frames counted), cold (the
/// bundle opens) and warm (the bundle is open); (2) reading the bytes of the same assets from a warm bundle against
/// <c>File.ReadAllBytes</c> of the same bytes as loose files (the limit). Goal: bundle reads at least 0.5x the limit.
/// </summary>
public static class ContentBenchmark
{
    const int AssetCount = 1000;
    const double Goal = 0.5;

    public static bool Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "selvaro-bench-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var assets = MakeAssets();
            var runtime = Path.Combine(root, "aa");
            var loose = Path.Combine(root, "loose");
            Directory.CreateDirectory(runtime);
            foreach (var (key, bytes) in assets)
            {
                var file = Path.Combine(loose, key);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            var bundleBytes = BundleWriter.Write(assets);
            var bundlePath = Path.Combine(runtime, "bench.bundle");
            File.WriteAllBytes(bundlePath, bundleBytes);
            Log.Enabled = false;
            SetUpWorld(root, runtime, bundleBytes, assets.Select(a => a.Key).ToList());

            var (coldUs, coldFrames) = QueuedLoads(assets);
            var guard = ContentSystem.LoadAssetAsync<TextAsset>(assets[0].Key);
            while (!guard.IsDone) Engine.Loop.Step(1f / 60f);
            var warm = Enumerable.Range(0, 5).Select(_ => QueuedLoads(assets)).MinBy(r => r.UsPerLoad);
            guard.Release();
            Console.WriteLine($"content queued loads: {AssetCount} assets, cold {coldUs:F1} us/load in {coldFrames} frames, warm {warm.UsPerLoad:F1} us/load in {warm.Frames} frames");

            var (bundleMBs, fileMBs) = ReadThroughput(bundlePath, loose, assets);
            double ratio = bundleMBs / fileMBs;
            bool met = ratio >= Goal;
            Console.WriteLine($"content bundle reads: {bundleMBs:F0} MB/s from a warm bundle, {fileMBs:F0} MB/s File.ReadAllBytes = {ratio:F2}x (goal: at least {Goal:F1}x) {(met ? "met" : "MISSED")}");
            return met;
        }
        finally
        {
            Log.Enabled = true;
            Engine.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static List<KeyValuePair<string, byte[]>> MakeAssets()
    {
        var rng = new Random(7);
        var words = new[] { "local", "function", "return", "end", "if", "then", "self", "table", "insert", "value", "print", "nil" };
        var list = new List<KeyValuePair<string, byte[]>>();
        for (int i = 0; i < AssetCount; i++)
        {
            var sb = new StringBuilder();
            int size = 512 + rng.Next(3584);
            while (sb.Length < size) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(3) == 0 ? '\n' : ' ');
            list.Add(new($"Assets/Scripts/Bench/Module{i:D4}.txt", Encoding.UTF8.GetBytes(sb.ToString())));
        }
        return list;
    }

    static void SetUpWorld(string root, string runtime, byte[] bundleBytes, List<string> keys)
    {
        Engine.Reset();
        Application.PersistentDataPath = Path.Combine(root, "data");
        ContentSystem.RuntimePath = runtime;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var hash = Convert.ToHexStringLower(MD5.HashData(bundleBytes));
        var bundleKey = $"bench_{hash}.bundle";
        var doc = new CatalogDocument { BuildNumber = 1 };
        doc.Bundles.Add(new CatalogBundleEntry
        {
            Key = bundleKey,
            InternalId = "{" + RuntimeProperties.RuntimePathName + "}/bench.bundle",
            ProviderId = typeof(BundleProvider).FullName!,
            Options = new BundleOptions { Hash = hash, Crc = Crc32.HashToUInt32(bundleBytes), BundleName = "bench", BundleSize = bundleBytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bundleBytes)) },
        });
        foreach (var k in keys)
            doc.Assets.Add(new CatalogAssetEntry { Keys = [k], InternalId = k, ProviderId = typeof(BundledAssetProvider).FullName!, Type = typeof(TextAsset).FullName!, Dependencies = [bundleKey] });
        ContentSystem.AddResourceLocator(ContentCatalogData.Parse(ContentCatalogData.Write(doc, key), "bench catalog", key).CreateLocator());
    }

    static (double UsPerLoad, int Frames) QueuedLoads(List<KeyValuePair<string, byte[]>> assets)
    {
        var res = ResManager.Instance;
        var owner = new object();
        int done = 0, frames = 0;
        var clock = Stopwatch.StartNew();
        foreach (var (k, _) in assets) res.LuaAPI_ALoadSync(k, owner, h => { if (h.Status == OperationStatus.Succeeded) done++; });
        while (done < assets.Count)
        {
            res.OnUpdate();
            Engine.Loop.Step(1f / 60f);
            if (++frames > 100_000) throw new TimeoutException("Failed to finish the queued loads: still waiting after 100,000 frames.");
        }
        clock.Stop();
        res.AUnload(owner);
        return (clock.Elapsed.TotalMicroseconds / assets.Count, frames);
    }

    static (double BundleMBs, double FileMBs) ReadThroughput(string bundlePath, string loose, List<KeyValuePair<string, byte[]>> assets)
    {
        long total = assets.Sum(a => (long)a.Value.Length);
        var bundle = ContentBundle.Open(bundlePath);
        try
        {
            double Best(Action round)
            {
                round();
                double best = double.MaxValue;
                for (int i = 0; i < 10; i++)
                {
                    var sw = Stopwatch.StartNew();
                    round();
                    best = Math.Min(best, sw.Elapsed.TotalSeconds);
                }
                return total / best / 1048576.0;
            }
            long sink = 0;
            double fromBundle = Best(() => { foreach (var (k, _) in assets) sink += bundle.ReadBytes(k).Length; });
            double fromFiles = Best(() => { foreach (var (k, _) in assets) sink += File.ReadAllBytes(Path.Combine(loose, k)).Length; });
            GC.KeepAlive(sink);
            return (fromBundle, fromFiles);
        }
        finally { bundle.Unload(true); }
    }
}
