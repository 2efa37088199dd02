using System.Diagnostics;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;
using Microsoft.Win32.SafeHandles;
using Selvaro.Bench.Harness;

namespace Selvaro.Bench.Content;

/// <summary>
/// (1) 1,000 small assets through the queued path (<c>LuaAPI_ALoadSync</c> to callback, frames counted), cold (the
/// bundle opens) and warm (the bundle is open); (2) reading the bytes of the same assets from a warm bundle against
/// reading the same bytes from one packed file (one open file, one positioned read per asset into a new array).
/// The bundle is held in memory and can beat the file reads, so these are a baseline. Rounds alternate the sides.
/// </summary>
public static class ContentBenchmark
{
    const int AssetCount = 1000, Rounds = 9;
    const double Goal = 0.5;

    public static void Run(BenchRecord record)
    {
        var root = Path.Combine(Path.GetTempPath(), "selvaro-bench-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var assets = MakeAssets();
            var runtime = Path.Combine(root, "aa");
            var packed = Path.Combine(root, "packed.bin");
            Directory.CreateDirectory(runtime);
            File.WriteAllBytes(packed, assets.SelectMany(a => a.Value).ToArray());
            var bundleBytes = BundleWriter.Write(assets);
            var bundlePath = Path.Combine(runtime, "bench.bundle");
            File.WriteAllBytes(bundlePath, bundleBytes);
            Log.Enabled = false;
            SetUpWorld(root, runtime, bundleBytes, assets.Select(a => a.Key).ToList());

            var (coldUs, coldFrames) = QueuedLoads(assets);
            record.Note($"queued loads of {AssetCount} assets, cold (the bundle opens): {coldUs:F1} us/load in {coldFrames} frames");
            var guard = ContentSystem.LoadAssetAsync<TextAsset>(assets[0].Key);
            while (!guard.IsDone) Engine.Loop.Step(1f / 60f);
            var warm = Enumerable.Range(0, Rounds).Select(_ => QueuedLoads(assets)).ToList();
            guard.Release();
            record.Side("queued load, warm bundle", "us/load", warm.Select(w => w.UsPerLoad), "F1");
            record.Side("frames per 1,000 warm queued loads", "frames", warm.Select(w => (double)w.Frames), "F0");

            var (fromBundle, fromFile) = ReadThroughput(bundlePath, packed, assets);
            record.Side("bundle reads", "MB/s", fromBundle, "F0");
            record.Side("packed file reads", "MB/s", fromFile, "F0");
            record.Ratio("bundle / packed file throughput", "bundle reads", "packed file reads", ReferenceKind.Baseline, Samples.Ratios(fromBundle, fromFile), Goal, atMost: false);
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

    /// <summary>MB/s per round of reading every asset's bytes from the open bundle and from the open packed file.</summary>
    static (List<double> Bundle, List<double> File) ReadThroughput(string bundlePath, string packed, List<KeyValuePair<string, byte[]>> assets)
    {
        double total = assets.Sum(a => (long)a.Value.Length) / 1048576.0;
        var bundle = ContentBundle.Open(bundlePath);
        using SafeFileHandle file = File.OpenHandle(packed);
        try
        {
            long sink = 0;
            double Bundle() => total / Interleaved.Seconds(() => { foreach (var (k, _) in assets) sink += bundle.ReadBytes(k).Length; });
            double Packed() => total / Interleaved.Seconds(() =>
            {
                long at = 0;
                foreach (var (_, bytes) in assets)
                {
                    var copy = new byte[bytes.Length];
                    sink += RandomAccess.Read(file, copy, at);
                    at += bytes.Length;
                }
            });
            var sides = Interleaved.Run(Rounds, warmUp: 2, Bundle, Packed);
            GC.KeepAlive(sink);
            return (sides[0], sides[1]);
        }
        finally { bundle.Unload(true); }
    }
}
