/*
 * Writes one set of generated texts twice, as a bundle and as a plain packed file, and measures
 * how fast they come back. SetUpWorld registers a catalog for the bundle, which QueuedLoads needs
 * before it can load through the resource manager. ReadThroughput then goes below that layer and
 * opens the bundle and the packed file itself. The order in Run matters: the cold measurement has
 * to be the first load of the bundle, and the warm rounds need a handle that keeps it open.
 * Everything lies under one temporary folder, deleted at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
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
/// bundle opens) and warm (the bundle is open); (2) reading the bytes of the same assets from a warm bundle against the
/// limit: the same work with nothing but the codec, each asset's stored (deflated) bytes, as the bundle holds them,
/// inflated from one array in memory into a new array. For scale, the same bytes read unpacked from one packed file
/// (one open file, one positioned read per asset): a baseline that skips the inflating a bundle of texts needs.
/// Rounds alternate the sides.
/// </summary>
public static class ContentBenchmark
{
    const int AssetCount = 1000, Rounds = 9;
    /// <summary>
    /// A lower bound on throughput: 300 MB/s from the bundle against 400 MB/s for the limit is 0.75
    /// and meets it.
    /// </summary>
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
            // The packed file has no index. Its reader finds each asset by adding up the lengths
            // before it, so both must go through the list in the same order.
            File.WriteAllBytes(packed, assets.SelectMany(a => a.Value).ToArray());
            var bundleBytes = BundleWriter.Write(assets);
            var bundlePath = Path.Combine(runtime, "bench.bundle");
            File.WriteAllBytes(bundlePath, bundleBytes);
            Log.Enabled = false;
            SetUpWorld(root, runtime, bundleBytes, assets.Select(a => a.Key).ToList());

            // Must stay the first load after SetUpWorld, or the bundle would already be open and
            // the figure would not be a cold one.
            var (coldUs, coldFrames) = QueuedLoads(assets);
            record.Note($"queued loads of {AssetCount} assets, cold (the bundle opens): {coldUs:F1} us/load in {coldFrames} frames");
            // Holds one asset while the warm rounds run. Each round unloads all it loaded, and
            // without this handle nothing would keep the bundle open for the next round.
            var guard = ContentSystem.LoadAssetAsync<TextAsset>(assets[0].Key);
            while (!guard.IsDone) Engine.Loop.Step(1f / 60f);
            var warm = Enumerable.Range(0, Rounds).Select(_ => QueuedLoads(assets)).ToList();
            guard.Release();
            record.Side("queued load, warm bundle", "us/load", warm.Select(w => w.UsPerLoad), "F1");
            record.Side("frames per 1,000 warm queued loads", "frames", warm.Select(w => (double)w.Frames), "F0");

            var (fromBundle, inflated, fromFile) = ReadThroughput(bundlePath, bundleBytes, packed, assets);
            record.Side("bundle reads", "MB/s", fromBundle, "F0");
            record.Side("stored bytes inflated from memory", "MB/s", inflated, "F0");
            record.Side("packed file reads, not deflated (for scale)", "MB/s", fromFile, "F0");
            record.Ratio("bundle / inflating the stored bytes", "bundle reads", "stored bytes inflated from memory", ReferenceKind.Limit, Samples.Ratios(fromBundle, inflated), Goal, atMost: false);
            // Has no goal (NaN), since the packed file side does no inflating and so is not the
            // same work.
            record.Ratio("bundle / packed file throughput", "bundle reads", "packed file reads, not deflated", ReferenceKind.Baseline, Samples.Ratios(fromBundle, fromFile), double.NaN, atMost: false);
        }
        finally
        {
            Log.Enabled = true;
            Engine.Reset();
            // A folder that can't be deleted because of an I/O error is left behind rather than
            // failing a finished benchmark.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static List<KeyValuePair<string, byte[]>> MakeAssets()
    {
        // The fixed seed makes the same texts in every run, so results can be compared between
        // runs.
        var rng = new Random(7);
        var words = new[] { "local", "function", "return", "end", "if", "then", "self", "table", "insert", "value", "print", "nil" };
        var list = new List<KeyValuePair<string, byte[]>>();
        for (int i = 0; i < AssetCount; i++)
        {
            var sb = new StringBuilder();
            // Gives 512 to 4,095 characters. The loop stops at the first word that reaches the
            // size, so a text can run up to 8 characters over; they are ASCII, so bytes equal
            // characters.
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
        // Made for this run only; the same key must go to both Write and Parse below.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var hash = Convert.ToHexStringLower(MD5.HashData(bundleBytes));
        // Every asset entry names this key as its dependency, so the two must match exactly. The
        // file on disk keeps the plain name that InternalId gives.
        var bundleKey = $"bench_{hash}.bundle";
        var doc = new CatalogDocument { BuildNumber = 1 };
        // Hash, checksum and size are taken from the same array that Run wrote to disk; a change
        // to one needs the other.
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
        // A fresh owner per call lets AUnload release this batch alone.
        var owner = new object();
        int done = 0, frames = 0;
        var clock = Stopwatch.StartNew();
        // Only successful loads are counted, so a failed one leaves the count short and the loop
        // below ends in its timeout instead of giving a false time.
        foreach (var (k, _) in assets) res.LuaAPI_ALoadSync(k, owner, h => { if (h.Status == OperationStatus.Succeeded) done++; });
        while (done < assets.Count)
        {
            res.OnUpdate();
            Engine.Loop.Step(1f / 60f);
            if (++frames > 100_000) throw new TimeoutException("Failed to finish the queued loads: still waiting after 100,000 frames.");
        }
        // Stopped before the unload, which is not part of the cost per load.
        clock.Stop();
        res.AUnload(owner);
        return (clock.Elapsed.TotalMicroseconds / assets.Count, frames);
    }

    /// <summary>
    /// MB/s per round of reading every asset's bytes from the open bundle, of inflating the same stored bytes from
    /// memory, and of reading the unpacked bytes from the open packed file.
    /// </summary>
    static (List<double> Bundle, List<double> Inflated, List<double> File) ReadThroughput(string bundlePath, byte[] bundleBytes, string packed, List<KeyValuePair<string, byte[]>> assets)
    {
        // Unpacked size in units of 1,048,576 bytes. All three sides divide this same total by
        // their seconds, so their rates compare directly.
        double total = assets.Sum(a => (long)a.Value.Length) / 1048576.0;
        var stored = StoredEntries(bundleBytes);
        // Looks up the offsets beforehand, so that the limit's timed loop holds no dictionary
        // lookups.
        var limit = assets.Select(a => (stored[a.Key], a.Value.Length)).ToArray();
        var bundle = ContentBundle.Open(bundlePath);
        using SafeFileHandle file = File.OpenHandle(packed);
        try
        {
            // Checks before timing that the bundle and the inflated bytes both equal the source
            // texts; a ratio between different work would mean nothing.
            foreach (var (k, bytes) in assets)
                if (!bundle.ReadBytes(k).AsSpan().SequenceEqual(bytes) || !Inflate(bundleBytes, stored[k], bytes.Length).AsSpan().SequenceEqual(bytes))
                    throw new InvalidOperationException($"Failed to measure: the sides do not read the same bytes for '{k}'.");
            // Collects the lengths read, so that the results of the timed work are used.
            long sink = 0;
            double Bundle() => total / Interleaved.Seconds(() => { foreach (var (k, _) in assets) sink += bundle.ReadBytes(k).Length; });
            double Inflated() => total / Interleaved.Seconds(() => { foreach (var (at, length) in limit) sink += Inflate(bundleBytes, at, length).Length; });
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
            // The results come back in the order the sides are passed, which the tuple below
            // relies on.
            var sides = Interleaved.Run(Rounds, warmUp: 2, Bundle, Inflated, Packed);
            GC.KeepAlive(sink);
            return (sides[0], sides[1], sides[2]);
        }
        finally { bundle.Unload(true); }
    }

    static byte[] Inflate(byte[] archive, (int Offset, int Length) stored, int size)
    {
        // The size must be the exact unpacked length: ReadExactly throws when the stream ends
        // earlier.
        var bytes = new byte[size];
        using var inflater = new DeflateStream(new MemoryStream(archive, stored.Offset, stored.Length, writable: false), CompressionMode.Decompress);
        inflater.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Where each entry's deflated bytes lie in the archive, from its local headers (the writer puts the sizes there).</summary>
    static Dictionary<string, (int Offset, int Length)> StoredEntries(byte[] archive)
    {
        var entries = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        // Walks the ZIP local file headers, each 30 fixed bytes long, and stops at the first other
        // signature, such as the central directory's.
        for (int at = 0; at + 30 <= archive.Length && BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at)) == 0x04034b50;)
        {
            // Method 8 is deflate. Flag bit 3 means the sizes follow the data instead of standing
            // in the header, and then the walk could not find the next entry.
            if (BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 8)) != 8 || (BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 6)) & 8) != 0)
                throw new InvalidOperationException("Failed to measure: the benchmark expects deflated entries with their sizes in the local headers.");
            int length = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(at + 18));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 26)), extra = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 28));
            // Name and extra field lie between header and data. For a header at 0 with a 35-byte
            // name and no extra field, data starts at 65; with 500 stored bytes the next header is
            // at 565.
            int data = at + 30 + nameLength + extra;
            entries[Encoding.UTF8.GetString(archive, at + 30, nameLength)] = (data, length);
            at = data + length;
        }
        return entries;
    }
}
